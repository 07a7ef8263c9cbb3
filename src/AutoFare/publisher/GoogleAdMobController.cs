using AutoFare.Ads;
using AutoFare.Engine.Core;
using AutoFare.Engine.Scenes;
using AutoFare.Platform.NativeAds;

namespace AutoFare.Publisher;

/// <summary>Last event of one ad format.</summary>
public enum eEventResult
{
    none = 0,
    failed = 1,
    loaded = 2,
    closed = 3,
    failedToLoad = 4,
    failedToShow = 5,
    rewarded = 6,
    opening = 7,
    requested = 8,
}

/// <summary>
/// The game's side of the publisher's native AdMob integration: the unit ids, the ads-disabled
/// flag from the remote settings, and one small state machine per format fed by event names.
/// It loads and shows nothing itself; the app-open show goes to the mediated ad manager.
/// </summary>
public sealed class GoogleAdMobController : Component, INativeAdState, INativeAdEvents
{
    const string Channel = "admob";
    const string TestBanner = "ca-app-pub-3940256099942544/6300978111";
    const string TestInterstitial = "ca-app-pub-3940256099942544/1033173712";
    const string TestRewarded = "ca-app-pub-3940256099942544/5224354917";
    const string TestAppOpen = "ca-app-pub-3940256099942544/9257395921";

    static readonly RuntimeSlot<GoogleAdMobController?> current = new(() => null);

    public static GoogleAdMobController? instance { get => current.Value; private set => current.Value = value; }

    public string android_App_Id = "ca-app-pub-7000000000000001~1000000001";
    public string android_Banner_Id = "ca-app-pub-7000000000000001/2000000001";
    public string android_Interstitial_Id = "ca-app-pub-7000000000000001/2000000002";
    public string android_Interstitial_Id_Only_Text = "ca-app-pub-7000000000000001/2000000003";
    public string android_Rewarded_Interstitial_Id = "ca-app-pub-7000000000000001/2000000004";
    public string android_Rewarded_Id = "ca-app-pub-7000000000000001/2000000005";
    public string android_OpenAd_Id = "ca-app-pub-7000000000000001/2000000006";
    public string ios_App_Id = "ca-app-pub-7000000000000001~1000000002";
    public string ios_Banner_Id = "ca-app-pub-7000000000000001/3000000001";
    public string ios_Interstitial_Id = "ca-app-pub-7000000000000001/3000000002";
    public string ios_Interstitial_Id_Only_Text = "ca-app-pub-7000000000000001/3000000003";
    public string ios_Rewarded_Interstitial_Id = "ca-app-pub-7000000000000001/3000000004";
    public string ios_Rewarded_Id = "ca-app-pub-7000000000000001/3000000005";
    public string ios_OpenAd_Id = "ca-app-pub-7000000000000001/3000000006";

    public bool useTestAds = PublisherConfig.Current.UseTestAds;
    public bool disableAds { get; set; }
    public bool isShowingAppOpenAd { get; set; }
    public bool isBannerVisible { get; set; }

    public eEventResult resultBanner, resultInt, resultIntOT, resultIRV, resultRV;

    protected override void Awake()
    {
        instance = this;
        VexaBridge.NativeAds = this;
        NativeAdPlugin.Receiver = this;
        if (Transform.Parent is null) DontDestroyOnLoad(GameObject);
        if (useTestAds)
        {
            android_Banner_Id = TestBanner;
            android_Interstitial_Id = TestInterstitial;
            android_Rewarded_Id = TestRewarded;
            android_OpenAd_Id = TestAppOpen;
            android_Interstitial_Id_Only_Text = "ca-app-pub-7000000000000001/2000000003";
            android_Rewarded_Interstitial_Id = "ca-app-pub-7000000000000001/2000000004";
        }
    }

