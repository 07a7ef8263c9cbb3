using System.Diagnostics;
using System.Runtime.InteropServices;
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
/// several times on this thread and prints the time per replay by the clock, by this thread's processor
/// time and by the process's, the factor over real time, the time a 135 s ride takes at that pace, and the
/// bytes allocated per simulated step after the first 300 frames.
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
        // Warm-up: the first replays settle the code (tiered compilation). A process on one core compiles its
        // optimized code on that core too, so its first dozen replays are slower: the services' verifier is
        // a long-lived process, and its warmed pace is the one that counts.
        var warmUp = Environment.ProcessorCount == 1 ? 15 : 5;
        for (var i = 0; i < warmUp; i++) Check(recording, RideReplay.Run(recording));
        var load0 = LoadAverage();
        var times = new List<double>();
        var cpu = new List<double>();
        var thread = new List<double>();
        var process = Process.GetCurrentProcess();
        for (var i = 0; i < 11; i++)
        {
            process.Refresh();
            var c0 = process.TotalProcessorTime;
            var th0 = ThreadCpuMilliseconds();
            var t = Stopwatch.StartNew();
            Check(recording, RideReplay.Run(recording));
            times.Add(t.Elapsed.TotalMilliseconds);
            thread.Add(ThreadCpuMilliseconds() - th0);
            process.Refresh();
            cpu.Add((process.TotalProcessorTime - c0).TotalMilliseconds);
        }
        Console.WriteLine($"load average {load0} before the timed replays, {LoadAverage()} after; {Environment.ProcessorCount} cores to this process (taskset -c N to pin it)");
        // The clock counts whatever else the machine runs meanwhile; this thread's processor time is the replay's own work on one core;
        // the process's adds the runtime's own threads (the compiler's tiers, the collector).
        Print("wall clock", times, seconds);
        Print("this thread's processor time", thread, seconds);
        Print("the process's processor time", cpu, seconds);
        var a0 = GC.GetAllocatedBytesForCurrentThread();
        var g0 = GC.CollectionCount(0);
        Check(recording, RideReplay.Run(recording));
        Console.WriteLine($"one replay allocates {(GC.GetAllocatedBytesForCurrentThread() - a0) / 1048576.0:F1} MiB (building the level, mostly), {GC.CollectionCount(0) - g0} collections");

        Allocations(recording);
    }

    static void Print(string what, List<double> ms, double seconds)
    {
        ms.Sort();
        var median = ms[ms.Count / 2];
        Console.WriteLine($"replay by {what} (whole, with building the level; median of {ms.Count}): {median:F0} ms, least {ms[0]:F0}, most {ms[^1]:F0} = {seconds * 1000 / median:F0}x real time; a 135 s ride at that pace: {median * 135 / seconds:F0} ms (goal <= 270 ms, 500x)");
    }

    static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "?";

    [StructLayout(LayoutKind.Sequential)]
    struct Timespec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out Timespec time);

    /// <summary>The calling thread's processor time (Linux CLOCK_THREAD_CPUTIME_ID); NaN elsewhere.</summary>
    static double ThreadCpuMilliseconds()
    {
        const int ThreadCpuClock = 3;
        if (!OperatingSystem.IsLinux() || ClockGetTime(ThreadCpuClock, out var t) != 0) return double.NaN;
        return t.Seconds * 1000.0 + t.Nanoseconds / 1e6;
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
