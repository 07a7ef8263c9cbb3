using AutoFare.Engine.Core;

namespace AutoFare.Game.Settings;

/// <summary>
/// View settings of our own: the chase camera's distance and fullscreen. The window host applies
/// fullscreen through <see cref="ApplyFullscreen"/>; the level's chase camera reads <see cref="CameraDistance"/>.
/// </summary>
public static class DisplaySettings
{
    public const string CameraDistanceKey = "camera.distance";
    public const string FullscreenKey = "display.fullscreen";
    /// <summary>The distance is a factor on the chase camera's own distance.</summary>
    public const float MinDistance = 0.7f;
    public const float MaxDistance = 1.6f;
    public const float DefaultDistance = 1f;

    static readonly RuntimeSlot<Action<bool>?> apply = new(() => null);

    /// <summary>Set by the window host: switches the window to fullscreen (true) or back. Unset headless.</summary>
    public static Action<bool>? ApplyFullscreen { get => apply.Value; set => apply.Value = value; }

    public static float CameraDistance
    {
        get
        {
            var v = Prefs.GetFloat(CameraDistanceKey, DefaultDistance);
            return float.IsFinite(v) ? Math.Clamp(v, MinDistance, MaxDistance) : DefaultDistance;
        }
        set => Prefs.SetFloat(CameraDistanceKey, float.IsFinite(value) ? Math.Clamp(value, MinDistance, MaxDistance) : DefaultDistance);
    }

    /// <summary>The window changed by itself (F11): the setting follows it, nothing is applied.</summary>
    public static void WindowChanged(bool fullscreen) => Prefs.SetInt(FullscreenKey, fullscreen ? 1 : 0);

    public static bool Fullscreen
    {
        get => Prefs.GetInt(FullscreenKey, 0) != 0;
        set
        {
            Prefs.SetInt(FullscreenKey, value ? 1 : 0);
            ApplyFullscreen?.Invoke(value);
        }
    }
}