    protected override void OnEnable() => VexaSettings.GameSettingsFetchNotifies += ServerCallBack;
    protected override void OnDisable() => VexaSettings.GameSettingsFetchNotifies -= ServerCallBack;

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(instance, this)) return;
        instance = null;
        if (ReferenceEquals(VexaBridge.NativeAds, this)) VexaBridge.NativeAds = null;
        if (ReferenceEquals(NativeAdPlugin.Receiver, this)) NativeAdPlugin.Receiver = null;
    }

    public void ServerCallBack(string msg)
    {
        GameLog.Info(Channel, "Server Call Back " + msg);
        if (VexaSettings.basicSettings is not { } s) return;
        disableAds = s.AdsOffFor(Runtime.App.Version);
    }

    // ---- events from the native side ----

    public void OnAdBanner(string id) => OnEvent(ref resultBanner, id, DoBannerAction, 12f, null);
    public void OnAdInt(string id) => OnEvent(ref resultInt, id, DoActionInt, 12f, null);
    public void OnAdIntOT(string id) => OnEvent(ref resultIntOT, id, DoActionIntOT, 12f, null);
    public void OnAdIRV(string id) => OnEvent(ref resultIRV, id, DoActionIRV, 9f, VexaBridge.CallBackIRewarded);
    public void OnAdRV(string id) => OnEvent(ref resultRV, id, DoActionRV, 5f, VexaBridge.CallBackRewarded);

    /// <summary>One format's event; <paramref name="reward"/> is set for the two rewarded formats only.</summary>
    void OnEvent(ref eEventResult f, string id, Action retry, float delay, Action? reward)
    {
        switch (id)
        {
            case "Rewarded" when reward is not null:
                f = eEventResult.none;
                reward();
                break;
            case "FailedToLoad":
                f = eEventResult.failedToLoad;
                // A newer failure replaces the pending retry.
                CancelInvoke(retry);
                Invoke(retry, delay);
                return;
            case "FailedToShow": f = eEventResult.failedToShow; break;
            case "Closed": f = eEventResult.closed; break;
            case "Opening": f = eEventResult.opening; break;
            case "Loaded": f = eEventResult.loaded; break;
        }
        retry();
    }

    static bool NeedsRequest(eEventResult f) => f <= eEventResult.failedToShow && f != eEventResult.loaded;

    public void DoBannerAction()
    {
        if (!NeedsRequest(resultBanner)) return;
        resultBanner = eEventResult.requested;
        RequestBannerAd();
    }

    public void DoActionInt()
    {
        if (!NeedsRequest(resultInt)) return;
        resultInt = eEventResult.requested;
        RequestAndLoadInterstitialAd();
    }

    public void DoActionRV()
    {
        if (!NeedsRequest(resultRV)) return;
        resultRV = eEventResult.requested;
        RequestAndLoadRewardedAd();
    }

    public void DoActionIntOT()
    {
        if (NeedsRequest(resultIntOT)) resultIntOT = eEventResult.requested;
    }

    public void DoActionIRV()
    {
        if (NeedsRequest(resultIRV)) resultIRV = eEventResult.requested;
    }

    // ---- requests: the native side loads on its own; a disabled build only drops the state ----

    public void RequestBannerAd()
    {
        if (disableAds) resultBanner = eEventResult.none;
    }

    public void RequestAndLoadInterstitialAd()
    {
        if (disableAds) resultInt = eEventResult.none;
    }

    public void RequestAndLoadRewardedAd()
    {
        if (disableAds) resultRV = eEventResult.none;
    }

    public void RequestAndLoadAppOpenAd() { }
    public void RequestAndLoadInterstitialAdOnlyText() { }
    public void RequestAndLoadRewardedInterstitialAd() { }

    public bool IsRewardAdsAvaialble() => true;

    public bool IsOpenAdAvailable() => !isShowingAppOpenAd;

    public void ShowAppOpenAd()
    {
        if (!isShowingAppOpenAd) VexaBridge.MediatedAds?.ShowOpenAd();
    }

    public void StartAds() { }
    public void ShowBanner() { }
    public void DestroyBannerAd() { }
    public void ShowInterstitialAd() { }
    public void DestroyInterstitialAd() { }
    public void ShowInterstitialAdOnlyText() { }
    public void DestroyInterstitialAdOnlyText() { }
    public void ShowRewardedInterstitialAd() { }
    public void ShowRewardedAd() { }
    public void OpenAdInspector() { }
}
