using AutoFare.Engine.Core;
using AutoFare.Engine.Graphics;
using AutoFare.Engine.Scenes;

namespace AutoFare.Publisher;

/// <summary>What the bridge asks of the publisher's overlay once one registers.</summary>
public interface IBigAdOverlay
{
    void ShowBigAd();
    bool IsBigAdActive { get; }
    void ShowToastMsg(string msg) { }
    void ShowMoreGames() { }
    void ShowExitAd() { }
    void ButtonCloseExitPic() { }
}

/// <summary>What the bridge reads of the native ad controller once one registers.</summary>
public interface INativeAdState
{
    bool isShowingAppOpenAd { get; }
    bool isBannerVisible => false;
    bool disableAds => false;
    void DestroyBannerAd() { }
    void ShowInterstitialAdOnlyText() { }
    void ShowRewardedInterstitialAd() { }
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
/// the current runtime, so every new runtime starts with nothing registered. A component of this
/// type only listens for the settings notification while it is active.
/// </summary>
public sealed class VexaBridge : Component
{
    static readonly RuntimeSlot<IBigAdOverlay?> overlay = new(() => null);
    static readonly RuntimeSlot<INativeAdState?> nativeAds = new(() => null);
    static readonly RuntimeSlot<IMediatedAds?> mediatedAds = new(() => null);
    static readonly RuntimeSlot<Action?> callBack = new(() => null);
    static readonly RuntimeSlot<State> state = new(() => new State());

    sealed class State
    {
        public string urlPlayStore = PublisherConfig.Current.PlayStoreDetails;
        public string urlAppStore = PublisherConfig.Current.AppStoreApp;
        public string channelSubscribeUrl = PublisherConfig.Current.ChannelSubscribeUrl;
        public float lastAdsShownedTime;
        public float delayInAds;
        public int firstAdCount;
        public int bigAdCount;
    }

    /// <summary>The registered overlay, or null.</summary>
    public static IBigAdOverlay? Overlay { get => overlay.Value; set => overlay.Value = value; }
    /// <summary>The registered native ad controller, or null.</summary>
    public static INativeAdState? NativeAds { get => nativeAds.Value; set => nativeAds.Value = value; }
    /// <summary>The mediated ad manager, or null before it starts.</summary>
    public static IMediatedAds? MediatedAds { get => mediatedAds.Value; set => mediatedAds.Value = value; }

    /// <summary>The pending reward callback: one slot, overwritten by each rewarded request.</summary>
    public static Action? PendingCallBack => callBack.Value;

    public static string urlPlayStore { get => state.Value.urlPlayStore; set => state.Value.urlPlayStore = value; }
    public static string urlAppStore { get => state.Value.urlAppStore; set => state.Value.urlAppStore = value; }
    /// <summary>The channel page with the subscribe prompt.</summary>
    public static string channelSubscribeUrl { get => state.Value.channelSubscribeUrl; set => state.Value.channelSubscribeUrl = value; }
    public static float lastAdsShownedTime { get => state.Value.lastAdsShownedTime; set => state.Value.lastAdsShownedTime = value; }
    public static float delayInAds { get => state.Value.delayInAds; set => state.Value.delayInAds = value; }
    public static int firstAdCount { get => state.Value.firstAdCount; set => state.Value.firstAdCount = value; }
    public static int bigAdCount { get => state.Value.bigAdCount; set => state.Value.bigAdCount = value; }

    protected override void OnEnable() => VexaSettings.GameSettingsFetchNotifies += GameSettingsFetchNotifies;
    protected override void OnDisable() => VexaSettings.GameSettingsFetchNotifies -= GameSettingsFetchNotifies;

    /// <summary>The store page of an app id from the settings server; the id is escaped so it stays one query value.</summary>
    public static string StoreLink(string appId) => urlPlayStore + Uri.EscapeDataString(appId ?? "");

    public static void Rate() => GameRuntime.Current.App.OpenUrl(urlPlayStore + GameRuntime.Current.App.Identifier);

    public static void ButtonYouTubeSubscribe() => GameRuntime.Current.App.OpenUrl(channelSubscribeUrl);

    public static void ShowBanner() => MediatedAds?.ShowBanner();

    public static void HideBanner() => NativeAds?.DestroyBannerAd();

    public static bool IsBannerVisible() => NativeAds is { } n && n.isBannerVisible;

    public static void ShowOpenAd() => MediatedAds?.ShowOpenAd();

    public static bool IsOpenAdAvailable() => NativeAds is { } n && !n.isShowingAppOpenAd;

    public static void ShowInterstitialAd() => MediatedAds?.ShowInterstitial();

    /// <summary>Paced: passes the first time, then only after <see cref="delayInAds"/> seconds of game clock.</summary>
    public static void ShowInterstialAdOnlyText()
    {
        var now = Time.Now;
        if (NativeAds is not { } native) return;
        if (!(now >= lastAdsShownedTime + delayInAds || firstAdCount == 0)) return;
        firstAdCount += 1;
        lastAdsShownedTime = Time.Now;
        native.ShowInterstitialAdOnlyText();
    }

    public static void ShowRewardedVideo(Action? callBack)
    {
        VexaBridge.callBack.Value = callBack;
        MediatedAds?.ShowRewardedAd();
    }

    public static void ShowInterstitialRewardedVideo(Action? callBack)
    {
        VexaBridge.callBack.Value = callBack;
        NativeAds?.ShowRewardedInterstitialAd();
    }

    public static bool IsRewardAdsAvaialble() => NativeAds is not null;

    public static bool IsAdsDisable() => NativeAds is { } n && n.disableAds;

    /// <summary>Runs the pending reward callback; it stays stored.</summary>
    public static void CallBackRewarded() => callBack.Value?.Invoke();

    public static void CallBackIRewarded() => callBack.Value?.Invoke();

    public static void ToastMessage(string msg) => Overlay?.ShowToastMsg(msg);

    public static void ShowMoreGames() => Overlay?.ShowMoreGames();

    /// <summary>Opens the overlay's panel of the publisher's games with their downloaded icons.</summary>
    public static void ShowMoreGamesPanel() => VexaUI.instance?.ShowMoreGamesPanel();

    public static void ShowExitAds() => Overlay?.ShowExitAd();

    public static void HideExitAds() => Overlay?.ButtonCloseExitPic();

    public static void ShowBigAd() => Overlay?.ShowBigAd();

    public static bool IsBigAdVisible() => Overlay is { } o && o.IsBigAdActive;

    /// <summary>Calls 1, 4, 7, ... show the big in-house ad, the others an interstitial.</summary>
    public static void ShowAdvanceAd()
    {
        if (bigAdCount == 0 || bigAdCount % 3 == 0) ShowBigAd();
        else ShowInterstitialAd();
        bigAdCount += 1;
    }

    /// <summary>A fresh RGBA copy of the picture as a sprite over the whole of it.</summary>
    public static Sprite ConvertTextureToSprite(Texture fromTexture)
    {
        var copy = new Texture(fromTexture.Width, fromTexture.Height, fromTexture.Pixels is { } px ? (byte[])px.Clone() : null)
        {
            Name = fromTexture.Name,
            Smooth = true,
        };
        return new Sprite(copy, new RectF(0, 0, copy.Width, copy.Height)) { Name = fromTexture.Name };
    }

    public static void GameSettingsFetchNotifies(string msg)
    {
        if (VexaSettings.basicSettings is { } s) delayInAds = s.delayInAds;
    }
}
