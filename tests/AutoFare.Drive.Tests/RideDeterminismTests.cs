using AutoFare.Engine.Input;
using AutoFare.Game.Ride;
using AutoFare.Scenes;
using Xunit.Abstractions;

namespace AutoFare.Drive.Tests;

/// <summary>Recorded rides driven again in other processes end bit for bit where they ended.</summary>
public class RideDeterminismTests(ITestOutputHelper output)
{
    [Fact]
    public async Task Fifty_bot_rides_replay_bit_for_bit_in_two_other_processes()
    {
        var files = new List<string>();
        var hosts = new List<TestHost>();
        try
        {
            foreach (var seed in new[] { 3, 11, 29, 57, 101 })
                for (var vehicle = 0; vehicle < 5; vehicle++)
                    foreach (var hud in new[] { false, true })
                    {
                        var h = new TestHost(seed);
                        hosts.Add(h);
                        files.Add(RideReplayTests.RecordBotRide(h, vehicle, hud));
                        h.Host.Runtime.Dispose();
                    }
            Assert.Equal(50, files.Count);
            var first = Task.Run(() => RideReplayTests.ReplayInChild([.. files]));
            var second = Task.Run(() => RideReplayTests.ReplayInChild([.. files]));
            var (a, b) = (await first, await second);
            output.WriteLine(a.Output + a.Errors + b.Errors);
            Assert.Equal(0, a.Code);
            Assert.Equal(0, b.Code);
            Assert.Equal(a.Output, b.Output);
            Assert.Equal(50, a.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
            var sizes = files.Select(f => new FileInfo(f).Length).ToList();
            output.WriteLine($"sizes {sizes.Min()}..{sizes.Max()} bytes");
        }
        finally
        {
            foreach (var h in hosts)
            {
                try { Directory.Delete(h.DataDir, recursive: true); }
                catch (IOException) { }
            }
        }
    }

    public static TheoryData<string, int> Unsteady =>
        new()
        {
            // name, the host's seed
            { "jittery frames", 5 },
            { "pause by Escape and go on", 9 },
            { "recover key mid-ride", 13 },
            { "focus lost and back", 21 },
        };

    /// <summary>
    /// Rides that are not a bot's smooth 60 Hz: frame times jitter between 1/144 and 1/20 s, the player
    /// pauses with Escape or by leaving the window, presses the recover key. Each replays to the same end.
    /// </summary>
    [Theory]
    [MemberData(nameof(Unsteady))]
    public void Unsteady_rides_replay_to_the_same_end(string name, int seed)
    {
        using var h = new TestHost(seed);
        SceneRegistry.RegisterAll(h.Rt.Scenes);
        Game.Bot.Autopilot.Enable(h.Rt);
        h.Rt.Scenes.LoadNow("Episode1");
        var log = RideLog.Current!;
        var jitter = new Random(seed);
        for (var frame = 0; frame < 60 * 200 && log.End is null; frame++)
        {
            var dt = name == "jittery frames" ? (float)(1.0 / 144 + jitter.NextDouble() * (1.0 / 20 - 1.0 / 144)) : 1f / 60;
            var key = name switch
            {
                "pause by Escape and go on" when frame is 600 or 780 => Key.Escape,
                "recover key mid-ride" when frame == 240 => Key.R,
                // Coming back to the window leaves the pause panel up: Escape goes on.
                "focus lost and back" when frame == 840 => Key.Escape,
                _ => (Key?)null,
            };
            if (key is { } k) h.Rt.Input.SetKey(k, true);
            if (name == "focus lost and back" && frame is 700 or 820) h.Rt.Loop.QueueFocus(frame == 820);
            h.Host.Frame(dt);
            if (key is { } k2) h.Rt.Input.SetKey(k2, false);
        }
        Assert.True(log.End is not null, $"the ride did not end: {log.Snapshot()} scene {h.Rt.Scenes.ActiveScene?.Name}");
        var recording = RideRecording.Parse(File.ReadAllBytes(log.FilePath!), allowTruncated: false);
        if (name != "jittery frames") Assert.Contains(recording.Events, e => e.Kind != RideEventKind.Start);
        output.WriteLine($"{name}: {recording.Claim} events {string.Join(",", recording.Events)}");
        var replayed = RideReplay.Run(recording);
        Assert.True(RideReplay.Same(recording.Claim!.Value, replayed), $"claimed {recording.Claim} replayed {replayed}");
    }
}
