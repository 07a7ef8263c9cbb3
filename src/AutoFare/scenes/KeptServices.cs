using AutoFare.Game.Flow;
using AutoFare.Game.Settings;
using AutoFare.Game.Sound;

namespace AutoFare.Scenes;

/// <summary>The kept objects of sound and settings; scenes (and the start-up) make sure they exist.</summary>
public static class KeptServices
{
    public static void Ensure()
    {
        GameSounds.Ensure();
        SettingsApplier.Ensure();
        PlayerNotice.Ensure();
    }
}
