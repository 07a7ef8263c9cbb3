using AutoFare.Tests.Shared;
using AutoFare.Ads;
using AutoFare.Engine.App;
using AutoFare.Engine.Core;
using AutoFare.Engine.Scenes;
using AutoFare.Platform.Mediation;

namespace AutoFare.Ads.Tests;

/// <summary>The shared test host with the ad objects, against the real local services on a loopback port.</summary>
public sealed class AdsRig : TestHost, IAsyncDisposable
{
    readonly LoopbackServices services;

    AdsRig(LoopbackServices services) : base(seed: 7) => this.services = services;

    public MediationSdk Sdk => MediationSdk.Current;
    public HomeScreen Manager => HomeScreen.instance!;
    public admanager Facade => admanager.instance!;

    /// <summary>
    /// Synchronous on purpose: the runtime made current here must stay current in the calling test,
    /// and a value set inside an async method does not flow back to its caller.
    /// </summary>
    public static AdsRig Start(double fillRate = 1.0, bool reachable = true, AdsSettings? settings = null, Action<Scene>? extra = null)
    {
        var rig = new AdsRig(LoopbackServices.Start(o => o.AdFillRate = fillRate));
        if (!reachable) rig.Rt.App.Reachability = NetworkReachability.NotReachable;
        AdsBootstrap.Configure(settings ?? new AdsSettings { InterstitialSeconds = 2, RewardedSeconds = 3, AppOpenSeconds = 1 }, rig.services.Running.AdNetworkBase.ToString());
        rig.Open("AdsTest", scene =>
        {
            AdsBootstrap.Create();
            extra?.Invoke(scene);
        });
        return rig;
    }

    public async ValueTask DisposeAsync()
    {
        Dispose();
        await services.DisposeAsync();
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
