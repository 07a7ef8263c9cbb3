using AutoFare.Engine.Core;
using AutoFare.Engine.Scenes;
using AutoFare.Platform.Mediation;

namespace AutoFare.Ads;

/// <summary>Creates the kept ad components once, with the first scene: the facade, the consent store and the manager.</summary>
public static class AdsBootstrap
{
    static readonly RuntimeSlot<AdsSettings?> configured = new(() => null);

    /// <summary>Remembers the settings and the ad network address for <see cref="Create"/>.</summary>
    public static void Configure(AdsSettings settings, string adNetworkBaseUrl)
    {
        var s = settings;
        if (!string.IsNullOrEmpty(adNetworkBaseUrl) && string.IsNullOrEmpty(s.AdNetworkBaseUrl)) s.AdNetworkBaseUrl = adNetworkBaseUrl;
        configured.Value = s;
        MediationSdk.Configure(new MediationOptions
        {
            AdNetworkBaseUrl = s.AdNetworkBaseUrl,
            InterstitialSeconds = s.InterstitialSeconds,
            RewardedSeconds = s.RewardedSeconds,
            AppOpenSeconds = s.AppOpenSeconds,
        });
    }

    /// <summary>Builds the ad object in the scene being built; later duplicates destroy themselves.</summary>
    public static GameObject Create()
    {
        var settings = configured.Value ?? new AdsSettings();
        // Awake waits until all three are on the object, as it does in a scene.
        using var _ = GameRuntime.Current.World.Deferred();
        var go = new GameObject("Ads");
        go.AddComponent<admanager>();
        go.AddComponent<AdmobAds>();
        go.AddComponent<HomeScreen>().Settings = settings;
        return go;
    }
}
