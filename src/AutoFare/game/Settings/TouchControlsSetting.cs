using AutoFare.Engine.Core;

namespace AutoFare.Game.Settings;

public enum TouchControlsMode { Automatic = 0, Always = 1, Never = 2 }

/// <summary>When the steering wheel and the pedal buttons are on screen.</summary>
public static class TouchControlsSetting
{
    public const string Key = "hud.touchcontrols";

    public static TouchControlsMode Mode
    {
        get => Prefs.GetInt(Key, 0) is var v && v is >= 0 and <= 2 ? (TouchControlsMode)v : TouchControlsMode.Automatic;
        set => Prefs.SetInt(Key, (int)value);
    }

    public static string Label(TouchControlsMode mode) => mode switch
    {
        TouchControlsMode.Always => "Always",
        TouchControlsMode.Never => "Never",
        _ => "Automatic",
    };
}
