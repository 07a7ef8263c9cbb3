using System.Diagnostics;
using System.Globalization;
using AutoFare.Engine.Core;
using AutoFare.Engine.Desktop.Hosting;
using AutoFare.Game.Flow;
using AutoFare.Game.Sound;
using AutoFare.Launch;
using AutoFare.Rewards.Wiring;

/// <summary>
/// Start-up to the first drawn frame: a fresh process doing what the game's launcher does (settings,
/// window, embedded services, scenes, the splash) and drawing one frame; the parent times it from
/// process start to the line the child prints after the first swap.
/// </summary>
static class Startup
{
    const string Marker = "first-frame";

    /// <summary>
    /// The game's start and the floor's (a bare Raylib-cs program opening the same window and drawing
    /// the menu once), alternating, each timed from process start to its "first-frame" line after the first swap.
    /// </summary>
    /// <param name="late">Starts the game's services after the window, as the game did before they came up beside it.</param>
    /// <param name="eager">Makes every kept object and the sounds before the first frame, as the game did before it left the ads and the publisher's objects to the second.</param>
    /// <param name="published">A published game (scripts/publish.sh) to time as well, from its start to its "First frame drawn" line.</param>
    public static void Parent(int runs, string dir, bool late = false, string? published = null, bool eager = false)
    {
        var inv = CultureInfo.InvariantCulture;
        using var display = VirtualDisplay.Open();
        var game = new List<(double Ms, double Mib)>();
        var floor = new List<(double Ms, double Mib)>();
        var single = new List<double>();
        var inside = new List<string>();
        for (var i = 0; i < runs; i++)
        {
            if (published is not null)
            {
                if (TimePublished(published, Path.Combine(dir, "published-" + i), out var ms)) single.Add(ms);
                else Console.WriteLine($"startup run {i}: the published game drew no first frame");
            }
            if (Time(global::Child.Start(["--startup-child", Path.Combine(dir, "startup-" + i), .. (late ? new[] { "--late" } : []), .. (eager ? new[] { "--eager" } : [])]), out var g, out var line)) { game.Add(g); inside.Add(line); }
            else Console.WriteLine($"startup run {i}: the game drew no first frame");
            if (Time(Floor.Start(["--startup", "--screen", "menu"]), out var f, out _)) floor.Add(f);
            else Console.WriteLine($"startup run {i}: the floor drew no first frame");
        }
        if (game.Count == 0 || floor.Count == 0) return;
        static double Median(IEnumerable<double> v) { var a = v.OrderBy(x => x).ToArray(); return a[a.Length / 2]; }
        double gMs = Median(game.Select(x => x.Ms)), fMs = Median(floor.Select(x => x.Ms));
        double gMib = Median(game.Select(x => x.Mib)), fMib = Median(floor.Select(x => x.Mib));
        Console.WriteLine(string.Format(inv, "start-up to the first drawn frame, {0} alternating runs each (first run cold), median{1}:", runs, (late ? ", services started after the window (--late)" : "") + (eager ? ", every kept object made before the first frame (--eager)" : "")));
        Console.WriteLine("| | game | floor | game / floor | goal |");
        Console.WriteLine("|---|---|---|---|---|");
        Console.WriteLine(string.Format(inv, "| process start to first frame | {0:F0} ms ({1:F0} to {2:F0}) | {3:F0} ms ({4:F0} to {5:F0}) | {6:F2}x | <= 1.5x |",
            gMs, game.Min(x => x.Ms), game.Max(x => x.Ms), fMs, floor.Min(x => x.Ms), floor.Max(x => x.Ms), gMs / fMs));
        Console.WriteLine(string.Format(inv, "| peak memory at the first frame | {0:F0} MiB | {1:F0} MiB | {2:F2}x | <= 1.3x |", gMib, fMib, gMib / fMib));
        if (single.Count > 0)
        {
            var sMs = Median(single);
            Console.WriteLine(string.Format(inv, "| published single file, start to first frame | {0:F0} ms ({1:F0} to {2:F0}) | {3:F0} ms | {4:F2}x | <= 1.5x |",
                sMs, single.Min(), single.Max(), fMs, sMs / fMs));
        }
        Console.WriteLine("  in the game's child, ms since its start: " + string.Join("; ", inside.Skip(1).Take(3)));
    }

