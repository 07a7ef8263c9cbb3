using AutoFare.Engine.Core;

namespace AutoFare.Publisher;

/// <summary>What the bridge asks of the publisher's overlay once one registers.</summary>
public interface IBigAdOverlay
{
    void ShowBigAd();
    bool IsBigAdActive { get; }
}

/// <summary>What the bridge reads of the native ad controller once one registers.</summary>
public interface INativeAdState
{
    bool isShowingAppOpenAd { get; }
}

/// <summary>What the bridge asks of the mediated ad manager.</summary>
public interface IMediatedAds
{
    void ShowOpenAd();
    void ShowInterstitial();
    void ShowRewardedAd();
    void ShowBanner();
}

/// <summary>
/// The one entry point for ads and the publisher's overlay. Its state is process-wide and lives in
/// the current runtime, so every new runtime starts with nothing registered.
/// </summary>
public static class VexaBridge
{
    static readonly RuntimeSlot<IBigAdOverlay?> overlay = new(() => null);
    static readonly RuntimeSlot<INativeAdState?> nativeAds = new(() => null);
    static readonly RuntimeSlot<IMediatedAds?> mediatedAds = new(() => null);

    /// <summary>The registered overlay, or null.</summary>
    public static IBigAdOverlay? Overlay { get => overlay.Value; set => overlay.Value = value; }
    /// <summary>The registered native ad controller, or null.</summary>
    public static INativeAdState? NativeAds { get => nativeAds.Value; set => nativeAds.Value = value; }
    /// <summary>The mediated ad manager, or null before it starts.</summary>
    public static IMediatedAds? MediatedAds { get => mediatedAds.Value; set => mediatedAds.Value = value; }

    public static void ShowBigAd() => Overlay?.ShowBigAd();

    public static bool IsBigAdVisible() => Overlay is { } o && o.IsBigAdActive;

    public static bool IsOpenAdAvailable() => NativeAds is { } n && !n.isShowingAppOpenAd;

    public static void ShowOpenAd() => MediatedAds?.ShowOpenAd();

    static readonly RuntimeSlot<Action?> callBack = new(() => null);

    /// <summary>The pending reward callback: one slot, overwritten by each rewarded request.</summary>
    public static Action? PendingCallBack => callBack.Value;

    public static void ShowInterstitialAd() => MediatedAds?.ShowInterstitial();

    public static void ShowBanner() => MediatedAds?.ShowBanner();

    public static void ShowRewardedVideo(Action? callBack)
    {
        VexaBridge.callBack.Value = callBack;
        MediatedAds?.ShowRewardedAd();
    }

    /// <summary>Runs the pending reward callback; it stays stored.</summary>
    public static void CallBackRewarded() => callBack.Value?.Invoke();

    public static void CallBackIRewarded() => callBack.Value?.Invoke();
}
