using System.Diagnostics;
using AutoFare.Engine.Storage;

namespace AutoFare.Faults.Tests;

/// <summary>
/// Polls a running game's store file from outside, reading it again only when it was replaced,
/// and keeps every version it managed to read.
/// </summary>
sealed class StoreWatch(string dataDir)
{
    readonly string path = Path.Combine(dataDir, PreferenceStore.FileName);
    readonly Stopwatch clock = Stopwatch.StartNew();
    (DateTime, long) stamp;

    public string FilePath => path;
    public string TempPath => path + ".tmp";
    public TimeSpan Elapsed => clock.Elapsed;
    /// <summary>Every distinct version read, oldest first.</summary>
    public List<(TimeSpan At, Dictionary<string, PrefEntry> Store)> Versions { get; } = [];
    public Dictionary<string, PrefEntry>? Latest => Versions.Count > 0 ? Versions[^1].Store : null;

    /// <summary>Reads the file if it changed since the last poll; true when a new version was read.</summary>
    public bool Poll()
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return false;
            var now = (info.LastWriteTimeUtc, info.Length);
            if (now == stamp) return false;
            var store = PrefFile.Parse(File.ReadAllBytes(path));
            stamp = now;
            Versions.Add((clock.Elapsed, store));
            return true;
        }
        catch (Exception e) when (e is IOException or PrefFileException)
        {
            // Replaced while being read: the next poll reads the new one.
            return false;
        }
    }

    /// <summary>Polls every few milliseconds until <paramref name="done"/> holds, the game exits or the time is up.</summary>
    public bool PollUntil(Process game, Func<bool> done, TimeSpan limit)
    {
        var end = clock.Elapsed + limit;
        while (clock.Elapsed < end && !game.HasExited)
        {
            Poll();
            if (done()) return true;
            Thread.Sleep(2);
        }
        return false;
    }

    /// <summary>Busy-polls, without reading the store, until a write of it has begun (its temporary file exists).</summary>
    public bool SpinUntilWriting(Process game, TimeSpan limit)
    {
        var end = clock.Elapsed + limit;
        while (clock.Elapsed < end)
        {
            if (File.Exists(TempPath)) return true;
            if (game.HasExited) return false;
            Thread.SpinWait(20);
        }
        return false;
    }
}
