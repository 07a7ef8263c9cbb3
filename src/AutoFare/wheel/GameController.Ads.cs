using AutoFare.Engine.Core;
using AutoFare.Platform.Mediation;

namespace AutoFare.Wheel.FortuneWheel;

/// <summary>The wheel's own rewarded-ad client; only its start-up load runs in the game.</summary>
public sealed partial class GameController
{
    public int retryAttempt;
    public string adUnitId = "";
    /// <summary>The wheel's own mediation SDK key (a setting, not the mediated manager's).</summary>
    public string sdkKey = "";
    bool subscribed;

    static FullScreenFormat Rewarded => MediationSdk.Current.Rewarded;

    void StartRewardedAds()
    {
        MediationSdk.Current.SetSdkKey(sdkKey);
        Rewarded.Load(adUnitId);
    }

    public void InitializeRewardedAds()
    {
        if (!subscribed)
        {
            var f = Rewarded;
            f.Loaded += OnRewardedAdLoadedEvent;
            f.LoadFailed += OnRewardedAdLoadFailedEvent;
            f.Displayed += OnRewardedAdDisplayedEvent;
            f.Clicked += OnRewardedAdClickedEvent;
            f.RevenuePaid += OnRewardedAdRevenuePaidEvent;
            f.Hidden += OnRewardedAdHiddenEvent;
            f.DisplayFailed += OnRewardedAdFailedToDisplayEvent;
            f.RewardReceived += OnRewardedAdReceivedRewardEvent;
            subscribed = true;
        }
        LoadRewardedAd();
    }

    // The SDK outlives the panel: a destroyed wheel must stop hearing its notifications.
    void UnsubscribeRewardedAds()
    {
        if (!subscribed) return;
        var f = Rewarded;
        f.Loaded -= OnRewardedAdLoadedEvent;
        f.LoadFailed -= OnRewardedAdLoadFailedEvent;
        f.Displayed -= OnRewardedAdDisplayedEvent;
        f.Clicked -= OnRewardedAdClickedEvent;
        f.RevenuePaid -= OnRewardedAdRevenuePaidEvent;
        f.Hidden -= OnRewardedAdHiddenEvent;
        f.DisplayFailed -= OnRewardedAdFailedToDisplayEvent;
        f.RewardReceived -= OnRewardedAdReceivedRewardEvent;
        subscribed = false;
    }

    public void LoadRewardedAd() => Rewarded.Load(adUnitId);

    void OnRewardedAdLoadedEvent(string unit, AdInfo info) => retryAttempt = 0;

    void OnRewardedAdLoadFailedEvent(string unit, AdError error)
    {
        retryAttempt++;
        Invoke(LoadRewardedAd, MathF.Pow(2f, Math.Min(6, retryAttempt)));
    }

    void OnRewardedAdDisplayedEvent(string unit, AdInfo info) { }

    void OnRewardedAdFailedToDisplayEvent(string unit, AdError error, AdInfo info) => LoadRewardedAd();

    void OnRewardedAdClickedEvent(string unit, AdInfo info) => GameLog.Info(Channel, "clciked");

    void OnRewardedAdHiddenEvent(string unit, AdInfo info) => LoadRewardedAd();

    void OnRewardedAdReceivedRewardEvent(string unit, AdReward reward, AdInfo info) => DoubleReward();

    void OnRewardedAdRevenuePaidEvent(string unit, AdInfo info) => GameLog.Info(Channel, "NOW WORK1");
}
