using AutoFare.Engine.App;
using AutoFare.Engine.Core;
using AutoFare.Engine.Scenes;
using AutoFare.Platform.Mediation;
using AutoFare.Publisher;

namespace AutoFare.Ads;

/// <summary>
/// The mediated ad manager: initialises the mediation SDK, keeps one ad of each full-screen
/// format loaded with an exponential retry, shows ads on request, and pauses time (and mutes
/// sound for rewarded ads) around full-screen ads.
/// </summary>
public sealed class HomeScreen : Component, IMediatedAds
{
    const string Channel = "ads";
    static readonly RuntimeSlot<HomeScreen?> current = new(() => null);

    public static HomeScreen? instance
    {
        get => current.Value;
        private set => current.Value = value;
    }

    public AdsSettings Settings { get; set; } = new();
    public string MaxSdkKey => Settings.MaxSdkKey;
    public string InterstitialAdUnitId => Settings.InterstitialAdUnitId;
    public string RewardedAdUnitId => Settings.RewardedAdUnitId;
    public string RewardedInterstitialAdUnitId => Settings.RewardedInterstitialAdUnitId;
    public string BannerAdUnitId => Settings.BannerAdUnitId;
    public string MRecAdUnitId => Settings.MRecAdUnitId;
    public string AppOpenAdUnitId => Settings.AppOpenAdUnitId;

    public bool isBannerShowing;
    public bool isMRecShowing;
    public int interstitialRetryAttempt;
    public int rewardedRetryAttempt;
    public int rewardedInterstitialRetryAttempt;

    // The manager gives back only a pause it made itself: a load failure must not un-pause
    // a level that its pause screen holds at time scale 0.
    bool pausedByInterstitial;

    MediationSdk Sdk => MediationSdk.Current;

    protected override void Start()
    {
        if (instance is null)
        {
            instance = this;
            DontDestroyOnLoad(GameObject);
            VexaBridge.MediatedAds = this;
        }
        else if (!ReferenceEquals(instance, this))
        {
            Destroy(GameObject);
        }
        Sdk.SdkInitialized += OnSdkInitialized;
        Sdk.SetSdkKey(MaxSdkKey);
        Sdk.Initialize();
    }

    protected override void OnDestroy()
    {
        Sdk.SdkInitialized -= OnSdkInitialized;
        if (ReferenceEquals(instance, this))
        {
            instance = null;
            if (ReferenceEquals(VexaBridge.MediatedAds, this)) VexaBridge.MediatedAds = null;
        }
    }

    void OnSdkInitialized()
    {
        if (IsDestroyed) return;
        GameLog.Info(Channel, "MAX SDK Initialized");
        InitializeInterstitialAds();
        InitializeRewardedAds();
        InitializeRewardedInterstitialAds();
        InitializeBannerAds();
        InitializeMRecAds();
        InitializeOpenAppAds();
    }

    // ---- interstitial ----

    public void InitializeInterstitialAds()
    {
        var f = Sdk.Interstitial;
        f.Loaded += OnInterstitialLoadedEvent;
        f.LoadFailed += OnInterstitialFailedEvent;
        f.DisplayFailed += InterstitialFailedToDisplayEvent;
        f.Hidden += OnInterstitialDismissedEvent;
        f.RevenuePaid += OnInterstitialRevenuePaidEvent;
        LoadInterstitial();
    }

    public void LoadInterstitial() => Sdk.Interstitial.Load(InterstitialAdUnitId);

    void OnInterstitialLoadedEvent(string unit, AdInfo info)
    {
        GameLog.Info(Channel, "Interstitial loaded");
        interstitialRetryAttempt = 0;
    }

    void OnInterstitialFailedEvent(string unit, AdError error)
    {
        interstitialRetryAttempt++;
        RestoreInterstitialPause();
        GameLog.Info(Channel, "Interstitial failed to load with error code: " + error.CodeName);
        Invoke(LoadInterstitial, Backoff(interstitialRetryAttempt));
    }

    void InterstitialFailedToDisplayEvent(string unit, AdError error, AdInfo info)
    {
        GameLog.Info(Channel, "Interstitial failed to display with error code: " + error.CodeName);
        RestoreInterstitialPause();
        LoadInterstitial();
    }

    void OnInterstitialDismissedEvent(string unit, AdInfo info)
    {
        GameLog.Info(Channel, "Interstitial dismissed");
        RestoreInterstitialPause();
        LoadInterstitial();
    }

    void OnInterstitialRevenuePaidEvent(string unit, AdInfo info) => GameLog.Info(Channel, "Interstitial revenue paid");

