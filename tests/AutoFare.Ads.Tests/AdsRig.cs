using AutoFare.Tests.Shared;
using AutoFare.Ads;
using AutoFare.Engine.App;
using AutoFare.Engine.Core;
using AutoFare.Engine.Hosting;
using AutoFare.Engine.Scenes;
using AutoFare.Platform.Mediation;
using AutoFare.Services;

namespace AutoFare.Ads.Tests;

/// <summary>A headless game with the ad objects, against the real local services on a loopback port.</summary>
public sealed class AdsRig : IAsyncDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "autofare-ads-" + Guid.NewGuid().ToString("N"));
    RunningServices? services;

    public HeadlessHost Host { get; private set; } = null!;
    public GameRuntime Rt => Host.Runtime;
    public MediationSdk Sdk => MediationSdk.Current;
    public HomeScreen Manager => HomeScreen.instance!;
    public admanager Facade => admanager.instance!;

    /// <summary>
    /// Synchronous on purpose: the runtime made current here must stay current in the calling test,
    /// and a value set inside an async method does not flow back to its caller.
    /// </summary>
    public static AdsRig Start(double fillRate = 1.0, bool reachable = true, AdsSettings? settings = null, Action<Scene>? extra = null)
    {
        var rig = new AdsRig();
        Directory.CreateDirectory(rig.dir);
        rig.services = ServicesHost.StartAsync(new ServicesOptions { DataDir = Path.Combine(rig.dir, "services"), Port = 0, AdFillRate = fillRate })
            .GetAwaiter().GetResult();
        rig.Host = new HeadlessHost(new RuntimeOptions { DataDir = Path.Combine(rig.dir, "game"), Seed = 7, ConsoleLog = false });
        if (!reachable) rig.Rt.App.Reachability = NetworkReachability.NotReachable;
        AdsBootstrap.Configure(settings ?? new AdsSettings { InterstitialSeconds = 2, RewardedSeconds = 3, AppOpenSeconds = 1 }, rig.services.AdNetworkBase.ToString());
        rig.Rt.Scenes.Register("AdsTest", scene =>
        {
            AdsBootstrap.Create();
            extra?.Invoke(scene);
        });
        rig.Rt.Scenes.LoadNow("AdsTest");
        rig.Host.Frame();
        return rig;
    }

    /// <summary>Runs frames, letting real time pass for the HTTP answers, until the condition holds.</summary>
    public Task<bool> PumpUntil(Func<bool> condition, double seconds = 10) => Host.PumpUntil(condition, seconds);

    public async Task PumpFrames(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Host.Frame();
            if (i % 20 == 0) await Task.Delay(1);
        }
    }

    public async ValueTask DisposeAsync()
    {
        Host.Dispose();
        if (services is not null) await services.DisposeAsync();
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Stands in for the garage's coin grant in scenes of these tests.</summary>
public sealed class CoinGrant : Component, IRewardedCoinGrant
{
    public int Grants { get; private set; }

    public void givecoin()
    {
        Grants++;
        Prefs.SetInt("TotalEarning", Prefs.GetInt("TotalEarning") + 500);
    }
}
