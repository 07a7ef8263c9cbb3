using System.Diagnostics;
using AutoFare.Engine.Core;
using AutoFare.Engine.Hosting;
using AutoFare.Engine.Scenes;
using AutoFare.Game.Level;
using AutoFare.Game.Ride;
using AutoFare.Platform.Vehicles;
using AutoFare.Scenes;

/// <summary>
/// --replay: how fast the services can drive a recorded ride again. Records a ride of a player steering
/// all the time until the countdown runs out (100 s, then 3 s to the outcome), replays it headless
/// several times on this thread and prints the time per replay, the factor over real time, the time a
/// 135 s ride takes at that pace, and the bytes allocated per simulated step after the first 300 frames.
/// </summary>
static class RideReplayBench
{
    public static void Run(string dir)
    {
        // A bot's ride first, for its bytes a step (its drive scrapes nothing).
        var bot = RecordBot(dir);
        Console.WriteLine($"bot ride: {bot.Frames.Count} frames, {bot.Claim!.Value.Steps} steps, {bot.ToBytes().Length} bytes, {bot.Claim.Value.Outcome}");
        for (var i = 0; i < 2; i++) Check(bot, RideReplay.Run(bot));
        Allocations(bot);
        var recording = Record(dir);
        var seconds = recording.Frames.Sum(f => (double)f) * RideRecording.DeltaUnit;
        var claim = recording.Claim!.Value;
        Console.WriteLine($"ride: {seconds:F1} s, {recording.Frames.Count} frames, {claim.Steps} steps, {recording.ToBytes().Length} bytes, {claim.Outcome}");
        // Warm-up: the first replays settle the code (tiered compilation).
        for (var i = 0; i < 3; i++) Check(recording, RideReplay.Run(recording));
        var times = new List<double>();
        var cpu = new List<double>();
        var process = Process.GetCurrentProcess();
        for (var i = 0; i < 7; i++)
        {
            process.Refresh();
            var c0 = process.TotalProcessorTime;
            var t = Stopwatch.StartNew();
            Check(recording, RideReplay.Run(recording));
            times.Add(t.Elapsed.TotalMilliseconds);
            process.Refresh();
            cpu.Add((process.TotalProcessorTime - c0).TotalMilliseconds);
        }
        times.Sort();
        cpu.Sort();
        var median = times[times.Count / 2];
        Console.WriteLine($"replay (whole, with building the level): median {median:F0} ms, best {times[0]:F0} ms = {seconds * 1000 / median:F0}x real time; a 135 s ride at that pace: {median * 135 / seconds:F0} ms (goal <= 270 ms)");
        // The process's processor time (this thread and the runtime's own, the collector's): less shaken by a busy machine's other work than the clock.
        var a0 = GC.GetAllocatedBytesForCurrentThread();
        var g0 = GC.CollectionCount(0);
        Check(recording, RideReplay.Run(recording));
        Console.WriteLine($"one replay allocates {(GC.GetAllocatedBytesForCurrentThread() - a0) / 1048576.0:F1} MiB (building the level, mostly), {GC.CollectionCount(0) - g0} collections");
        var cpuMedian = cpu[cpu.Count / 2];
        Console.WriteLine($"replay processor time: median {cpuMedian:F0} ms, least {cpu[0]:F0} ms = {seconds * 1000 / cpuMedian:F0}x real time; a 135 s ride: {cpuMedian * 135 / seconds:F0} ms");

        Allocations(recording);
    }

