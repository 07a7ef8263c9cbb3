using System.Globalization;
using AutoFare.Engine.Core;
using AutoFare.Engine.Desktop.Hosting;
using AutoFare.Window.Bench;

// Window frame rate under Xvfb (Mesa llvmpipe): `dotnet run -c Release --project bench/AutoFare.Window.Bench [-- --frames N --meshes N --uncapped]`.
var inv = CultureInfo.InvariantCulture;
var frames = Arg("--frames", 600);
var meshes = Arg("--meshes", 300);
var uncapped = args.Contains("--uncapped");

using var display = VirtualDisplay.Open();
var data = Path.Combine(Path.GetTempPath(), "af-window-bench-" + Environment.ProcessId);
// Straight onto the window, as a player's game draws; the picture (--screenshot 1) is saved from one more frame as it is drawn.
var window = new WindowOptions { VSync = !uncapped, TargetFps = uncapped ? 0 : 60, Audio = false, StatsFrames = frames, KeepFrames = false };
long allocated;
FrameStats stats;
using (var host = new DesktopHost(new RuntimeOptions { DataDir = data, Seed = 1, ConsoleLog = false }, window))
{
    host.Runtime.Scenes.Register("Bench", _ => BenchScene.Build(meshes));
    host.Runtime.Scenes.LoadNow("Bench");
    host.Frames(60); // warm-up: uploads, shader, glyphs
    host.Stats.Clear();
    var before = GC.GetAllocatedBytesForCurrentThread();
    host.Frames(frames + 1);
    allocated = GC.GetAllocatedBytesForCurrentThread() - before;
    stats = host.Stats;
    if (Arg("--screenshot", 0) == 1) host.DrawAndSave(Path.Combine(Environment.CurrentDirectory, "window-bench.png"));
}
try { Directory.Delete(data, true); } catch (IOException) { }

var frame = stats.FrameTimes();
var work = stats.WorkTimes();
var p50 = FrameStats.Percentile(frame, 50);
Console.WriteLine(string.Format(inv, "window bench: {0} frames, {1} meshes + menu UI, {2}, display {3}", frame.Length, meshes, uncapped ? "uncapped" : "vsync + 60 fps cap", display.Display));
Console.WriteLine(string.Format(inv, "median fps      {0,8:F1}  (goal 60)", 1000.0 / p50));
Console.WriteLine(string.Format(inv, "frame time p50  {0,8:F2} ms   p99 {1,8:F2} ms", p50, FrameStats.Percentile(frame, 99)));
Console.WriteLine(string.Format(inv, "work time  p50  {0,8:F2} ms   p99 {1,8:F2} ms   (before the swap)", FrameStats.Percentile(work, 50), FrameStats.Percentile(work, 99)));
Console.WriteLine(string.Format(inv, "allocated       {0,8:F0} bytes/frame", (double)allocated / Math.Max(1, frame.Length)));

int Arg(string name, int fallback)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], inv, out var v) ? v : fallback;
}
