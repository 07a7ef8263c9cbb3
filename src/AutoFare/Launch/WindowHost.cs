using AutoFare.Engine.Core;
using AutoFare.Engine.Desktop.Hosting;
using AutoFare.Engine.Hosting;

namespace AutoFare.Launch;

/// <summary>Makes the window host from the window settings.</summary>
public static class WindowHost
{
    /// <summary>The window, or null with the reason when none can be opened (no display, no GL).</summary>
    public static IGameHost? TryCreate(RuntimeOptions options, WindowSettings window, out string? reason)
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
            });
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException or TypeInitializationException)
        {
            reason = e.Message + " Run with --headless to play without a window";
            return null;
        }
    }
}
