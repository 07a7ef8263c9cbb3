using System.Diagnostics;
using System.Numerics;
using AutoFare.Art.City;
using AutoFare.Engine.Core;
using AutoFare.Engine.Hosting;
using AutoFare.Engine.Scenes;
using AutoFare.Game.Bot;
using AutoFare.Game.Level;
using AutoFare.Game.Level.Build;
using AutoFare.Scenes;

// `dotnet run -c Release --project bench/AutoFare.Drive.Bench [-- --window | --alloc-probe | --contact | --replay | --verify-load]`
// The drive's figures: simulation cost per frame (fixed steps and updates, no drawing) with the level's
// traffic and with 10, 50 and 200 movers; managed allocation per frame while driving; collections in 60 s.
var dir = Path.Combine(Path.GetTempPath(), "autofare-drive-bench-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(dir);
try
{
    // --replay: a recorded ride driven again headless, as the services verify it.
    if (args.Contains("--replay")) { RideReplayBench.Run(dir); return; }
    // --verify-load: addPoint latency of one player while the services verify 16 uploads.
    if (args.Contains("--verify-load")) { await VerifyLoadBench.RunAsync(dir); return; }
    // --contact: the physics library's own bytes for a body touching a wall, continuous collision on and off.
    if (args.Contains("--contact")) { ContactCost.Run(); return; }
    // --window: the level in the real window under Xvfb (frame rate and frame times while the bot drives).
    if (args.Contains("--window")) { WindowRun.Run(dir, LongDriveSeed(), 600); return; }
    // --alloc-probe [PROBE_DISABLE=Type,Type]: every frame that allocates, split by phase, to hunt allocations.
    if (args.Contains("--alloc-probe"))
    {
        // Where a frame's bytes go: simulation, drawing (headless layout), end of frame.
        using var host = Level(dir, null, "probe");
        var rt = host.Runtime;
        host.Frames(180);
        foreach (var typeName in (Environment.GetEnvironmentVariable("PROBE_DISABLE") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries))
            foreach (var c in Component.FindObjectsOfType<Component>())
                if (c.GetType().Name == typeName) c.Enabled = false;
        long sim = 0, draw = 0, end = 0;
        for (var i = 0; i < 600; i++)
        {
            rt.Input.BeginFrame(host.Platform.ScreenHeight, HeadlessHost.DefaultDelta);
            var a = GC.GetAllocatedBytesForCurrentThread();
            rt.Loop.Simulate(HeadlessHost.DefaultDelta);
            var b = GC.GetAllocatedBytesForCurrentThread();
            rt.Loop.Draw(host.Platform.Graphics, draw: true);
            var c = GC.GetAllocatedBytesForCurrentThread();
            rt.Loop.EndFrame();
            var d = GC.GetAllocatedBytesForCurrentThread();
            sim += b - a; draw += c - b; end += d - c;
            if (d - a > 0) Console.WriteLine($"frame {180 + i}: {b - a} B simulating, {c - b} drawing, {d - c} ending; bot {Component.FindObjectOfType<BotDriver>()?.State} at {Component.FindObjectOfType<AutoFare.Platform.Vehicles.VehicleController>()?.Transform.Position} contacts {AutoFare.Engine.Physics.PhysicsWorld.For(rt).ContactCount}");
        }
        Console.WriteLine($"per frame: simulate {sim / 600.0:F1} B, draw {draw / 600.0:F1} B, end {end / 600.0:F1} B");
        // The types that tipped the runtime's allocation ticks for the rest of the mission.
        using var probe = new AllocationProbe();
        for (var i = 0; i < 30000; i++)
        {
            host.Frame();
            if (rt.Scenes.ActiveScene?.Name != "Bench") break;
        }
        foreach (var kv in probe.Types.OrderByDescending(k => k.Value).Take(12)) Console.WriteLine($"{kv.Value,6} {kv.Key}");
        return;
    }
    // A first run settles the code (tiered compilation) so the figures below compare like with like.
    Simulation(dir, movers: 10);
    var level = Simulation(dir, movers: null);
    Console.WriteLine($"drive: simulation per frame, level traffic ({level.Movers} movers)  {level.Ms,7:F3} ms  (goal <= 1 ms)  {level.Ms <= 1.0}");
    foreach (var n in new[] { 10, 50, 200 })
    {
        var r = Simulation(dir, n);
        Console.WriteLine($"drive: simulation per frame, {n,3} movers                  {r.Ms,7:F3} ms");
    }
    Allocations(dir);
}
finally
{
    try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
}

/// <summary>A seed whose pickup is stop 4, the far corner from the spawn point: a long first drive.</summary>
static int LongDriveSeed()
{
    for (var seed = 1; ; seed++)
    {
        var r = new GameRandom(seed);
        r.InitState(r.Range(15, 255));
        if (r.Range(0, 5) == 4) return seed;
    }
}

static HeadlessHost Level(string dir, int? movers, string name)
{
    var host = new HeadlessHost(new RuntimeOptions { DataDir = Path.Combine(dir, name), Seed = LongDriveSeed(), ConsoleLog = false });
    SceneRegistry.RegisterAll(host.Runtime.Scenes);
    Autopilot.Enable(host.Runtime);
    host.Runtime.Scenes.Register("Bench", scene =>
    {
        Episode1Scene.Build(scene);
        if (movers is { } n) SetMovers(n);
    });
    host.Runtime.Scenes.LoadNow("Bench");
    return host;
}

/// <summary>Leaves exactly n movers: extra ones spread round the level's loops, or the level's own cut back.</summary>
static void SetMovers(int n)
{
    var layout = CityLayout.Episode1;
    var existing = Component.FindObjectsOfType<WPSManager>(includeInactive: true);
    for (var i = n; i < existing.Count; i++)
    {
        existing[i].Transform.SetParent(null);
        Component.Destroy(existing[i].GameObject);
    }
    var loops = new List<GameObject>();
    for (var l = 0; l < layout.TrafficLoops.Count; l++) loops.Add(GameObject.Find("WPS" + l)!);
    var parent = GameObject.Find("Traffic")!.Transform;
    for (var k = existing.Count; k < n; k++)
    {
        var l = k % loops.Count;
        var wps = layout.TrafficLoops[l];
        var seg = (k / loops.Count) % wps.Count;
        var a = wps[seg];
        var b = wps[(seg + 1) % wps.Count];
        var t = ((k * 7919) % 97) / 97f;
        var at = Vector3.Lerp(a, b, t);
        var d = b - a;
        var yaw = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
        WorldBuilder.Mover(parent, "Extra" + k, at, yaw, loops[l], (seg + 1) % wps.Count, k);
    }
}

static (double Ms, int Movers) Simulation(string dir, int? movers)
{
    using var host = Level(dir, movers, "sim" + (movers ?? 0));
    var rt = host.Runtime;
    host.Frames(240);
    var count = Component.FindObjectsOfType<WPSManager>().Count;
    const int frames = 3000;
    var best = double.MaxValue;
    for (var round = 0; round < 3; round++)
    {
        double total = 0;
        for (var i = 0; i < frames; i++)
        {
            rt.Input.BeginFrame(host.Platform.ScreenHeight, HeadlessHost.DefaultDelta);
            var t = Stopwatch.GetTimestamp();
            rt.Loop.Simulate(HeadlessHost.DefaultDelta);
            total += Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            rt.Loop.Draw(host.Platform.Graphics, draw: true);
            rt.Loop.EndFrame();
            // A finished mission would leave the level; start it again so every round drives.
            if (rt.Scenes.ActiveScene?.Name != "Bench") rt.Scenes.LoadNow("Bench");
        }
        best = Math.Min(best, total / frames);
    }
    return (best, count);
}

static void Allocations(string dir)
{
    using var host = Level(dir, null, "alloc");
    var rt = host.Runtime;
    // Warm up: the route is planned, every path has run once and the code has settled.
    host.Frames(300);
    const int frames = 600;
    var before = GC.GetAllocatedBytesForCurrentThread();
    host.Frames(frames);
    var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
    var state = Component.FindObjectOfType<BotDriver>()?.State;
    Console.WriteLine($"drive: bytes per frame over {frames} frames     {(double)bytes / frames,9:F1} B   (goal 0)          {bytes == 0}   bot still {state}");

    // A minute of driving round the ring road against the clock; the mission is left aside for it.
    using var drive = Level(dir, null, "gc");
    drive.Frames(2);
    var bot = Component.FindObjectOfType<BotDriver>()!;
    var vehicle = Component.FindObjectOfType<AutoFare.Platform.Vehicles.VehicleController>()!;
    var start = new Vector2(vehicle.Transform.Position.X, vehicle.Transform.Position.Z);
    bot.Cruise(RoutePlanner.Tour([new(0, -120), new(120, -120), new(120, 120), new(-120, 120), new(-120, -120), new(0, -120)], start, 3));
    drive.Frames(300);
    GC.Collect();
    GC.WaitForPendingFinalizers();
    var gen0 = GC.CollectionCount(0);
    var gen2 = GC.CollectionCount(2);
    var allocated = GC.GetAllocatedBytesForCurrentThread();
    var driving = 0;
    for (var i = 0; i < 3600; i++)
    {
        drive.Frame();
        if (bot.State == "driving" && vehicle.Speed > 1f) driving++;
    }
    var collections = GC.CollectionCount(0) - gen0;
    Console.WriteLine($"drive: collections in a 60-s drive             {collections,9}     (goal 0)          {collections == 0}   gen2 {GC.CollectionCount(2) - gen2}, {(GC.GetAllocatedBytesForCurrentThread() - allocated) / 1024.0:F1} KiB, {driving / 60} s driving");
}
