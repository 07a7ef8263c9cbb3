using AutoFare.Engine.Core;
using AutoFare.Engine.Scenes;
using AutoFare.Game.Flow;

namespace AutoFare.Game.Settings;

/// <summary>The sound switch of the settings screen: the same key and master volume as the menu's sound toggle.</summary>
public static class SoundSetting
{
    public static bool On => Prefs.GetInt(PrefKeys.Volume, 0) == 0;

    public static void Set(bool on)
    {
        // Through the screen's toggle when there is one, so its two controls stay in step.
        if (Component.FindObjectOfType<SoundController>() is { } toggle)
        {
            if (on) toggle.OnButton();
            else toggle.OffButton();
            return;
        }
        Prefs.SetInt(PrefKeys.Volume, on ? 0 : 1);
        GameRuntime.Current.Audio.MasterVolume = on ? 1f : 0f;
    }
}
