/*
 * Pins down how a game runtime starts, keeps its data and ends, using real folders on disk that
 * the tests delete afterwards. Tests that need special options build the runtime themselves and
 * call MakeCurrent; the others let TestHost do it. The current runtime follows the execution flow,
 * so the test that expects none at its start runs through RunInCleanFlow, on a thread that
 * inherits nothing from the test runner. The remaining tests check the option defaults and the
 * file permissions in the data folder.
 */
using AutoFare.Engine.App;
using AutoFare.Engine.Core;
using AutoFare.Engine.Diagnostics;
using AutoFare.Engine.Storage;

namespace AutoFare.Engine.Tests;

public class GameRuntimeTests
{
    /// <summary>
    /// Comparing the whole State, not a drawn number, also shows that starting the host has drawn
    /// nothing from the generator.
    /// </summary>
    [Fact]
    public void The_runtimes_random_starts_from_the_given_seed()
    {
        using var t = new TestHost(seed: 1234);
        Assert.Equal(new GameRandom(1234).State, t.Rt.Random.State);
    }

    [Fact]
    public void An_unseen_runtime_keeps_its_preferences_in_memory()
    {
        var dir = TestHost.NewDataDir("unseen");
        try
        {
            var rt = new GameRuntime(new RuntimeOptions { DataDir = dir, Unseen = true, ConsoleLog = false }, new HeadlessPlatform()).MakeCurrent();
            rt.Prefs.SetInt("TotalEarning", 5);
            rt.Prefs.Save();
            rt.Dispose();
            // Neither the explicit Save nor Dispose may have created the file, so the check comes
            // after both.
            Assert.False(File.Exists(Path.Combine(dir, PreferenceStore.FileName)));
        }
        finally
        {
            TestHost.DeleteFolder(dir);
        }
    }

    [Fact]
    public void Ending_the_runtime_writes_the_last_change_closes_the_log_and_leaves_no_current_runtime()
    {
        // A flow of its own, with no runtime of another test current in it.
        RunInCleanFlow(() =>
        {
            var dir = TestHost.NewDataDir("end");
            try
            {
                Assert.False(GameRuntime.HasCurrent);
                var rt = new GameRuntime(new RuntimeOptions { DataDir = dir, ConsoleLog = false }, new HeadlessPlatform()).MakeCurrent();
                Assert.True(GameRuntime.HasCurrent);
                Assert.Same(rt, GameRuntime.Current);
                // Save is not called after this, so the 4 read back from disk below can only have
                // been written by Dispose.
                rt.Prefs.SetInt("UnlockedEpisodes", 4);
                var log = Path.Combine(dir, Logger.FileName);
                // One open handle while the runtime lives and none after Dispose; a handle left
                // open could also hinder deleting the folder.
                Assert.Equal(1, OpenFiles.HandlesTo(log));
                rt.Dispose();
                Assert.Equal(0, OpenFiles.HandlesTo(log));
                Assert.False(GameRuntime.HasCurrent);
                Assert.Throws<InvalidOperationException>(() => GameRuntime.Current);
                using var store = PreferenceStore.Open(Path.Combine(dir, PreferenceStore.FileName), null);
                Assert.Equal(4, store.GetInt("UnlockedEpisodes"));
            }
            finally
            {
                TestHost.DeleteFolder(dir);
            }
        });
    }

    /// <summary>
    /// Runs the action on a new thread that does not inherit the caller's execution context, waits
    /// for it, and reports its failure on the calling thread.
    /// </summary>
    internal static void RunInCleanFlow(Action a)
    {
        Exception? failed = null;
        Thread th;
        // The context is captured when the thread starts, so only the start needs the suppression,
        // which must be undone on this same thread.
        using (ExecutionContext.SuppressFlow())
        {
            th = new Thread(() =>
            {
                // An exception that escaped the thread would end the whole test process, so it is
                // carried out and rethrown after the Join.
                try { a(); }
                catch (Exception e) { failed = e; }
            });
            th.Start();
        }
        th.Join();
        if (failed is not null) throw new Xunit.Sdk.XunitException("failed in its own flow: " + failed);
    }

    [Fact]
    public void Options_name_the_game_and_its_per_user_data_folder()
    {
        var o = new RuntimeOptions();
        Assert.True(o.ConsoleLog);
        Assert.Equal(("AutoFare", "com.autofare.game", "1.0.0"), (o.ProductName, o.PackageIdentifier, o.Version));
        Assert.Equal(Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "AutoFare"), o.DataDir);
        using var t = new TestHost(package: "com.autofare.test", version: "2.3.4");
        Assert.Equal(("AutoFare", "com.autofare.test", "2.3.4", 16), (t.Rt.App.ProductName, t.Rt.App.Identifier, t.Rt.App.Version, t.Rt.App.PlatformCode));
    }

    [Fact]
    public void A_file_in_the_data_folder_is_made_the_users_alone_and_a_missing_one_is_no_error()
    {
        // Unix file modes are not supported on Windows, so there the test passes without checking
        // anything.
        if (OperatingSystem.IsWindows()) return;
        using var t = new TestHost();
        var file = Path.Combine(t.DataDir, "services.db");
        File.WriteAllText(file, "x");
        // Starts from 0644, readable by group and others, so that the 0600 expected below must
        // come from RestrictToUser.
        File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        DataFolder.RestrictToUser(file);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        DataFolder.RestrictToUser(Path.Combine(t.DataDir, "missing"));
        Assert.False(File.Exists(Path.Combine(t.DataDir, "missing")));
    }
}
