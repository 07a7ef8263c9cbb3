namespace AutoFare.Services.Hosting;

internal static class DataFolder
{
    public const string DatabaseFileName = "services.db";
    /// <summary>The realtime database's own file, beside the services' one.</summary>
    public const string RealtimeFileName = "realtime.db";

    /// <summary>The configured folder, or the per-user data folder of the game.</summary>
    public static string Resolve(ServicesOptions options)
    {
        if (!string.IsNullOrWhiteSpace(options.DataDir))
        {
            return Path.GetFullPath(options.DataDir);
        }
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(root))
        {
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }
        return Path.Combine(root, "AutoFare", "services");
    }

    /// <summary>Creates the folder readable by the user only.</summary>
    public static void Ensure(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return;
        }
        Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>Restricts the database file and its WAL companions to the user.</summary>
    public static void RestrictFiles(string databasePath)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        foreach (var path in new[] { databasePath, databasePath + "-wal", databasePath + "-shm" })
        {
            if (File.Exists(path))
            {
                File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            }
        }
    }
}
