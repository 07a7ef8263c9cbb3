namespace AutoFare.Engine.App;

/// <summary>
/// One game per data folder: an OS lock on a file in the folder, held for the whole run. Two games on
/// one folder would write their whole copies of the store over each other and mix their log lines.
/// The lock goes with the process, also when it is killed.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "autofare.lock";

    readonly FileStream stream;

    DataFolderLock(FileStream stream, string dataDir)
    {
        this.stream = stream;
        DataDir = dataDir;
    }

    public string DataDir { get; }

    /// <summary>Takes the folder's lock; null when another process holds it.</summary>
    public static DataFolderLock? TryAcquire(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        var path = Path.Combine(dataDir, FileName);
        try
        {
            // FileShare.None is an exclusive flock on Unix and a share lock on Windows: either way the
            // second opener fails until the holder's process is gone.
            var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            if (!OperatingSystem.IsWindows())
            {
                try { File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite); }
                catch (UnauthorizedAccessException) { }
            }
            return new DataFolderLock(fs, dataDir);
        }
        // Stryker disable once Block : an emptied catch returns the default, null, as this one does
        catch (IOException)
        {
            return null;
        }
    }

    public void Dispose() => stream.Dispose();
}