    /// <summary>
    /// Bytes per step once warmed up: from frame 300 until the frame the outcome is decided (the countdown
    /// out, the mission completed, a crash), the pickup and the drop included; then, apart, what the outcome's
    /// frames allocate up to the level's unloading, and the unloading itself (leaving the level is not a step).
    /// TRACE_ALLOC=1 prints each frame that allocates.
    /// </summary>
    static void Allocations(RideRecording recording)
    {
        var trace = Environment.GetEnvironmentVariable("TRACE_ALLOC") is "1";
        long ride = 0, outcome = 0, unload = 0, before = 0;
        int stepsFrom = 0, stepsTo = 0, outcomeFrom = -1;
        RideReplay.Run(recording, (log, frame) =>
        {
            var now = GC.GetAllocatedBytesForCurrentThread();
            var end = log.End ?? log.Snapshot();
            if (frame == 300) stepsFrom = end.Steps;
            if (outcomeFrom < 0 && end.Outcome != RideOutcome.Abandoned) { outcomeFrom = frame; stepsTo = end.Steps; }
            if (frame > 300)
            {
                var bytes = now - before;
                if (log.End is not null) unload += bytes;
                else if (outcomeFrom >= 0) outcome += bytes;
                else ride += bytes;
                if (trace && bytes != 0) Console.WriteLine($"  frame {frame}: {bytes} B ({end.Steps} steps){(log.End is not null ? ", unloading" : outcomeFrom >= 0 ? ", outcome" : "")}");
            }
            before = GC.GetAllocatedBytesForCurrentThread();
        }, null);
        var steps = stepsTo - stepsFrom;
        Console.WriteLine($"allocated from frame 300 to the outcome (frame {outcomeFrom}): {ride} B over {steps} steps = {(double)ride / steps:F2} B a step (goal 0); the outcome's frames: {outcome} B over {recording.Claim!.Value.Steps - stepsTo} steps; unloading the level: {unload} B");
    }

    static RideRecording RecordBot(string dir) => RideRecording.Parse(RecordBotFor(dir, ""), allowTruncated: false);

    /// <summary>A bot's ride recorded for a player id, as its file's bytes.</summary>
    public static byte[] RecordBotFor(string dir, string player)
    {
        using var host = new HeadlessHost(new RuntimeOptions { DataDir = Path.Combine(dir, "bot" + Guid.NewGuid().ToString("N")), Seed = 7, ConsoleLog = false });
        RideLog.PlayerId = () => player;
        SceneRegistry.RegisterAll(host.Runtime.Scenes);
        AutoFare.Game.Bot.Autopilot.Enable(host.Runtime);
        host.Runtime.Scenes.LoadNow("Episode1");
        var log = RideLog.Current!;
        host.RunUntil(() => log.End is not null, 200f);
        return log.Bytes();
    }

    /// <summary>The same ride as another player's (the player id is in the header, outside the claim).</summary>
    public static byte[] WithPlayer(byte[] recording, string player)
    {
        var r = RideRecording.Parse(recording, allowTruncated: false);
        var copy = new RideRecording { Version = r.Version, Random = r.Random, Accumulator = r.Accumulator, Vehicle = r.Vehicle, Episode = r.Episode, Player = player, Claim = r.Claim };
        copy.Frames.AddRange(r.Frames);
        copy.Inputs.AddRange(r.Inputs);
        copy.Events.AddRange(r.Events);
        return copy.ToBytes();
    }

    static void Check(RideRecording r, RideEnd end)
    {
        if (!RideReplay.Reproduces(r, end)) throw new InvalidOperationException($"replay differs: {end} vs {r.Claim}");
    }

    static RideRecording Record(string dir)
    {
        using var host = new HeadlessHost(new RuntimeOptions { DataDir = Path.Combine(dir, "record"), Seed = 3, ConsoleLog = false });
        SceneRegistry.RegisterAll(host.Runtime.Scenes);
        host.Runtime.Scenes.LoadNow("Episode1");
        var log = RideLog.Current!;
        Component.FindObjectOfType<TimeScript>()!.OnPlyButtonClick();
        var pedals = Component.FindObjectOfType<PedalButtons>()!;
        var t = 0.0;
        while (log.End is null && t < 200)
        {
            t += HeadlessHost.DefaultDelta;
            Prefs.SetFloat("steer", 0.6f + (float)Math.Sin(t * 0.9) * 0.3f);
            pedals.SetButton(Pedal.Throttle, (int)(t / 3) % 3 != 2);
            pedals.SetButton(Pedal.Brake, (int)(t / 3) % 3 == 2 && (int)t % 2 == 0);
            host.Frame();
        }
        return RideRecording.Parse(log.Bytes(), allowTruncated: false);
    }
}
