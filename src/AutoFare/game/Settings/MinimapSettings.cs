using AutoFare.Engine.Core;

namespace AutoFare.Game.Settings;

/// <summary>Whether the level's map turns with the vehicle (the default) or keeps north up.</summary>
public static class MinimapSettings
{
    public const string NorthUpKey = "minimap.northup";

    public static bool NorthUp
    {
        get => Prefs.GetInt(NorthUpKey, 0) != 0;
        set => Prefs.SetInt(NorthUpKey, value ? 1 : 0);
    }
}
