using System.Diagnostics;
using AutoFare.Engine.Core;
using AutoFare.Engine.Hosting;
using AutoFare.Services;

namespace AutoFare.Faults.Tests;

/// <summary>A headless game, the local services on a loopback port, and a fault proxy in front of them.</summary>
public sealed class FaultRig : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "autofare-faults-" + Guid.NewGuid().ToString("N"));
    int frameThread = -1;

    FaultRig() { }

    public HeadlessHost Host { get; private set; } = null!;
    public GameRuntime Rt => Host.Runtime;
    public RunningServices? Services { get; private set; }
    public FaultProxy Proxy { get; private set; } = null!;
    public string ServicesDir => Path.Combine(dir, "services");

    /// <summary>
    /// Synchronous on purpose: the runtime made current here must stay current in the calling test,
    /// and a value set inside an async method does not flow back to its caller.
    /// </summary>
    public static FaultRig Start()
    {
        var rig = new FaultRig();
        Directory.CreateDirectory(rig.dir);
        rig.Services = StartServices(rig.ServicesDir);
        rig.Proxy = new FaultProxy(rig.Services.BaseAddress);
        rig.Host = new HeadlessHost(new RuntimeOptions { DataDir = Path.Combine(rig.dir, "game"), Seed = 3, ConsoleLog = false });
        return rig;
    }

    // Every ad load fills, so a failed load is the fault under test and never a no-fill draw.
    static RunningServices StartServices(string dataDir) =>
        ServicesHost.StartAsync(new ServicesOptions { DataDir = dataDir, Port = 0, AdFillRate = 1.0 }).GetAwaiter().GetResult();

    public string Front(Uri serviceAddress) => Proxy.Front(serviceAddress);

    /// <summary>Stops the services in the middle of the session; the proxy keeps its port.</summary>
    public void StopServices()
    {
        Services?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Services = null;
    }

    /// <summary>Starts the services again on the same data folder (a new port) and points the proxy at them.</summary>
    public void RestartServices()
    {
        Services = StartServices(ServicesDir);
        Proxy.Upstream = Services.BaseAddress;
    }

    /// <summary>True while a frame runs on the test's thread: where main-thread callbacks must land.</summary>
    public bool OnMainThread => frameThread == Environment.CurrentManagedThreadId;

    public void Frame()
    {
        frameThread = Environment.CurrentManagedThreadId;
        try { Host.Frame(); }
        finally { frameThread = -1; }
    }

    /// <summary>Runs frames in real time until the condition holds; the elapsed wall time, or null on time-out.</summary>
    public TimeSpan? PumpUntil(Func<bool> condition, double seconds = 15)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return watch.Elapsed;
            Frame();
            Thread.Sleep(2);
        }
        return condition() ? watch.Elapsed : null;
    }

    /// <summary>Runs frames in real time for a while (to see that nothing more arrives).</summary>
    public void PumpFor(double seconds) => PumpUntil(() => false, seconds);

    public void Dispose()
    {
        Host.Dispose();
        Proxy.DisposeAsync().AsTask().GetAwaiter().GetResult();
        StopServices();
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