    void RestoreInterstitialPause()
    {
        if (!pausedByInterstitial) return;
        pausedByInterstitial = false;
        // Back to the clock the ad found: an ad over the pause screen leaves the level paused.
        Time.TimeScale = timeScaleBeforeInterstitial;
    }

    float timeScaleBeforeInterstitial = 1f;

    public void ShowInterstitial()
    {
        if (Runtime.App.Reachability == NetworkReachability.NotReachable) return;
        if (!Sdk.Interstitial.IsReady(InterstitialAdUnitId)) return;
        if (Runtime.App.Reachability == NetworkReachability.NotReachable) return;
        Sdk.Interstitial.Show(InterstitialAdUnitId);
        if (!pausedByInterstitial) timeScaleBeforeInterstitial = Time.TimeScale;
        Time.TimeScale = 0f;
        pausedByInterstitial = true;
    }

    // ---- rewarded ----

    public void InitializeRewardedAds()
    {
        var f = Sdk.Rewarded;
        f.Loaded += OnRewardedAdLoadedEvent;
        f.LoadFailed += OnRewardedAdFailedEvent;
        f.DisplayFailed += OnRewardedAdFailedToDisplayEvent;
        f.Displayed += OnRewardedAdDisplayedEvent;
        f.Clicked += OnRewardedAdClickedEvent;
        f.Hidden += OnRewardedAdDismissedEvent;
        f.RewardReceived += OnRewardedAdReceivedRewardEvent;
        f.RevenuePaid += OnRewardedAdRevenuePaidEvent;
        LoadRewardedAd();
    }

    public void LoadRewardedAd() => Sdk.Rewarded.Load(RewardedAdUnitId);

    void OnRewardedAdLoadedEvent(string unit, AdInfo info)
    {
        GameLog.Info(Channel, "Rewarded ad loaded");
        rewardedRetryAttempt = 0;
    }

    void OnRewardedAdFailedEvent(string unit, AdError error)
    {
        rewardedRetryAttempt++;
        GameLog.Info(Channel, "Rewarded ad failed to load with error code: " + error.CodeName);
        Invoke(LoadRewardedAd, Backoff(rewardedRetryAttempt));
    }

    void OnRewardedAdFailedToDisplayEvent(string unit, AdError error, AdInfo info)
    {
        GameLog.Info(Channel, "Rewarded ad failed to display with error code: " + error.CodeName);
        LoadRewardedAd();
    }

    void OnRewardedAdDisplayedEvent(string unit, AdInfo info)
    {
        Time.TimeScale = 0f;
        Runtime.Audio.MasterVolume = 0f;
        GameLog.Info(Channel, "Rewarded ad displayed");
    }

    void OnRewardedAdClickedEvent(string unit, AdInfo info) => GameLog.Info(Channel, "Rewarded ad clicked");

    void OnRewardedAdDismissedEvent(string unit, AdInfo info)
    {
        Time.TimeScale = 1f;
        Runtime.Audio.MasterVolume = 1f;
        GameLog.Info(Channel, "Rewarded ad dismissed");
        LoadRewardedAd();
    }

    void OnRewardedAdReceivedRewardEvent(string unit, AdReward reward, AdInfo info)
    {
        Time.TimeScale = 1f;
        Runtime.Audio.MasterVolume = 1f;
        admanager.instance?.rewardOfRewardedVideo();
        GameLog.Info(Channel, "Rewarded ad received reward");
        LoadRewardedAd();
        GameLog.Info(Channel, "Rewarded ad received reward");
    }

    void OnRewardedAdRevenuePaidEvent(string unit, AdInfo info) => GameLog.Info(Channel, "Rewarded ad revenue paid");

    public void ShowRewardedAd()
    {
        if (Runtime.App.Reachability == NetworkReachability.NotReachable) return;
        if (!Sdk.Rewarded.IsReady(RewardedAdUnitId)) return;
        if (Runtime.App.Reachability == NetworkReachability.NotReachable) return;
        Sdk.Rewarded.Show(RewardedAdUnitId);
    }

    // ---- rewarded interstitial ----

