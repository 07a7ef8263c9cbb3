using AutoFare.Publisher;

namespace AutoFare.Publisher.Tests;

/// <summary>Records what the bridge forwards to the mediated ad manager and the overlay.</summary>
public sealed class RecordingAds : IMediatedAds, IBigAdOverlay
{
    public List<string> Calls { get; } = new();
    public bool IsBigAdActive => false;
    public void ShowBigAd() => Calls.Add("big");
    public void ShowOpenAd() => Calls.Add("open");
    public void ShowInterstitial() => Calls.Add("interstitial");
    public void ShowRewardedAd() => Calls.Add("rewarded");
    public void ShowBanner() => Calls.Add("banner");
}
