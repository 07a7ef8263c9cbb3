using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;
using AutoFare.Engine.Storage;
using static AutoFare.Faults.Tests.GameProcess;

namespace AutoFare.Faults.Tests;

/// <summary>SIGTERM and SIGINT quit the built game the way its Quit does: store saved, services stopped, soon.</summary>
public sealed partial class QuitSignalTests(Xunit.Abstractions.ITestOutputHelper output) : KilledGameTest("autofare-signal-")
{
    const int Steps = 30_000;

    // How long the exit takes is printed, not bounded: a loaded machine stretches the frame under way
    // when the signal comes (a scene's build) by seconds. bench/AutoFare.Scenes.Bench --quit measures it.
    [Theory]
    [InlineData("SIGTERM", 15, null)]
    [InlineData("SIGINT", 2, null)]
    [InlineData("SIGINT", 2, "Episode1")]
    public void A_signal_saves_the_store_stops_the_services_and_exits(string name, int signal, string? scene)
    {
        Directory.CreateDirectory(Dir);
        var data = Path.Combine(Dir, "data");
        var script = Path.Combine(Dir, "count.txt");
        // Unpaced frames: the value changes every few milliseconds, far faster than the store's batched
        // writes, so only the quit's own save can leave the last value on disk. A game second a step: an
        // idle machine runs the menu's unpaced frames near a thousand times faster than real time, and the
        // script must still be running when the signal comes.
        var sb = new StringBuilder();
        for (var i = 1; i <= Steps; i++) sb.Append("set-pref sig.n int ").Append(i).Append("\nwait 1\n");
        sb.Append("quit\n");
        File.WriteAllText(script, sb.ToString());
        var log = new StringBuilder();
        // A ride paced in real time: unpaced, the autopilot finishes it within a second of wall time, before the signal.
        string[] extra = scene is null ? [] : ["--realtime", "--scene", scene, "--autopilot", "--seed", "21"];
        using var game = StartGame(data, script, log, extra);
        var watch = Stopwatch.StartNew();
        while (!Tail(log).Contains("Local services started at", StringComparison.Ordinal) && watch.Elapsed < TimeSpan.FromSeconds(60) && !game.HasExited)
            Thread.Sleep(20);
        Assert.True(Tail(log).Contains("Local services started at", StringComparison.Ordinal), $"the embedded services never started: {Tail(log)}");
        var address = LocalServicesAddress().Match(Tail(log)).Groups[1].Value;
        if (scene is not null)
        {
            // The services can be up before the level has begun its ride: a signal then has no ride to close.
            var rides = Path.Combine(data, Game.Ride.RideLog.Folder);
            while (!(Directory.Exists(rides) && Directory.GetFiles(rides, "ride-*.afr").Length > 0) && watch.Elapsed < TimeSpan.FromSeconds(60) && !game.HasExited)
                Thread.Sleep(20);
        }
        Thread.Sleep(1000);
        Assert.False(game.HasExited, $"the game ended before the signal: {Tail(log)}");

        var sent = Stopwatch.StartNew();
        Assert.Equal(0, Kill(game.Id, signal));
        Assert.True(game.WaitForExit(30_000), $"the game ignored {name}");
        game.WaitForExit();
        var took = sent.Elapsed;
        output.WriteLine($"{name}: gone after {took.TotalMilliseconds:0} ms, exit {game.ExitCode}");

        // The script says where the signal stopped it: the wait after the last value set.
        // The whole output: lines the game prints while it quits can push this one out of the tail.
        string printed;
        lock (log) printed = log.ToString();
        var stopped = StoppedAtLine().Match(printed);
        Assert.True(stopped.Success, $"no line where the run stopped: {Tail(log)}");
        var line = int.Parse(stopped.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(line % 2 == 0 && line < 2 * Steps, $"stopped at line {line}, not at a wait");
        var expected = line / 2;
        var store = PrefFile.Parse(File.ReadAllBytes(Path.Combine(data, PreferenceStore.FileName)));
        Assert.Equal(expected, store.Int("sig.n"));
        var gameLog = File.ReadAllText(Path.Combine(data, "autofare.log"));
        var received = gameLog.IndexOf($"{name} received; quitting.", StringComparison.Ordinal);
        Assert.True(received >= 0, $"no line of the signal in the log: {gameLog[^Math.Min(gameLog.Length, 2000)..]}");
        if (scene is not null)
        {
            // The ride under way is closed by the quit: a whole recording with its end, not a cut one.
            var recorded = gameLog.IndexOf("Ride recorded: ", StringComparison.Ordinal);
            Assert.True(recorded > received, "the ride was not closed after the signal");
            var file = Assert.Single(Directory.GetFiles(Path.Combine(data, Game.Ride.RideLog.Folder), "ride-*.afr"));
            var ride = Game.Ride.RideRecording.Parse(File.ReadAllBytes(file));
            Assert.Equal(Game.Ride.RideOutcome.Abandoned, ride.Claim?.Outcome);
        }

        // The services went with the game; the folder is free for the next start.
        using (var client = new HttpClient { Timeout = TimeSpan.FromSeconds(5) })
            Assert.ThrowsAny<Exception>(() => client.GetAsync(address).GetAwaiter().GetResult());
        RestartAndCheck(data, Path.Combine(Dir, "check.txt"), $"expect-pref sig.n {expected}\nquit\n", new StringBuilder());
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    static extern int Kill(int pid, int signal);

    [GeneratedRegex(@"Local services started at (\S+)")]
    private static partial Regex LocalServicesAddress();

    [GeneratedRegex(@"line (\d+): the game quit before the script reached its end")]
    private static partial Regex StoppedAtLine();
}
