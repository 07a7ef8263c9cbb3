using AutoFare.Ads;
using AutoFare.Engine.Scenes;
using AutoFare.Publisher;

namespace AutoFare.Tests.Shared;

/// <summary>
/// Stands in for the mediated ad manager and records what reaches it; with the game's ad facade in
/// the scene, a screen's ad request ends here as it would at the real manager.
/// </summary>
public sealed class RecordingMediatedAds : IMediatedAds
{
    public List<string> Calls { get; } = new();
    public int Interstitials => Calls.Count(c => c == "interstitial");
    public void ShowOpenAd() => Calls.Add("open");
    public void ShowInterstitial() => Calls.Add("interstitial");
    public void ShowRewardedAd() => Calls.Add("rewarded");
    public void ShowBanner() => Calls.Add("banner");

    /// <summary>Puts the facade in the current runtime and registers the recorder as the manager.</summary>
    public static RecordingMediatedAds Install()
    {
        if (admanager.instance is null) new GameObject("admanager").AddComponent<admanager>();
        var ads = new RecordingMediatedAds();
        VexaBridge.MediatedAds = ads;
        return ads;
    }
}
