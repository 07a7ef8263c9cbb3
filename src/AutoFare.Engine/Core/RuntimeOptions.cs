namespace AutoFare.Engine.Core;

/// <summary>How a runtime is set up: where its data lives and how it was started.</summary>
public sealed class RuntimeOptions
{
    public string DataDir { get; init; } = DataFolder.Default();
    public bool Development { get; init; }
    public bool ConsoleLog { get; init; } = true;
    public int? Seed { get; init; }
    public string ProductName { get; init; } = "AutoFare";
    public string PackageIdentifier { get; init; } = "com.autofare.game";
    public string Version { get; init; } = "1.0.0";
    /// <summary>Link the game was started with (command line), if any.</summary>
    public string? LaunchLink { get; init; }
    /// <summary>Reference resolution of the interface.</summary>
    public int ReferenceWidth { get; init; } = 1920;
    public int ReferenceHeight { get; init; } = 1080;
    /// <summary>Mouse acts as a single touch.</summary>
    public bool TouchMode { get; init; }
    /// <summary>
    /// Nobody sees, hears or keeps anything of this runtime (a ride driven again to check it): the
    /// preferences stay in memory, and work done only for the view (the chase camera) is skipped.
    /// </summary>
    public bool Unseen { get; init; }
}

public static class DataFolder
{
    /// <summary>The per-user data folder of the game.</summary>
    public static string Default()
    {
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(baseDir))
            baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "AutoFare");
    }

    /// <summary>The data folder holds sign-in values: only its owner may read it.</summary>
    public static void RestrictToUser(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            if (Directory.Exists(path))
                File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            else if (File.Exists(path))
                File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
