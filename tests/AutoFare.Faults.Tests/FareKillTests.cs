using System.Globalization;
using System.Text;
using AutoFare.Engine.Storage;
using AutoFare.Game.Flow;
using AutoFare.Game.Level;
using static AutoFare.Faults.Tests.GameProcess;

namespace AutoFare.Faults.Tests;

/// <summary>The built game killed with SIGKILL while the bot plays episode 1 over and over, each mission crediting a fare.</summary>
public sealed class FareKillTests(Xunit.Abstractions.ITestOutputHelper output) : KilledGameTest("autofare-farekill-")
{
    const int Missions = 200;

    /// <summary>
    /// Unpaced, a mission takes well under a second of wall time, so fares reach the disk every second or so
    /// and a kill lands among them. A level always ends within its countdown (100 s, plus 50 s at the pickup),
    /// so 170 s of game time always finds the outcome screen; the tap closes its interstitial.
    /// </summary>
    static string Script()
    {
        var sb = new StringBuilder(Padding(4, 256 * 1024));
        for (var i = 0; i < Missions; i++) sb.Append("wait 170\ntap 1835 85\nwait 1\nclick GameOver/Restart\n");
        return sb.Append("quit\n").ToString();
    }

    /// <summary>The balance only ever grows by whole fares here, and the mission's earning is always one fare.</summary>
    static void AssertConsistent(Dictionary<string, PrefEntry> store, string when)
    {
        var total = store.Int(PrefKeys.TotalEarning);
        Assert.True(total >= 0 && total % ParkingManager.Fare == 0, $"{when}: {PrefKeys.TotalEarning} {total} is not a whole number of fares");
        if (total > 0) Assert.Equal(ParkingManager.Fare, store.Int(PrefKeys.Earning));
    }

    /// <param name="atAWrite">After the delay, wait for the game to start writing the file and kill it then.</param>
    [Theory]
    [InlineData(0, false)]
    [InlineData(700, false)]
    [InlineData(1900, false)]
    [InlineData(4300, false)]
    [InlineData(1900, true)]
    public void Fares_on_disk_before_a_SIGKILL_are_kept_after_a_restart(int killAfterMs, bool atAWrite)
    {
        var data = Path.Combine(Dir, "data");
        Directory.CreateDirectory(data);
        var script = Path.Combine(Dir, "drive.txt");
        File.WriteAllText(script, Script());
        var log = new StringBuilder();
        var watch = new StoreWatch(data);

        TimeSpan firstCredit, killedAt;
        using (var game = StartGame(data, script, log, "--scene", SceneNames.Episode1, "--autopilot"))
        {
            var credited = watch.PollUntil(game, () => watch.Latest?.Int(PrefKeys.TotalEarning) > 0, TimeSpan.FromSeconds(60));
            Assert.True(credited, "no fare reached the disk: " + Tail(log));
            firstCredit = watch.Elapsed;
            watch.PollUntil(game, () => watch.Elapsed - firstCredit >= TimeSpan.FromMilliseconds(killAfterMs), TimeSpan.FromSeconds(30));
            if (atAWrite) Assert.True(watch.SpinUntilWriting(game, TimeSpan.FromSeconds(30)), "the game stopped writing its store");
            killedAt = watch.Elapsed;
            KillNow(game);
        }

        var seen = watch.Versions.Select(v => v.Store.Int(PrefKeys.TotalEarning)).ToList();
        foreach (var (at, store) in watch.Versions) AssertConsistent(store, $"on disk at {at.TotalSeconds:0.000} s");
        Assert.True(seen.Zip(seen.Skip(1)).All(p => p.Second >= p.First), "the balance on disk went down: " + string.Join(", ", seen));

        // The file the kill left is whole and keeps every fare that reached the disk.
        var tempLeft = File.Exists(watch.TempPath) ? $"{new FileInfo(watch.TempPath).Length} bytes" : "none";
        var after = PrefFile.Parse(File.ReadAllBytes(watch.FilePath));
        AssertConsistent(after, "after the kill");
        var total = after.Int(PrefKeys.TotalEarning);
        Assert.True(total >= seen.Max(), $"{PrefKeys.TotalEarning} {total} after the kill, but {seen.Max()} was on disk before");
        var lastFare = watch.Versions.First(v => v.Store.Int(PrefKeys.TotalEarning) == seen.Max()).At;
        output.WriteLine($"killed {(killedAt - firstCredit).TotalSeconds:0.000} s after the first fare on disk and {(killedAt - lastFare).TotalSeconds:0.000} s after the last ({killedAt.TotalSeconds:0.00} s after launch); "
            + $"{seen.Distinct().Count(t => t > 0)} balances seen on disk, highest {seen.Max()}; {total} in the file after ({new FileInfo(watch.FilePath).Length} bytes); temporary file left: {tempLeft}");

        // The restarted game loads the same balance, drops the temporary file and makes no damaged copy.
        RestartAndCheck(data, Path.Combine(Dir, "check.txt"),
            $"expect-pref {PrefKeys.TotalEarning} {total.ToString(CultureInfo.InvariantCulture)}\nexpect-pref {PrefKeys.Earning} {ParkingManager.Fare}\nquit\n", log);
    }
}
