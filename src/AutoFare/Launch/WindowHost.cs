using AutoFare.Engine.Core;
using AutoFare.Engine.Hosting;

namespace AutoFare.Launch;

/// <summary>Makes the window host from the window settings.</summary>
public static class WindowHost
{
    /// <summary>The window, or null with the reason when this build has none.</summary>
    public static IGameHost? TryCreate(RuntimeOptions options, WindowSettings window, out string? reason)
    {
        reason = "this build has no window host yet; run with --headless";
        return null;
    }
}
