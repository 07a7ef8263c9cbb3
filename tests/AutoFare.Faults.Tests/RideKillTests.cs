using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using AutoFare.Game.Ride;
using static AutoFare.Faults.Tests.GameProcess;

namespace AutoFare.Faults.Tests;

/// <summary>The built game killed with SIGKILL in the middle of a ride: its recording is readable up to its last second.</summary>
public sealed partial class RideKillTests(Xunit.Abstractions.ITestOutputHelper output) : KilledGameTest("autofare-ride-kill-")
{
    // A headless screenshot logs a warning with its line: the script's clock, read from the outside.
    [GeneratedRegex(@"line (\d+): no screenshot taken")]
    private static partial Regex Tick();

    [Theory]
    [InlineData(3)]
    [InlineData(7)]
    public void A_ride_killed_mid_drive_leaves_its_recording_readable_up_to_its_last_second(int killAfterSeconds)
    {
        Directory.CreateDirectory(Dir);
        var data = Path.Combine(Dir, "data");
        var script = Path.Combine(Dir, "ticks.txt");
        // Line 2k holds the tick of second k of game time; the ride lasts far longer than the script's ticks are read.
        var sb = new StringBuilder();
        for (var k = 1; k <= 120; k++) sb.Append("wait 1\nscreenshot tick.png\n");
        File.WriteAllText(script, sb.ToString());

        var log = new StringBuilder();
        int lastTick;
        using (var game = StartGame(data, script, log, "--realtime", "--scene", "Episode1", "--autopilot", "--seed", "21"))
        {
            var watch = Stopwatch.StartNew();
            while (!game.HasExited && LastTick(log) < killAfterSeconds && watch.Elapsed < TimeSpan.FromSeconds(90)) Thread.Sleep(20);
            Assert.True(LastTick(log) >= killAfterSeconds, $"the game did not reach second {killAfterSeconds}: {Tail(log)}");
            // Frozen first, so the seconds it printed are all it lived: what the file holds is measured against them.
            Assert.Equal(0, SendSignal(game.Id, SigStop));
            var quiet = 0;
            var lines = -1;
            while (quiet < 10)
            {
                Thread.Sleep(50);
                var now = LineCount(log);
                quiet = now == lines ? quiet + 1 : 0;
                lines = now;
            }
            lastTick = LastTick(log);
            KillNow(game);
        }

        var files = Directory.GetFiles(Path.Combine(data, RideLog.Folder), "ride-*.afr");
        var file = Assert.Single(files);
        var bytes = File.ReadAllBytes(file);
        var ride = RideRecording.Parse(bytes, allowTruncated: true);
        var seconds = ride.Frames.Sum(f => (double)RideRecording.Delta(f));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"killed after second {lastTick} of game time; the file holds {bytes.Length} bytes, {ride.Frames.Count} frames = {seconds:0.000} s, {ride.Inputs.Count} input changes, {ride.Events.Count} events"));

        // Everything up to the last flush, at most a second (and the frame that crossed it) before the kill.
        Assert.True(seconds >= lastTick - 1.0 - 2.0 / 60, $"the file holds {seconds:0.000} s of a ride killed after {lastTick} s");
        Assert.True(seconds <= lastTick + 1.5, $"the file holds {seconds:0.000} s, more than the game lived ({lastTick} s)");
        Assert.Null(ride.Claim);
        Assert.Contains(ride.Events, e => e.Kind == RideEventKind.Start);
        Assert.NotEmpty(ride.Inputs);
        Assert.All(ride.Inputs, c => Assert.True(c.Step >= 0));

        // The services refuse the cut ride; the game's own replay drives what it holds to its cut.
        Assert.Throws<RideFormatException>(() => RideRecording.Parse(bytes, allowTruncated: false));
        var replayed = RideReplay.Run(ride);
        Assert.Equal(ride.Frames.Count, replayed.Frames);
        Assert.NotEqual(RideOutcome.Completed, replayed.Outcome);
    }

    static int LastTick(StringBuilder log)
    {
        string text;
        lock (log) text = log.ToString();
        var last = 0;
        foreach (Match m in Tick().Matches(text)) last = Math.Max(last, int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) / 2);
        return last;
    }

    static int LineCount(StringBuilder log)
    {
        lock (log) return log.Length;
    }

    const int SigStop = 19;

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int SendSignal(int pid, int signal);
}
