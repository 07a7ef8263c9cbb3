namespace AutoFare.EndToEnd.Tests.Rig;

/// <summary>A fresh data folder for the game (store, log, device id, services' database), removed afterwards.</summary>
public sealed class DataFolder : IDisposable
{
    public DataFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "autofare-e2e-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(Root);
        Path_ = Path.Combine(Root, "data");
        Directory.CreateDirectory(Path_);
        OpenerBin = Path.Combine(Root, "bin");
        Directory.CreateDirectory(OpenerBin);
        OpenedLog = Path.Combine(Root, "opened.txt");
        // The game opens pages with xdg-open: ours only notes the address, so no real browser starts.
        var opener = Path.Combine(OpenerBin, "xdg-open");
        File.WriteAllText(opener, "#!/bin/sh\nprintf '%s\\n' \"$*\" >> '" + OpenedLog + "'\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    public string Root { get; }
    /// <summary>The folder given to the game as --data-dir.</summary>
    public string Path_ { get; }
    public string OpenerBin { get; }
    public string OpenedLog { get; }
    public string LogFile => Path.Combine(Path_, "autofare.log");
    public string StoreFile => Path.Combine(Path_, "prefs.json");

    public StoreFile Store() => Rig.StoreFile.Read(StoreFile);

    /// <summary>The game's log so far; it is written while the game runs, so read with sharing.</summary>
    public string Log()
    {
        if (!File.Exists(LogFile)) return "";
        using var s = new FileStream(LogFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }

    public string[] OpenedUrls() => File.Exists(OpenedLog) ? File.ReadAllLines(OpenedLog) : [];

    public void Dispose()
    {
        try { Directory.Delete(Root, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
