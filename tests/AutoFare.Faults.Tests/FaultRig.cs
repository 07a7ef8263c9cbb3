using AutoFare.Engine.Core;
using AutoFare.Engine.Hosting;
using AutoFare.Services;
using AutoFare.Tests.Shared;

namespace AutoFare.Faults.Tests;

/// <summary>The shared test host, the local services on a loopback port, and a fault proxy in front of them.</summary>
public sealed class FaultRig : IDisposable
{
    FaultRig(LoopbackServices services, TestHost game)
    {
        local = services;
        Game = game;
        Proxy = new FaultProxy(services.Running.BaseAddress);
    }

    readonly LoopbackServices local;

    public TestHost Game { get; }
    public HeadlessHost Host => Game.Host;
    public GameRuntime Rt => Game.Rt;
    public RunningServices? Services => local.Current;
    public FaultProxy Proxy { get; }
    public string ServicesDir => local.DataDir;

    /// <summary>
    /// Synchronous on purpose: the runtime made current here must stay current in the calling test,
    /// and a value set inside an async method does not flow back to its caller.
    /// </summary>
    // Every ad load fills, so a failed load is the fault under test and never a no-fill draw.
    public static FaultRig Start() => new(LoopbackServices.Start(o => o.AdFillRate = 1.0), new TestHost(seed: 3));

    public string Front(Uri serviceAddress) => Proxy.Front(serviceAddress);

    /// <summary>Stops the services in the middle of the session; the proxy keeps its port.</summary>
    public void StopServices() => local.Stop();

    /// <summary>Starts the services again on the same data folder (a new port) and points the proxy at them.</summary>
    public void RestartServices()
    {
        local.Restart();
        Proxy.Upstream = local.Running.BaseAddress;
    }

    /// <summary>True while a frame runs on the test's thread: where main-thread callbacks must land.</summary>
    public bool OnMainThread => Game.OnMainThread;

    public void Frame() => Game.Frame();

    /// <summary>Runs frames in real time until the condition holds; the elapsed wall time, or null on time-out.</summary>
    public TimeSpan? PumpUntil(Func<bool> condition, double seconds = 15) => Game.WaitUntil(condition, seconds);

    /// <summary>Runs frames in real time for a while (to see that nothing more arrives).</summary>
    public void PumpFor(double seconds) => Game.RunWall(seconds);

    public void Dispose()
    {
        Game.Dispose();
        Proxy.DisposeAsync().AsTask().GetAwaiter().GetResult();
        local.Dispose();
    }
}
