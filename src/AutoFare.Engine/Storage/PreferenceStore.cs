using System.Diagnostics;
using System.Runtime.InteropServices;
using AutoFare.Engine.Diagnostics;

namespace AutoFare.Engine.Storage;

/// <summary>
/// The persistent key/value store of ints, floats and strings. Reads and writes are in memory;
/// durable changes reach the disk by an atomic replace within about a second, and at once on
/// <see cref="Save"/>. Run-time channel keys never cause disk work.
/// </summary>
public sealed class PreferenceStore : IDisposable
{
    public const string FileName = "prefs.json";
    /// <summary>How long a durable change may wait in memory before it is written.</summary>
    public static readonly TimeSpan FlushDelay = TimeSpan.FromSeconds(0.5);

    /// <summary>Keys written many times a frame to pass values between components; kept in memory only.</summary>
    static readonly HashSet<string> channelKeys = new(StringComparer.Ordinal) { "steer", "pausemenu" };

    readonly Dictionary<string, PrefEntry> entries;
    readonly string? path;
    readonly Logger? log;
    long dirtySince = -1;
    long version;
    long savedVersion;

    PreferenceStore(string? path, Dictionary<string, PrefEntry> entries, Logger? log)
    {
        this.path = path;
        this.entries = entries;
        this.log = log;
    }

    /// <summary>A store that lives in memory only (benchmarks, throwaway runs).</summary>
    public static PreferenceStore InMemory() => new(null, new Dictionary<string, PrefEntry>(StringComparer.Ordinal), null);

    /// <summary>Opens the store file; a damaged file is moved aside and the store starts empty.</summary>
    public static PreferenceStore Open(string path, Logger? log)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        // A temporary file left by a crash mid-write is never the store; the last renamed file is.
        TryDelete(path + ".tmp");
        Dictionary<string, PrefEntry> loaded;
        if (!File.Exists(path))
        {
            loaded = new Dictionary<string, PrefEntry>(StringComparer.Ordinal);
        }
        else
        {
            try
            {
                loaded = PrefFile.Parse(File.ReadAllBytes(path));
            }
            catch (Exception e) when (e is PrefFileException or IOException or UnauthorizedAccessException)
            {
                var aside = FreeAsideName(path);
                // Stryker disable once Boolean : the aside name is free (FreeAsideName), so overwriting never happens
                try { File.Move(path, aside, overwrite: false); }
                catch (IOException) { }
                log?.Error("store", $"The saved preferences were damaged ({e.Message}); moved aside to {Path.GetFileName(aside)}, starting with defaults.");
                loaded = new Dictionary<string, PrefEntry>(StringComparer.Ordinal);
            }
        }
        return new PreferenceStore(path, loaded, log);
    }

    public int Count => entries.Count;
    public bool IsDirty => version != savedVersion;
    public string? FilePath => path;
    /// <summary>Number of times the file was written (tests, benchmarks).</summary>
    public int Writes { get; private set; }

    public bool HasKey(string key) => entries.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        entries.TryGetValue(key, out var e) && e.Kind == PrefKind.Int ? e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        entries.TryGetValue(key, out var e) && e.Kind == PrefKind.Float ? e.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        entries.TryGetValue(key, out var e) && e.Kind == PrefKind.String ? e.Text! : defaultValue;

    public void SetInt(string key, int value) => Set(key, new PrefEntry(PrefKind.Int, value, 0f, null));
    public void SetFloat(string key, float value) => Set(key, new PrefEntry(PrefKind.Float, 0, value, null));
    public void SetString(string key, string value) => Set(key, new PrefEntry(PrefKind.String, 0, 0f, value ?? ""));

    void Set(string key, PrefEntry value)
    {
        ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(entries, key, out var existed);
        if (existed && slot.Equals(value)) return;
        slot = value;
        if (channelKeys.Contains(key)) return;
        MarkDirty();
    }

    public void DeleteKey(string key)
    {
        if (entries.Remove(key) && !channelKeys.Contains(key)) MarkDirty();
    }

    public void DeleteAll()
    {
        entries.Clear();
        MarkDirty();
    }

    void MarkDirty()
    {
        // Stryker disable once Update : only the difference to the saved version counts, counting down works the same
        version++;
        // Stryker disable once Equality : a stopwatch timestamp is never 0
        if (dirtySince < 0) dirtySince = Stopwatch.GetTimestamp();
    }

    /// <summary>End of frame: writes when a change has waited long enough.</summary>
    public void Tick()
    {
        // Stryker disable once Equality,Statement : a timestamp is never 0; without the early return the idle store only runs a flush that finds nothing to write
        if (dirtySince < 0) return;
        // In memory there is nothing to write: no clock read each frame (a replayed ride ticks thousands a second).
        if (path is null)
        {
            Save();
            // Stryker disable once Statement : after the save nothing is dirty, so the flush below would find nothing (the return saves the clock read)
            return;
        }
        // Stryker disable once Equality : a tick landing exactly on the delay is a matter of chance
        if (Stopwatch.GetElapsedTime(dirtySince) >= FlushDelay) Flush();
    }

    /// <summary>Writes now if anything changed.</summary>
    public void Flush()
    {
        if (!IsDirty) { dirtySince = -1; return; }
        Save();
    }

    /// <summary>Writes the store to disk now by an atomic replace.</summary>
    public void Save()
    {
        dirtySince = -1;
        var target = version;
        if (path is null) { savedVersion = target; return; }
        try
        {
            var bytes = PrefFile.Serialize(entries, channelKeys);
            var tmp = path + ".tmp";
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
            {
                if (!OperatingSystem.IsWindows())
                    File.SetUnixFileMode(tmp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                fs.Write(bytes);
                // Stryker disable once Statement,Boolean : reaching the disk before the rename matters on power loss, which no test can stage
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
            savedVersion = target;
            Writes++;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Keep the change in memory and try again at the next tick.
            // Stryker disable once Statement,String : log text
            log?.Error("store", $"Saving preferences failed: {e.Message}");
            dirtySince = Stopwatch.GetTimestamp();
        }
    }

    /// <summary>A name no earlier damaged copy has: each one is kept for recovery.</summary>
    static string FreeAsideName(string path)
    {
        var stem = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var name = stem;
        // Stryker disable once Update,String : any free name keeps the damaged copy; its exact form is not relied on
        for (var i = 2; File.Exists(name); i++) name = stem + "-" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return name;
    }

    static void TryDelete(string p)
    {
        try { if (File.Exists(p)) File.Delete(p); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    public IEnumerable<string> Keys => entries.Keys;

    public void Dispose() => Flush();
}

public enum PrefKind : byte { None, Int, Float, String }

public readonly record struct PrefEntry(PrefKind Kind, int Int, float Float, string? Text);
