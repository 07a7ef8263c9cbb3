using System.Diagnostics;
using System.Text;
using AutoFare.Engine.Storage;
using static AutoFare.Faults.Tests.GameProcess;

namespace AutoFare.Faults.Tests;

/// <summary>The built game killed with SIGKILL while its settings are being written, then started again.</summary>
public sealed class GameKillTests(Xunit.Abstractions.ITestOutputHelper output) : KilledGameTest("autofare-kill-")
{
    const int Keys = 200;

    [Theory]
    [InlineData(1500)]
    [InlineData(2700)]
    [InlineData(4100)]
    public void Settings_on_disk_before_a_SIGKILL_are_there_after_a_restart(int killAfterMs)
    {
        Directory.CreateDirectory(Dir);
        var data = Path.Combine(Dir, "data");
        var prefs = Path.Combine(data, PreferenceStore.FileName);
        var writer = Path.Combine(Dir, "write.txt");
        var sb = new StringBuilder();
        for (var i = 0; i < Keys; i++) sb.Append($"set-pref fault.n{i} int {i}\nwait 0.05\n");
        File.WriteAllText(writer, sb.ToString());

        // Each key with the wall time it was first seen in the file.
        var seen = new Dictionary<string, TimeSpan>();
        var watch = Stopwatch.StartNew();
        using (var game = StartGame(data, writer, "--realtime"))
        {
            TimeSpan? firstWrite = null;
            while (game.HasExited is false && watch.Elapsed < TimeSpan.FromSeconds(30))
            {
                if (Snapshot(prefs) is { } now)
                    foreach (var k in now.Keys.Where(k => k.StartsWith("fault.", StringComparison.Ordinal)))
                        seen.TryAdd(k, watch.Elapsed);
                if (firstWrite is null && seen.Count > 0) firstWrite = watch.Elapsed;
                if (firstWrite is { } f && watch.Elapsed - f >= TimeSpan.FromMilliseconds(killAfterMs)) break;
                Thread.Sleep(10);
            }
            KillNow(game);
        }
        var killedAt = watch.Elapsed;
        var early = seen.Where(kv => kv.Value <= killedAt - TimeSpan.FromSeconds(1)).Select(kv => kv.Key).ToList();
        Assert.True(early.Count >= 3, $"only {early.Count} keys reached the disk a second before the kill");

        // The file the kill left is whole, holds everything that was on disk before, and no damaged copy was made.
        var after = PrefFile.Parse(File.ReadAllBytes(prefs));
        output.WriteLine($"killed {killedAt.TotalSeconds:0.00} s after launch; {seen.Count} keys seen on disk, {early.Count} of them a second before; {after.Count(kv => kv.Key.StartsWith("fault.", StringComparison.Ordinal))} in the file after");
        foreach (var k in seen.Keys)
            Assert.True(after.TryGetValue(k, out var e) && e.Int == int.Parse(k["fault.n".Length..], System.Globalization.CultureInfo.InvariantCulture), $"{k} lost by the kill");

        // The restarted game loads the store and sees the values.
        var code = Restart(data, Path.Combine(Dir, "check.txt"),
            string.Concat(early.Select(k => $"expect-pref {k} {k["fault.n".Length..]}\n")) + "quit\n", new StringBuilder());
        Assert.Equal(0, code);
        Assert.Empty(DamagedCopies(data));
    }
}
