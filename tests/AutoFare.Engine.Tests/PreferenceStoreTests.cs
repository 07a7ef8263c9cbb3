/*
 * Exercises PreferenceStore through real files: typed reads with defaults, the moments at which
 * changes reach the disk, and recovery from content that can't be loaded. Several tests change a
 * store, dispose or save it, and open a second one on the same path, so that the assertions read
 * the file and not memory. Tests that need frames, scenes or focus go through a TestHost and its
 * Rt.Prefs. Two properties show the timing: IsDirty tells that a change still waits, and Writes
 * counts the saves that reached the disk.
 */
using System.Diagnostics;
using AutoFare.Engine.Diagnostics;
using AutoFare.Engine.Storage;

namespace AutoFare.Engine.Tests;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, theory rows included, so the constructor and
    /// Dispose run around each one.
    /// </summary>
    readonly string dir = TestHost.NewDataDir();
    string FilePath => Path.Combine(dir, PreferenceStore.FileName);

    public PreferenceStoreTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // A folder that is already gone or still in use raises an IOException, which must not turn
        // a passed test into a failed one.
        try { Directory.Delete(dir, true); }
        catch (IOException) { }
    }

    /// <summary>
    /// The path is the same on each call, so a second Open reads what the first store left behind.
    /// </summary>
    PreferenceStore Open(Logger? log = null) => PreferenceStore.Open(FilePath, log);

    [Fact]
    public void Absent_keys_and_keys_of_another_kind_read_as_the_given_default()
    {
        using var s = Open();
        Assert.Equal(0, s.GetInt("missing"));
        Assert.Equal(5, s.GetInt("missing", 5));
        Assert.Equal(1.5f, s.GetFloat("missing", 1.5f));
        Assert.Equal("", s.GetString("missing"));
        Assert.Equal("d", s.GetString("missing", "d"));
        s.SetString("name", "x");
        s.SetInt("count", 4);
        // The key exists but holds a string, so GetInt returns the given 3 instead of converting
        // or throwing. HasKey below looks at the key alone, whatever its kind.
        Assert.Equal(3, s.GetInt("name", 3));
        Assert.Equal(2.5f, s.GetFloat("name", 2.5f));
        Assert.Equal("d", s.GetString("count", "d"));
        Assert.False(s.HasKey("missing"));
        Assert.True(s.HasKey("name"));
    }

    [Fact]
    public void Values_survive_a_reopen_exactly()
    {
        using (var s = Open())
        {
            s.SetInt("coins", int.MinValue);
            s.SetInt("level", 12);
            s.SetFloat("volume", 0.1f);
            // JSON numbers can't express NaN or infinity, so these two values check that the file
            // carries them in some other form.
            s.SetFloat("nan", float.NaN);
            s.SetFloat("inf", float.NegativeInfinity);
            s.SetString("name", "Zoë \"quoted\"\n\\ 🚕");
            s.SetString("gone", "soon");
            s.Save();
            s.DeleteKey("gone");
        }
        using var r = Open();
        Assert.Equal(int.MinValue, r.GetInt("coins"));
        Assert.Equal(12, r.GetInt("level"));
        Assert.Equal(0.1f, r.GetFloat("volume"));
        Assert.True(float.IsNaN(r.GetFloat("nan")));
        Assert.Equal(float.NegativeInfinity, r.GetFloat("inf"));
        Assert.Equal("Zoë \"quoted\"\n\\ 🚕", r.GetString("name"));
        Assert.False(r.HasKey("gone")); // the delete was flushed on dispose
    }

    [Fact]
    public void Deleting_a_missing_or_channel_key_or_writing_the_same_value_leaves_nothing_to_save_and_delete_all_empties_the_file()
    {
        using (var s = Open())
        {
            s.SetInt("coins", 5);
            s.SetFloat("steer", 0.5f);
            s.Save();
            // The store is clean after the save, so IsDirty would reveal a change made by one of
            // the next three calls: deleting an absent key, deleting a channel key, which is never
            // written to disk, and setting the value already held.
            s.DeleteKey("missing");
            s.DeleteKey("steer");
            s.SetInt("coins", 5);
            Assert.False(s.IsDirty);
            Assert.False(s.HasKey("steer"));
            // Null is stored as an empty string and the key then exists, so the read gives the
            // empty string and not the default "d".
            s.SetString("name", null!);
            Assert.Equal("", s.GetString("name", "d"));
            Assert.True(s.IsDirty);
            s.Save();
            // No save follows, so the dispose has to write the emptied state; otherwise the
            // reopened store would still find coins and name.
            s.DeleteAll();
            Assert.Equal(0, s.Count);
            Assert.True(s.IsDirty);
        }
        using var r = Open();
        Assert.Equal(0, r.Count);
    }

    [Fact]
    public void After_a_save_or_an_idle_flush_the_next_change_still_waits_its_delay()
    {
        using var s = Open();
        var clock = Stopwatch.StartNew();
        s.Flush(); // nothing to write
        s.SetInt("a", 1);
        s.Tick();
        s.Save();
        s.SetInt("b", 2);
        s.Tick();
        // Save accounts for the one write; a write by the last Tick would make it two. On a
        // machine slow enough to pass FlushDelay that tick may rightly write, so the check is then
        // skipped.
        if (clock.Elapsed < PreferenceStore.FlushDelay) Assert.Equal(1, s.Writes);
    }

    [Fact]
    public void A_store_in_a_new_folder_or_in_memory_saves_and_a_failed_save_keeps_the_change_for_the_next_flush()
    {
        var memory = PreferenceStore.InMemory();
        memory.SetInt("a", 1);
        // Without a file, Save still clears the dirty state but does not count as a write.
        memory.Save();
        Assert.False(memory.IsDirty);
        Assert.Equal(0, memory.Writes);

        // Neither folder exists yet, so the store has to create both before its file can be
        // written.
        var deep = Path.Combine(dir, "new", "folder", PreferenceStore.FileName);
        using (var s = PreferenceStore.Open(deep, null))
        {
            s.SetInt("a", 1);
            s.Save();
            Assert.True(File.Exists(deep));
            // Something in the way of the temporary file: the save fails, the change waits.
            Directory.CreateDirectory(deep + ".tmp");
            s.SetInt("a", 2);
            s.Save();
            Assert.True(s.IsDirty);
            // A failed save returns without throwing and is not counted, so the count stays at 1
            // from the first save.
            Assert.Equal(1, s.Writes);
            Directory.Delete(deep + ".tmp");
            // The failed save is tried again by the ticks once the delay has passed.
            var waited = Stopwatch.StartNew();
            // The ten seconds only bound the wait: if the retry never comes, the assertion below
            // fails instead of the test hanging.
            while (s.Writes == 1 && waited.Elapsed < TimeSpan.FromSeconds(10))
            {
                s.Tick();
                Thread.Sleep(20);
            }
            Assert.Equal(2, s.Writes);
            Assert.False(s.IsDirty);
        }
        using var r = PreferenceStore.Open(deep, null);
        Assert.Equal(2, r.GetInt("a"));
    }

    [Fact]
    public void Channel_keys_never_touch_the_disk()
    {
        using (var t = new TestHost())
        {
            var p = t.Rt.Prefs;
            // Both channel keys change over and over, and the last i, 9999, leaves pausemenu at 1.
            // The tick, the flush and the focus loss that follow are all occasions for a write,
            // yet none may happen.
            for (var i = 0; i < 10000; i++)
            {
                p.SetFloat("steer", i * 0.001f);
                p.SetInt("pausemenu", i & 1);
            }
            p.Tick();
            p.Flush();
            t.Rt.Loop.QueueFocus(false);
            t.Frames(3);
            Assert.Equal(0, p.Writes);
            Assert.False(p.IsDirty);
            Assert.Equal(1, p.GetInt("pausemenu"));
            // A durable change forces a real file, which shows that steer is left out of it even
            // while the store still holds a value for it.
            p.SetInt("coins", 1);
            p.Save();
            var reopened = PreferenceStore.Open(p.FilePath!, null);
            Assert.False(reopened.HasKey("steer"));
            Assert.Equal(1, reopened.GetInt("coins"));
        }
    }

    [Fact]
    public async Task A_durable_change_reaches_the_disk_at_the_first_frame_after_its_delay()
    {
        using var t = new TestHost();
        var p = t.Rt.Prefs;
        // Started before the change, so the clock never shows less than the time the change has
        // waited. Started after it, a punctual write could look too early.
        var clock = Stopwatch.StartNew();
        p.SetInt("coins", 250);
        t.Frame();
        if (clock.Elapsed < PreferenceStore.FlushDelay) Assert.Equal(0, p.Writes); // batched, not written on every set
        // Judged by the frames, not by how long the loop took: a loaded machine may stall between
        // frames, but no frame that starts past the delay may end without the write.
        var margin = TimeSpan.FromMilliseconds(50);
        TimeSpan? missedAt = null;
        while (p.Writes == 0 && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            var started = clock.Elapsed;
            t.Frame();
            // The start time is read before the frame runs, and only the first miss is kept. A
            // frame that starts 20 ms past the delay may still end without a write; one that
            // starts 60 ms past it may not.
            if (p.Writes == 0 && started >= PreferenceStore.FlushDelay + margin) missedAt ??= started;
            await Task.Delay(10);
        }
        Assert.Equal(1, p.Writes);
        Assert.True(clock.Elapsed >= PreferenceStore.FlushDelay, $"written after {clock.Elapsed}, before the delay");
        Assert.True(missedAt is null, $"a frame at {missedAt} went by without the write");
        using var r = PreferenceStore.Open(p.FilePath!, null);
        Assert.Equal(250, r.GetInt("coins"));
    }

    [Fact]
    public void Save_scene_load_and_focus_loss_write_at_once()
    {
        using var t = new TestHost();
        var p = t.Rt.Prefs;
        t.Rt.Scenes.Register("B", _ => { });
        // Each trigger gets a new change first, since a store with nothing pending does not write;
        // the count then rises by one for each trigger.
        p.SetInt("a", 1);
        p.Save();
        Assert.Equal(1, p.Writes);
        p.SetInt("b", 2);
        t.Rt.Scenes.LoadScene("B");
        t.Frame();
        Assert.Equal(2, p.Writes);
        p.SetInt("c", 3);
        t.Rt.Loop.QueueFocus(false);
        t.Frame();
        Assert.Equal(3, p.Writes);
        // The first store is still open here, so the value must come from the write on focus loss
        // and not from a flush on dispose.
        using var r = PreferenceStore.Open(p.FilePath!, null);
        Assert.Equal(3, r.GetInt("c"));
    }

    [Fact]
    public void A_string_with_a_broken_surrogate_pair_is_saved_instead_of_failing_every_save()
    {
        using (var s = Open())
        {
            // A lone high surrogate has no UTF-8 encoding. It is replaced by U+FFFD while the rest
            // of the string is kept, and coins shows that the other entries are saved with it.
            s.SetString("name", "Taxi\uD83D");
            s.SetInt("coins", 9);
            s.Save();
            Assert.Equal(1, s.Writes);
            Assert.False(s.IsDirty);
        }
        using var r = Open();
        Assert.Equal(9, r.GetInt("coins"));
        Assert.Equal("Taxi\uFFFD", r.GetString("name"));
    }

    /// <summary>
    /// Each row holds a label, the raw bytes of the file and the reason expected in the log. A
    /// single value of the wrong type condemns the whole file, not just its entry. In the last row
    /// the outer object and eight arrays make nine levels, one past the limit.
    /// </summary>
    public static TheoryData<string, byte[], string> DamagedFiles => new()
    {
        { "garbage", new byte[] { 0xFF, 0x00, 0x13, 0x37, 0x80, 0x81 }, "not valid JSON" },
        { "empty", Array.Empty<byte>(), "not valid JSON" },
        { "truncated", "{\"format\":1,\"int\":{\"coins\":12"u8.ToArray(), "not valid JSON" },
        { "not an object", "[1,2,3]"u8.ToArray(), "not a JSON object" },
        { "no format", "{\"int\":{\"coins\":12}}"u8.ToArray(), "unknown format" },
        { "a later format", "{\"format\":2,\"int\":{\"coins\":12}}"u8.ToArray(), "unknown format" },
        { "int as text", "{\"format\":1,\"int\":{\"coins\":\"12\"}}"u8.ToArray(), "bad int" },
        { "int with fraction", "{\"format\":1,\"int\":{\"coins\":1.5}}"u8.ToArray(), "bad int" },
        { "string as number", "{\"format\":1,\"string\":{\"name\":5}}"u8.ToArray(), "bad string" },
        { "float as object", "{\"format\":1,\"float\":{\"v\":{}}}"u8.ToArray(), "bad float" },
        { "section as array", "{\"format\":1,\"int\":[1]}"u8.ToArray(), "section int is not an object" },
        { "deep nesting", System.Text.Encoding.UTF8.GetBytes("{\"format\":1,\"x\":" + new string('[', 5000) + new string(']', 5000) + "}"), "not valid JSON" },
        // The store's own file is three levels deep; an unknown member nested past eight is not ours.
        { "nesting past eight levels", System.Text.Encoding.UTF8.GetBytes("{\"format\":1,\"x\":" + new string('[', 8) + new string(']', 8) + "}"), "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_moved_aside_and_logged_and_the_store_starts_empty(string what, byte[] content, string reason)
    {
        File.WriteAllBytes(FilePath, content);
        using var log = new Logger(null, false, false);
        using (var s = Open(log))
        {
            Assert.Equal(0, s.Count);
            // Several rows contain coins as 12 in some form, so reading the default 7 shows that
            // nothing was taken over from the damaged file.
            Assert.Equal(7, s.GetInt("coins", 7));
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Channel == "store" && l.Message.Contains("damaged (" + reason + ")", StringComparison.Ordinal));
            var aside = Directory.GetFiles(dir, PreferenceStore.FileName + ".damaged-*");
            Assert.Single(aside);
            Assert.Equal(content, File.ReadAllBytes(aside[0]));
            // The damaged file has been moved away with its bytes unchanged, so the normal path is
            // free and a new save must work there.
            s.SetInt("coins", 1);
            s.Save();
        }
        using var again = Open();
        Assert.True(again.GetInt("coins") == 1, what);
    }

    [Fact]
    public void Each_damaged_file_is_kept_even_when_two_are_found_in_the_same_second()
    {
        File.WriteAllText(FilePath, "first");
        Open().Dispose();
        File.WriteAllText(FilePath, "second");
        Open().Dispose();
        // A second file moved aside must not replace the first, even if both names are made from
        // the same time. The contents are sorted because the order of a directory listing is not
        // guaranteed.
        var kept = Directory.GetFiles(dir, PreferenceStore.FileName + ".damaged-*").Select(File.ReadAllText).OrderBy(x => x);
        Assert.Equal(new[] { "first", "second" }, kept);
    }

    [Fact]
    public void A_temporary_file_left_by_a_crash_is_ignored()
    {
        using (var s = Open()) { s.SetInt("coins", 3); s.Save(); }
        // This is cut off in the middle and holds another value, so reading 3 proves that the
        // finished file was used. The leftover is also gone once the store has been opened.
        File.WriteAllText(FilePath + ".tmp", "{\"format\":1,\"int\":{\"coins\":99");
        using var r = Open();
        Assert.Equal(3, r.GetInt("coins"));
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Fact]
    public void The_store_file_and_data_folder_are_readable_by_the_user_alone()
    {
        // File.GetUnixFileMode is not supported on Windows.
        if (OperatingSystem.IsWindows()) return;
        using var t = new TestHost();
        t.Rt.Prefs.SetString("session", "secret");
        t.Rt.Prefs.Save();
        // A line is logged so that there is a log file to inspect. The modes are compared for
        // equality, so a single extra bit for group or others fails; the folder also needs the
        // execute bit, without which its user could not enter it.
        t.Rt.Log.Info("test", "line");
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(t.Rt.Prefs.FilePath!));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(t.DataDir, Logger.FileName)));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(t.DataDir));
    }
}
