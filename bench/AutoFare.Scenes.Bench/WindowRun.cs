using System.Globalization;
using AutoFare.Engine.Core;
using AutoFare.Engine.Desktop.Hosting;

/// <summary>Each screen in the real window at 1280x720 under Xvfb: frame rate, frame-time percentiles, allocation, collections.</summary>
static class WindowRun
{
    /// <summary>--fanned-corners: every rounded corner as raylib's fan of slices each frame, not from the corner atlas.</summary>
    public static bool FannedCorners;
    /// <summary>--no-interface: the screen's 3D view alone, game and floor, to split a frame's cost.</summary>
    public static bool NoInterface;
    /// <summary>--without A,B: frame savings turned off (view-culling, covered-3d, covered-layers).</summary>
    public static string Without = "";

    /// <summary>Each screen in a fresh process of its own (as a player starts the game), rows relayed here.</summary>
    public static void Run(IEnumerable<SceneCase> cases, int frames, bool uncapped, string? shots, bool allocFrames, bool keepFrames = false, string? countDir = null)
    {
        var counted = new List<string>();
        var inv = CultureInfo.InvariantCulture;
        using var display = VirtualDisplay.Open();
        Console.WriteLine(string.Format(inv, "window, 1280x720, {0}, display {1}, {2} frames a screen after a 120-frame warm-up, one process a screen{3}",
            uncapped ? "uncapped (no vsync, no fps cap)" : "vsync + 60 fps cap", display.Display, frames, keepFrames ? ", every frame kept in a texture and copied onto the window (--keep-frames)" : ""));
        Console.WriteLine("| screen | median fps | p50 ms | p95 ms | p99 ms | work p50/p99 ms | B/frame | allocating frames | GC 0/1/2 | reloads | draw calls |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var c in cases)
        {
            var extra = new List<string> { "--frames", frames.ToString(inv) };
            if (uncapped) extra.Add("--uncapped");
            if (allocFrames) extra.Add("--alloc-frames");
            if (keepFrames) extra.Add("--keep-frames");
            if (FannedCorners) extra.Add("--fanned-corners");
            if (NoInterface) extra.Add("--no-interface");
            if (Without.Length > 0) { extra.Add("--without"); extra.Add(Without); }
            if (shots is not null) { extra.Add("--shots"); extra.Add(Path.GetFullPath(shots)); }
            var (code, lines) = Child.Run(["--window-child", c.Name, .. extra]);
            var row = lines.FirstOrDefault(l => l.StartsWith("| ", StringComparison.Ordinal));
            Console.WriteLine(row ?? $"| {c.Name} | failed: exit {code} {lines.LastOrDefault()} |");
            foreach (var l in lines.Where(l => l.StartsWith("  frame ", StringComparison.Ordinal) || l.StartsWith("  corner atlas", StringComparison.Ordinal) || l.StartsWith("  meshes out of view", StringComparison.Ordinal))) Console.WriteLine(l);
            // The floor draws the same screen in raw calls, right after, in the same conditions.
            if (row is not null && Floor.ScreenFor(c.Name) is { } screen && Floor.Frames(screen, frames, uncapped) is { } floor)
            {
                var cells = row.Split('|', StringSplitOptions.TrimEntries);
                double gameP50 = double.Parse(cells[3], inv), gameWork = double.Parse(cells[6].Split('/')[0].Trim(), inv);
                double floorP50 = Floor.After(floor, "frame-p50"), floorWork = Floor.After(floor, "work-p50");
                Console.WriteLine(string.Format(inv, "| floor: {0} | {1:F1} | {2:F2} | | {3:F2} | {4:F2} / {5:F2} | | | | | {6} |",
                    screen, Floor.After(floor, "fps"), floorP50, Floor.After(floor, "frame-p99"), floorWork, Floor.After(floor, "work-p99"), Floor.After(floor, "draws")));
                Console.WriteLine(string.Format(inv, "|   game / floor | | {0:F2}x | | | {1:F2}x | | | | | |", gameP50 / floorP50, gameWork / floorWork));
            }
            // The same screens again with the calls counted (separate runs: counting is not free).
            if (countDir is not null && GlCount.Library(countDir) is { } lib)
            {
                var args = new List<string> { "--window-child", c.Name, "--frames", "60" };
                if (uncapped) args.Add("--uncapped");
                if (keepFrames) args.Add("--keep-frames");
                if (FannedCorners) args.Add("--fanned-corners");
                if (NoInterface) args.Add("--no-interface");
                if (Without.Length > 0) { args.Add("--without"); args.Add(Without); }
                counted.Add(GlCount.Row(c.Name, GlCount.Run(Child.Start(args), lib, countDir, 60)));
                if (Floor.ScreenFor(c.Name) is { } floorScreen)
                {
                    var floorArgs = new List<string> { "--screen", floorScreen, "--frames", "60" };
                    if (uncapped) floorArgs.Add("--uncapped");
                    if (NoInterface) floorArgs.Add("--no-interface");
                    counted.Add(GlCount.Row("floor: " + floorScreen, GlCount.Run(Floor.Start(floorArgs), lib, countDir, 60)));
                }
            }
        }
        if (counted.Count == 0) return;
        Console.WriteLine();
        Console.WriteLine("OpenGL calls a frame, median of 60 frames after the warm-up (counted by an LD_PRELOAD library; the same whatever the load):");
        Console.WriteLine(GlCount.Header);
        Console.WriteLine(GlCount.Rule);
        foreach (var row in counted) Console.WriteLine(row);
    }

    static bool Off(string saving) => Without.Split(',', StringSplitOptions.TrimEntries).Contains(saving);

    /// <summary>One screen in this process; prints its row.</summary>
    public static void One(SceneCase c, int frames, bool uncapped, string dir, string? shots, bool allocFrames, bool keepFrames = false)
    {
        var inv = CultureInfo.InvariantCulture;
        {
            var window = new WindowOptions { Width = 1280, Height = 720, Resizable = false, VSync = !uncapped, TargetFps = uncapped ? 0 : 60, Audio = false, StatsFrames = frames * 2, KeepFrames = keepFrames, CornerAtlas = !FannedCorners, ViewCulling = !Off("view-culling"), CoverUnderInterface = !Off("covered-3d"), CoverLayers = !Off("covered-layers") };
            var sampler = new Sampler();
            double workP50, workP99;
            long draws, culled;
            (int Cached, int Resets, float Filled) atlas;
            var data = Path.Combine(dir, "window-" + new string(c.Name.Where(char.IsLetterOrDigit).ToArray()));
            using (var host = new DesktopHost(new RuntimeOptions { DataDir = data, Seed = 7, ConsoleLog = false }, window))
            {
                using var connection = c.Wire(host.Runtime);
                sampler.Run(c, host.Runtime, host.Frame, frames, warmup: 120);
                draws = host.Graphics.DrawCalls;
                culled = host.Graphics.CulledMeshes;
                atlas = host.Graphics.CornerAtlasUse;
                var work = host.Stats.WorkTimes();
                workP50 = FrameStats.Percentile(work[^Math.Min(work.Length, frames)..], 50);
                workP99 = FrameStats.Percentile(work[^Math.Min(work.Length, frames)..], 99);
                if (shots is not null) host.DrawAndSave(Path.Combine(Path.GetFullPath(shots), new string(c.Name.Where(char.IsLetterOrDigit).ToArray()) + ".png"));
            }
            var p50 = sampler.Percentile(50);
            Console.WriteLine(string.Format(inv, "| {0} | {1:F1} | {2:F2} | {3:F2} | {4:F2} | {5:F2} / {6:F2} | {7:F1} | {8} of {9} | {10}/{11}/{12} | {13} | {14} |",
                c.Name, 1000.0 / p50, p50, sampler.Percentile(95), sampler.Percentile(99), workP50, workP99,
                sampler.BytesPerFrame, sampler.AllocatingFrames, sampler.Times.Count, sampler.Gen0, sampler.Gen1, sampler.Gen2, sampler.Reloads, draws));
            Console.WriteLine(string.Format(inv, "  corner atlas: {0} shapes, {1:P0} of its rows, emptied {2} times", atlas.Cached, atlas.Filled, atlas.Resets));
            Console.WriteLine(string.Format(inv, "  meshes out of view, not sent: {0} in the last frame", culled));
            if (allocFrames)
                foreach (var (frame, bytes) in sampler.Allocations) Console.WriteLine(string.Format(inv, "  frame {0}: {1} B", frame, bytes));
        }
    }
}
