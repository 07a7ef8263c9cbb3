using System.Diagnostics;
using AutoFare.Engine.Core;

/// <summary>
/// Runs a screen frame by frame and keeps, per frame, the time from one frame's start to the next and the
/// bytes the main thread allocated. A frame in which the screen moved on (the splash ending, a drive
/// finished) is not kept: the screen is loaded again and the next frames are counted.
/// </summary>
sealed class Sampler
{
    readonly List<double> times = new();
    readonly List<long> bytes = new();
    public int Reloads { get; private set; }
    public int Gen0 { get; private set; }
    public int Gen1 { get; private set; }
    public int Gen2 { get; private set; }

    public IReadOnlyList<double> Times => times;

    public void Run(SceneCase c, GameRuntime rt, Action frame, int frames, int warmup)
    {
        Open(c, rt, frame);
        for (var i = 0; i < warmup; i++) Step(c, rt, frame);
        int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
        var last = Stopwatch.GetTimestamp();
        var guard = 0;
        while (times.Count < frames && guard++ < frames * 4)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            frame();
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            var now = Stopwatch.GetTimestamp();
            var ms = Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
            if (c.Showing(rt))
            {
                times.Add(ms);
                bytes.Add(allocated);
                last = now;
                continue;
            }
            Reloads++;
            Open(c, rt, frame);
            last = Stopwatch.GetTimestamp();
        }
        Gen0 = GC.CollectionCount(0) - g0;
        Gen1 = GC.CollectionCount(1) - g1;
        Gen2 = GC.CollectionCount(2) - g2;
    }

    static void Open(SceneCase c, GameRuntime rt, Action frame)
    {
        c.Load(rt);
        frame();
        frame();
        c.Opened?.Invoke(rt, frame);
        if (WindowRun.NoInterface)
            foreach (var canvas in AutoFare.Engine.Scenes.Component.FindObjectsOfType<AutoFare.Engine.UI.Canvas>()) canvas.GameObject.SetActive(false);
    }

    static void Step(SceneCase c, GameRuntime rt, Action frame)
    {
        frame();
        if (!c.Showing(rt)) Open(c, rt, frame);
    }

    public double BytesPerFrame => bytes.Count == 0 ? 0 : bytes.Sum() / (double)bytes.Count;
    /// <summary>Frames that allocated anything at all.</summary>
    public int AllocatingFrames => bytes.Count(b => b > 0);

    /// <summary>The frames that allocated, by their index among the measured frames, with their bytes.</summary>
    public IEnumerable<(int Frame, long Bytes)> Allocations => bytes.Select((b, i) => (i, b)).Where(f => f.b > 0);

    public double Percentile(double p)
    {
        if (times.Count == 0) return 0;
        var sorted = times.ToArray();
        Array.Sort(sorted);
        var rank = (int)Math.Ceiling(Math.Clamp(p, 0, 100) / 100.0 * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }
}
