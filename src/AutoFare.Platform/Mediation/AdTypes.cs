namespace AutoFare.Platform.Mediation;

/// <summary>An error of the mediation SDK: a numeric code and its name, which callers log.</summary>
public sealed record AdError(int Code, string CodeName, string Message)
{
    // Stryker disable once String : the text is read by nothing (the game logs the code name); the code name beside it is pinned by the load and show tests
    public static readonly AdError NoNetwork = new(-1009, "NO_NETWORK", "No network connection");
    // Stryker disable once String : the text is read by nothing (the game logs the code name); the code name beside it is pinned by the load and show tests
    public static readonly AdError Timeout = new(-1001, "TIMEOUT", "The ad network did not answer in time");
    // Stryker disable once String : the text is read by nothing (the game logs the code name); the code name beside it is pinned by the load and show tests
    public static readonly AdError NotReady = new(-24, "AD_NOT_READY", "No ad is loaded for this unit");
    // Stryker disable once String : the text is read by nothing (the game logs the code name); the code name beside it is pinned by the load and show tests
    public static readonly AdError BadCreative = new(-5200, "INVALID_CREATIVE", "The creative is not a picture");
    // Stryker disable once String : the text is read by nothing (the game logs the code name); the code name beside it is pinned by the load and show tests
    public static readonly AdError BadAnswer = new(-5100, "INVALID_RESPONSE", "The ad network answer was not understood");

    public override string ToString() => CodeName;
}

/// <summary>What an ad notification carries about the ad.</summary>
public sealed record AdInfo(string AdUnitId, string Format, string NetworkName, double Revenue);

public sealed record AdReward(string Label, int Amount);

public enum AdViewPosition { BottomCenter, TopCenter, Centered }

public enum AdFormat { Interstitial, Rewarded, RewardedInterstitial, AppOpen, Banner, MRec }

public static class AdFormatNames
{
    /// <summary>The format's name on the ad network's wire.</summary>
    public static string Wire(AdFormat f) => f switch
    {
        AdFormat.Interstitial => "interstitial",
        AdFormat.Rewarded => "rewarded",
        AdFormat.RewardedInterstitial => "rewarded_interstitial",
        AdFormat.AppOpen => "app_open",
        AdFormat.Banner => "banner",
        _ => "mrec",
    };

    public static bool IsRewarded(AdFormat f) => f is AdFormat.Rewarded or AdFormat.RewardedInterstitial;
}

/// <summary>Settings of the mediation SDK stand-in.</summary>
public sealed class MediationOptions
{
    /// <summary>Address of the ad network (the local services' ad network by default).</summary>
    public string AdNetworkBaseUrl { get; set; } = "";
    /// <summary>How long an interstitial shows before its close button appears.</summary>
    public float InterstitialSeconds { get; set; } = 5f;
    /// <summary>How long a rewarded ad must be watched to grant its reward.</summary>
    public float RewardedSeconds { get; set; } = 10f;
    public float AppOpenSeconds { get; set; } = 3f;
    public float RequestTimeoutSeconds { get; set; } = 10f;
    /// <summary>Frames between Initialize and the initialised notification.</summary>
    public int InitializeFrames { get; set; } = 2;
    /// <summary>Largest creative accepted, in bytes.</summary>
    public int MaxCreativeBytes { get; set; } = 4 * 1024 * 1024;
}
