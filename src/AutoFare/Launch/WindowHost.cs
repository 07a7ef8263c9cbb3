using AutoFare.Engine.Core;
using AutoFare.Engine.Desktop.Hosting;
using AutoFare.Engine.Hosting;
using AutoFare.Game.Settings;

namespace AutoFare.Launch;

/// <summary>Makes the window host from the window settings.</summary>
public static class WindowHost
{
    /// <summary>The window, or null with the reason when none can be opened (no display, no GL).</summary>
    /// <param name="keepFrames">Keep each frame for a screenshot at any time (a script may take them); otherwise frames go straight onto the window.</param>
    public static IGameHost? TryCreate(RuntimeOptions options, WindowSettings window, out string? reason, bool keepFrames = false)
    {
        reason = null;
        try
        {
            return new DesktopHost(options, new WindowOptions
            {
                Width = window.Width,
                Height = window.Height,
                Fullscreen = window.Fullscreen,
                VSync = window.VSync,
                KeepFrames = keepFrames,
            });
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException or TypeInitializationException)
        {
            reason = e.Message + " Run with --headless to play without a window";
            return null;
        }
    }

    /// <summary>A short message window; nothing when no window can be opened.</summary>
    public static void ShowMessage(string title, string message, WindowSettings window)
    {
        try
        {
            MessageWindow.Show(title, message, TimeSpan.FromSeconds(6));
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException or TypeInitializationException) { }
    }

    /// <summary>
    /// Ties the fullscreen setting to the window, in the host's runtime: the stored choice is applied
    /// at start, the settings screen switches the window, and F11 is remembered as the setting.
    /// </summary>
    public static void WireDisplaySettings(IGameHost host)
    {
        if (host is not DesktopHost desktop) return;
        DisplaySettings.ApplyFullscreen = desktop.SetFullscreen;
        desktop.FullscreenChanged += DisplaySettings.WindowChanged;
        if (DisplaySettings.Fullscreen) desktop.SetFullscreen(true);
        else if (desktop.IsFullscreen) DisplaySettings.WindowChanged(true);
    }
}
