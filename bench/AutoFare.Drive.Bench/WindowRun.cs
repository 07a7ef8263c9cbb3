using System.Globalization;
using AutoFare.Engine.Core;
using AutoFare.Engine.Desktop.Hosting;
using AutoFare.Game.Bot;
using AutoFare.Scenes;

/// <summary>The level in the real window under Xvfb at 1280x720 while the bot drives: frame rate and frame times.</summary>
static class WindowRun
{
    public static void Run(string dir, int seed, int frames)
    {
        var inv = CultureInfo.InvariantCulture;
        using var display = VirtualDisplay.Open();
        var window = new WindowOptions { Width = 1280, Height = 720, Audio = false, StatsFrames = frames };
        FrameStats stats;
        long allocated;
        using (var host = new DesktopHost(new RuntimeOptions { DataDir = Path.Combine(dir, "window"), Seed = seed, ConsoleLog = false }, window))
        {
            SceneRegistry.RegisterAll(host.Runtime.Scenes);
            Autopilot.Enable(host.Runtime);
            host.Runtime.Scenes.LoadNow("Episode1");
            host.Frames(120); // warm-up: uploads, shader, glyphs
            host.Stats.Clear();
            var before = GC.GetAllocatedBytesForCurrentThread();
            host.Frames(frames + 1);
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            stats = host.Stats;
        }
        var frame = stats.FrameTimes();
        var p50 = FrameStats.Percentile(frame, 50);
        var p99 = FrameStats.Percentile(frame, 99);
        Console.WriteLine(string.Format(inv, "window: Episode1, bot driving, 1280x720, display {0}, {1} frames", display.Display, frame.Length));
        Console.WriteLine(string.Format(inv, "window: median fps         {0,8:F1}      (goal >= 60)     {1}", 1000.0 / p50, 1000.0 / p50 >= 59.5));
        Console.WriteLine(string.Format(inv, "window: p99 frame time     {0,8:F2} ms   (goal <= 25 ms)  {1}", p99, p99 <= 25.0));
        Console.WriteLine(string.Format(inv, "window: work p50 / p99     {0,8:F2} / {1:F2} ms (before the swap)", FrameStats.Percentile(stats.WorkTimes(), 50), FrameStats.Percentile(stats.WorkTimes(), 99)));
        Console.WriteLine(string.Format(inv, "window: allocated          {0,8:F1} bytes/frame", (double)allocated / Math.Max(1, frame.Length)));
    }
}