    /// <summary>The published game on a fresh data folder up to its log line after the first frame; then SIGTERM ends it.</summary>
    static bool TimePublished(string exe, string data, out double ms)
    {
        ms = 0;
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--data-dir", data, "--Rewards:RedirectPort=0" }) psi.ArgumentList.Add(a);
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        string? l;
        while ((l = p.StandardOutput.ReadLine()) is not null && !l.Contains("First frame drawn", StringComparison.Ordinal)) { }
        ms = sw.Elapsed.TotalMilliseconds;
        try { Kill(p.Id, 15); } catch (EntryPointNotFoundException) { p.Kill(); }
        if (!p.WaitForExit(10000)) p.Kill();
        return l is not null;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    static extern int Kill(int pid, int signal);

    /// <summary>Runs a start to its marker line: ms from the process's start, and its peak memory.</summary>
    static bool Time(ProcessStartInfo psi, out (double Ms, double Mib) result, out string line)
    {
        result = default;
        line = "";
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        string? l;
        while ((l = p.StandardOutput.ReadLine()) is not null && !l.StartsWith(Marker, StringComparison.Ordinal)) { }
        var ms = sw.Elapsed.TotalMilliseconds;
        var rest = l is null ? "" : p.StandardOutput.ReadToEnd();
        p.WaitForExit(30000);
        if (l is null) return false;
        line = l[Marker.Length..].Trim();
        if (rest.Split('\n').FirstOrDefault(r => r.StartsWith("second-frame", StringComparison.Ordinal)) is { } second) line += ", " + second.Trim();
        result = (ms, Floor.After(l, "peak-mib"));
        return true;
    }

    static double PeakMib()
    {
        try
        {
            foreach (var l in File.ReadLines("/proc/self/status"))
                if (l.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return double.Parse(l[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
        }
        catch (IOException) { }
        return 0;
    }

    /// <summary>The child: the launcher's steps in order, timed from process start.</summary>
    public static int Child(string dataDir, bool late, bool eager)
    {
        var started = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        double Since() => (DateTime.UtcNow - started).TotalMilliseconds;
        var inv = CultureInfo.InvariantCulture;
        var atMain = Since();
        var game = new SceneCase("Splash", SceneNames.Splash);
        // As the launcher does: the embedded services and the sounds are made while the window opens.
        var early = late ? null : RewardsWiring.StartEarly(SettingsLoader.Load(AppContext.BaseDirectory, []).Configuration, dataDir);
        if (!eager) SoundBank.PrepareInBackground();
        using var host = new DesktopHost(new RuntimeOptions { DataDir = dataDir, ConsoleLog = false },
            new WindowOptions { Width = 1280, Height = 720, Audio = false, KeepFrames = eager });
        var window = Since();
        using var connection = game.Wire(host.Runtime, early);
        var services = Since();
        // The launcher's kept objects: the ads and the publisher's after the first frame, or (--eager) all before it.
        if (eager) ServiceStartup.CreateKeptObjects(host.Runtime);
        else ServiceStartup.CreateKeptObjects(host);
        var kept = Since();
        game.Load(host.Runtime);
        var scene = Since();
        host.Frame();
        var first = Since();
        Console.WriteLine(string.Format(inv, "{0} main {1:F0}, window {2:F0}, services {3:F0}, kept objects {4:F0}, splash built {5:F0}, first frame {6:F0}, peak-mib {7:F1}", Marker, atMain, window, services, kept, scene, first, PeakMib()));
        Console.Out.Flush();
        // The frame after: the ads' and the publisher's set-up that the first frame left to it.
        var second = Stopwatch.StartNew();
        host.Frame();
        Console.WriteLine(string.Format(inv, "second-frame {0:F0} ms", second.Elapsed.TotalMilliseconds));
        return 0;
    }
}
