namespace AutoFare.Ads;

/// <summary>SDK key and ad unit ids: settings (section "Ads"), never literals elsewhere.</summary>
public sealed class AdsSettings
{
    public string MaxSdkKey { get; set; } = "autofare-local-sdk-key-0000000000000000000000000000000000000000000000000000000000000";
    public string InterstitialAdUnitId { get; set; } = "1a2b3c4d5e6f7081";
    public string RewardedAdUnitId { get; set; } = "2b3c4d5e6f708192";
    public string BannerAdUnitId { get; set; } = "3c4d5e6f708192a3";
    public string AppOpenAdUnitId { get; set; } = "4d5e6f708192a3b4";
    public string RewardedInterstitialAdUnitId { get; set; } = "ENTER_REWARD_INTER_AD_UNIT_ID_HERE";
    public string MRecAdUnitId { get; set; } = "ENTER_MREC_AD_UNIT_ID_HERE";
    /// <summary>Ad network address; empty means the embedded local services.</summary>
    public string AdNetworkBaseUrl { get; set; } = "";
    public float InterstitialSeconds { get; set; } = 5f;
    public float RewardedSeconds { get; set; } = 10f;
    public float AppOpenSeconds { get; set; } = 3f;
}
