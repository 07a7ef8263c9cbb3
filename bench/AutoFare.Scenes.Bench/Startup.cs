using System.Diagnostics;
using System.Globalization;
using AutoFare.Engine.Core;
using AutoFare.Engine.Desktop.Hosting;
using AutoFare.Game.Flow;

/// <summary>
/// Start-up to the first drawn frame: a fresh process doing what the game's launcher does (settings,
/// window, embedded services, scenes, the splash) and drawing one frame; the parent times it from
/// process start to the line the child prints after the first swap.
/// </summary>
static class Startup
{
    const string Marker = "first-frame";

    public static void Parent(int runs, string dir)
    {
        var inv = CultureInfo.InvariantCulture;
        using var display = VirtualDisplay.Open();
        var times = new List<double>();
        var inside = new List<string>();
        for (var i = 0; i < runs; i++)
        {
            var psi = global::Child.Start(["--startup-child", Path.Combine(dir, "startup-" + i)]);
            var sw = Stopwatch.StartNew();
            using var p = Process.Start(psi)!;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            string? line;
            while ((line = p.StandardOutput.ReadLine()) is not null && !line.StartsWith(Marker, StringComparison.Ordinal)) { }
            var ms = sw.Elapsed.TotalMilliseconds;
            p.WaitForExit(30000);
            if (line is null) { Console.WriteLine($"startup run {i}: no first frame (exit {p.ExitCode})"); continue; }
            times.Add(ms);
            inside.Add(line[Marker.Length..].Trim());
        }
        if (times.Count == 0) return;
        times.Sort();
        Console.WriteLine(string.Format(inv, "start-up to the first drawn frame over {0} runs (first run cold): median {1:F0} ms, min {2:F0}, max {3:F0} ms (goal <= 1000 ms)",
            times.Count, times[times.Count / 2], times[0], times[^1]));
        Console.WriteLine("  in the child, ms since its start: " + string.Join("; ", inside.Skip(1).Take(3)));
    }

    /// <summary>The child: the launcher's steps in order, timed from process start.</summary>
    public static int Child(string dataDir)
    {
        var started = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        double Since() => (DateTime.UtcNow - started).TotalMilliseconds;
        var inv = CultureInfo.InvariantCulture;
        var atMain = Since();
        var game = new SceneCase("Splash", SceneNames.Splash);
        using var host = new DesktopHost(new RuntimeOptions { DataDir = dataDir, ConsoleLog = false },
            new WindowOptions { Width = 1280, Height = 720, Audio = false });
        var window = Since();
        using var connection = game.Wire(host.Runtime);
        var services = Since();
        game.Load(host.Runtime);
        host.Frame();
        var first = Since();
        Console.WriteLine(string.Format(inv, "{0} main {1:F0}, window {2:F0}, services {3:F0}, first frame {4:F0}", Marker, atMain, window, services, first));
        Console.Out.Flush();
        return 0;
    }
}