    public void InitializeRewardedInterstitialAds()
    {
        var f = Sdk.RewardedInterstitial;
        f.Loaded += (_, _) => { GameLog.Info(Channel, "Rewarded interstitial ad loaded"); rewardedInterstitialRetryAttempt = 0; };
        f.LoadFailed += OnRewardedInterstitialAdFailedEvent;
        f.DisplayFailed += (_, e, _) => { GameLog.Info(Channel, "Rewarded interstitial ad failed to display with error code: " + e.CodeName); LoadRewardedInterstitialAd(); };
        f.Displayed += (_, _) => GameLog.Info(Channel, "Rewarded interstitial ad displayed");
        f.Clicked += (_, _) => GameLog.Info(Channel, "Rewarded interstitial ad clicked");
        f.Hidden += (_, _) => { GameLog.Info(Channel, "Rewarded interstitial ad dismissed"); LoadRewardedInterstitialAd(); };
        f.RewardReceived += (_, _, _) => GameLog.Info(Channel, "Rewarded interstitial ad received reward");
        f.RevenuePaid += (_, _) => GameLog.Info(Channel, "Rewarded interstitial ad revenue paid");
        LoadRewardedInterstitialAd();
    }

    public void LoadRewardedInterstitialAd() => Sdk.RewardedInterstitial.Load(RewardedInterstitialAdUnitId);

    void OnRewardedInterstitialAdFailedEvent(string unit, AdError error)
    {
        rewardedInterstitialRetryAttempt++;
        GameLog.Info(Channel, "Rewarded interstitial ad failed to load with error code: " + error.CodeName);
        Invoke(LoadRewardedInterstitialAd, Backoff(rewardedInterstitialRetryAttempt));
    }

    public void ShowRewardedInterstitialAd()
    {
        if (Sdk.RewardedInterstitial.IsReady(RewardedInterstitialAdUnitId)) Sdk.RewardedInterstitial.Show(RewardedInterstitialAdUnitId);
    }

    // ---- banner, MREC, app-open ----

    public void InitializeBannerAds()
    {
        var f = Sdk.Banner;
        f.Loaded += (_, _) => GameLog.Info(Channel, "Banner ad loaded");
        f.LoadFailed += (_, e) => GameLog.Info(Channel, "Banner ad failed to load with error code: " + e.CodeName);
        f.Clicked += (_, _) => GameLog.Info(Channel, "Banner ad clicked");
        f.RevenuePaid += (_, _) => GameLog.Info(Channel, "Banner ad revenue paid");
        f.Create(BannerAdUnitId, AdViewPosition.BottomCenter);
        f.SetBackgroundColor(BannerAdUnitId, new Engine.Graphics.Color(0, 0, 0, 0));
    }

    public void InitializeMRecAds()
    {
        var f = Sdk.MRec;
        f.Loaded += (_, _) => GameLog.Info(Channel, "MRec ad loaded");
        f.LoadFailed += (_, e) => GameLog.Info(Channel, "MRec ad failed to load with error code: " + e.CodeName);
        f.Clicked += (_, _) => GameLog.Info(Channel, "MRec ad clicked");
        f.RevenuePaid += (_, _) => GameLog.Info(Channel, "MRec ad revenue paid");
        f.Create(MRecAdUnitId, AdViewPosition.BottomCenter);
    }

    public void InitializeOpenAppAds()
    {
        Sdk.AppOpen.Load(AppOpenAdUnitId);
        // Subscribed directly (not through a second initialised notification), so that every
        // dismissed app-open ad is followed by the next load.
        Sdk.AppOpen.Hidden += OnAppOpenDismissedEvent;
    }

    void OnAppOpenDismissedEvent(string unit, AdInfo info) => Sdk.AppOpen.Load(AppOpenAdUnitId);

    public void ShowBanner()
    {
        GameLog.Info(Channel, "Show Banner");
        Sdk.Banner.Show(BannerAdUnitId);
    }

    public void HideBanner() => Sdk.Banner.Hide(BannerAdUnitId);

    public void ToggleBannerVisibility()
    {
        if (isBannerShowing) Sdk.Banner.Hide(BannerAdUnitId);
        else Sdk.Banner.Show(BannerAdUnitId);
        isBannerShowing = !isBannerShowing;
    }

    public void ToggleMRecVisibility()
    {
        if (isMRecShowing) Sdk.MRec.Hide(MRecAdUnitId);
        else Sdk.MRec.Show(MRecAdUnitId);
        isMRecShowing = !isMRecShowing;
    }

    public void ShowOpenAd()
    {
        if (Sdk.AppOpen.IsReady(AppOpenAdUnitId)) Sdk.AppOpen.Show(AppOpenAdUnitId);
        else Sdk.AppOpen.Load(AppOpenAdUnitId);
    }

    public bool IsOpenAdReady => Sdk.AppOpen.IsReady(AppOpenAdUnitId);

    public void GAEventStart(string name) { }
    public void GAEventEndComplete(string name) { }
    public void GAEventEndFail(string name) { }

    /// <summary>2, 4, 8, 16, 32, then 64 seconds of game time.</summary>
    public static float Backoff(int attempt) => MathF.Pow(2f, Math.Min(6, attempt));
}
