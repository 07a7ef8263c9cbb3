using System.Diagnostics;
using System.Globalization;
using AutoFare.Engine.Core;
using AutoFare.Engine.Hosting;

/// <summary>
/// Each screen in the headless host: the simulation alone (fixed steps, updates, delayed calls, routines,
/// late updates: no drawing) per frame, the whole frame, and the bytes each phase allocates.
/// </summary>
static class HeadlessRun
{
    public static void Run(IEnumerable<SceneCase> cases, int frames, string dir, bool probe)
    {
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "headless, frames of 1/60 s as fast as they run, {0} frames a screen (best of 3 rounds) after a 300-frame warm-up", frames));
        Console.WriteLine("| screen | simulate us/frame | whole frame us | B/frame simulate | B/frame draw | B/frame end | GC 0/1/2 |");
        Console.WriteLine("|---|---|---|---|---|---|---|");
        foreach (var c in cases)
        {
            var data = Path.Combine(dir, "headless-" + new string(c.Name.Where(char.IsLetterOrDigit).ToArray()));
            using var host = new HeadlessHost(new RuntimeOptions { DataDir = data, Seed = 7, ConsoleLog = false });
            var rt = host.Runtime;
            using var connection = c.Wire(rt);
            c.Load(rt);
            host.Frames(2);
            c.Opened?.Invoke(rt, () => host.Frame());
            Rounds(c, host, 300, out _, out _, out _, out _);
            double bestSim = double.MaxValue, bestFrame = double.MaxValue;
            long sim = 0, draw = 0, end = 0;
            var kept = 0;
            int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
            for (var round = 0; round < 3; round++)
            {
                var (s, f) = Rounds(c, host, frames, out var a, out var b, out var e, out var k);
                kept += k;
                bestSim = Math.Min(bestSim, s);
                bestFrame = Math.Min(bestFrame, f);
                sim += a; draw += b; end += e;
            }
            var n = Math.Max(1.0, kept);
            Console.WriteLine(string.Format(inv, "| {0} | {1:F1} | {2:F1} | {3:F1} | {4:F1} | {5:F1} | {6}/{7}/{8} |",
                c.Name, bestSim, bestFrame, sim / n, draw / n, end / n,
                GC.CollectionCount(0) - g0, GC.CollectionCount(1) - g1, GC.CollectionCount(2) - g2));
            if (probe) Probe(c, host);
        }
    }

    /// <summary>Runs frames split into their phases; returns the mean simulation and whole-frame cost in microseconds.</summary>
    static (double Sim, double Frame) Rounds(SceneCase c, HeadlessHost host, int frames, out long simBytes, out long drawBytes, out long endBytes, out int keptFrames)
    {
        var rt = host.Runtime;
        double simUs = 0, frameUs = 0;
        simBytes = drawBytes = endBytes = 0;
        var kept = 0;
        for (var i = 0; i < frames; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            var a0 = GC.GetAllocatedBytesForCurrentThread();
            rt.Input.BeginFrame(host.Platform.ScreenHeight, HeadlessHost.DefaultDelta);
            rt.Loop.Simulate(HeadlessHost.DefaultDelta);
            var t1 = Stopwatch.GetTimestamp();
            var a1 = GC.GetAllocatedBytesForCurrentThread();
            rt.Loop.Draw(host.Platform.Graphics, draw: true);
            var a2 = GC.GetAllocatedBytesForCurrentThread();
            rt.Loop.EndFrame();
            var a3 = GC.GetAllocatedBytesForCurrentThread();
            var elapsed = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            // A screen that moved on (splash over, drive finished) is opened again; that frame is not a steady one.
            if (c.Showing(rt))
            {
                kept++;
                simUs += Stopwatch.GetElapsedTime(t0, t1).TotalMicroseconds;
                frameUs += elapsed;
                simBytes += a1 - a0; drawBytes += a2 - a1; endBytes += a3 - a2;
            }
            else
            {
                c.Load(rt);
                host.Frames(2);
                c.Opened?.Invoke(rt, () => host.Frame());
            }
        }
        keptFrames = kept;
        return (simUs / Math.Max(1, kept), frameUs / Math.Max(1, kept));
    }

    /// <summary>The types behind the runtime's allocation ticks (one per ~100 KB) over a long run.</summary>
    static void Probe(SceneCase c, HeadlessHost host)
    {
        using var listener = new AllocationProbe();
        Rounds(c, host, 20000, out _, out _, out _, out _);
        foreach (var kv in listener.Types.OrderByDescending(k => k.Value).Take(8)) Console.WriteLine($"    {kv.Value,5} ticks  {kv.Key}");
    }
}
