using System.Diagnostics;
using AutoFare.Engine.Core;
using AutoFare.Engine.Hosting;
using AutoFare.Engine.Storage;
using AutoFare.Game.Flow;
using AutoFare.Scenes;

// Plain harness: each figure is the best of several rounds after a warm-up, printed with its goal.
var dir = Path.Combine(Path.GetTempPath(), "autofare-bench-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(dir);
try
{
    SteerWrites(dir);
    MenuFrame(dir);
}
finally
{
    Directory.Delete(dir, recursive: true);
}

static void SteerWrites(string dir)
{
    var path = Path.Combine(dir, "prefs.json");
    using var store = PreferenceStore.Open(path, null);
    const int n = 20_000_000;
    var best = double.MaxValue;
    long bytes = 0;
    for (var round = 0; round < 5; round++)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        var t = Stopwatch.GetTimestamp();
        for (var i = 0; i < n; i++)
        {
            store.SetFloat(PrefKeys.Steer, (i & 1023) * 0.001f - 0.5f);
            // The end-of-frame tick the game runs; a channel key must never make it write.
            if ((i & 4095) == 0) store.Tick();
        }
        var s = Stopwatch.GetElapsedTime(t).TotalSeconds;
        bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        best = Math.Min(best, s);
    }
    store.Flush();
    var rate = n / best;
    Console.WriteLine($"store: \"steer\" writes        {rate / 1e6,8:F1} M/s   (goal >= 10 M/s)  {rate >= 10e6}");
    Console.WriteLine($"store: bytes per write        {(double)bytes / n,8:F3} B     (goal 0)          {bytes == 0}");
    Console.WriteLine($"store: file writes / file     {store.Writes,8}   exists={File.Exists(path)} (goal 0, False)  {store.Writes == 0 && !File.Exists(path)}");
}

static void MenuFrame(string dir)
{
    using var host = new HeadlessHost(new RuntimeOptions { DataDir = Path.Combine(dir, "menu"), Seed = 1, ConsoleLog = false });
    SceneRegistry.RegisterAll(host.Runtime.Scenes);
    host.Runtime.Scenes.LoadNow(SceneNames.Menu);
    host.Frames(600);
    const int n = 20_000;
    var best = double.MaxValue;
    long bytes = 0;
    for (var round = 0; round < 5; round++)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        var t = Stopwatch.GetTimestamp();
        host.Frames(n);
        var s = Stopwatch.GetElapsedTime(t).TotalSeconds;
        bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        best = Math.Min(best, s);
    }
    var us = best / n * 1e6;
    Console.WriteLine($"frame: headless Menu frame    {us,8:F2} us    (goal <= 20 us)   {us <= 20}");
    Console.WriteLine($"frame: bytes per Menu frame   {(double)bytes / n,8:F1} B");
}
