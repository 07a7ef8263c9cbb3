using System.Collections;
using AutoFare.Engine.Core;
using AutoFare.Engine.Scenes;
using AutoFare.Engine.Timing;
using AutoFare.Publisher;

namespace AutoFare.Ads;

// The facade keeps the name the rest of the game calls it by.
#pragma warning disable CS8981

/// <summary>The grant a rewarded ad of reward key 0 gives: the garage's coins.</summary>
public interface IRewardedCoinGrant
{
    void givecoin();
}

/// <summary>
/// The game-facing ad facade: an interstitial one second of game time after the request,
/// rewarded video with a reward key, and the reward step when a rewarded ad completes.
/// </summary>
public sealed class admanager : Component
{
    public const string RewardKey = "RewardKey";
    static readonly RuntimeSlot<admanager?> current = new(() => null);

    public static admanager? instance { get => current.Value; private set => current.Value = value; }

    protected override void Awake()
    {
        if (instance is not null && !ReferenceEquals(instance, this))
        {
            Destroy(GameObject);
            return;
        }
        instance = this;
        DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>
    /// Each call schedules one more request, 1 s later on the unscaled clock: the pause screen stops
    /// the game's clock, and a delay counted on it would bring the ad up in the middle of the drive
    /// after Continue instead of over the pause screen.
    /// </summary>
    public void ShowGenericVideoAd()
    {
        pending.RemoveAll(r => r.Finished || r.Stopped);
        pending.Add(StartCoroutine(Delayed()));
    }

    readonly List<Routine> pending = new();

    IEnumerator Delayed()
    {
        yield return new WaitForSecondsRealtime(1f);
        DelayInAds();
    }

    /// <summary>
    /// Drops the requests still waiting out their second: the screen that asked went back to play
    /// (Continue within the second), and the drive is not interrupted by an ad.
    /// </summary>
    public void CancelGenericVideoAds()
    {
        foreach (var r in pending) r.Stop();
        pending.Clear();
    }

    public void DelayInAds()
    {
        // The registered mediated manager (the running HomeScreen registers itself).
        VexaBridge.MediatedAds?.ShowInterstitial();
    }

    public void ShowRewardedVideAdGeneric(int i)
    {
        Prefs.SetInt(RewardKey, i);
        HomeScreen.instance?.ShowRewardedAd();
    }

    /// <summary>Grants the reward of the stored key: key 0 is the garage's 500 coins, if a garage is loaded.</summary>
    public void rewardOfRewardedVideo()
    {
        var key = Prefs.GetInt(RewardKey);
        if (key != 0) return;
        FindObjectOfType<IRewardedCoinGrant>()?.givecoin();
    }

    public void showVideoAd() => AdmobAds.instance?.ShowAdmobInterstitialAd();
    public void showRewardedVideoAd() => AdmobAds.instance?.showAdmobRewardedVideoAd();

    // Banner placements that no network of this game fills.
    public void showbannerbottomLeft() { }
    public void showbannerbottomRight() { }
    public void showbannerTopLeft() { }
    public void showbannerTopRight() { }
    public void showBoxBanner(int i) { }
    public void hideBottomLeftBanner() { }
    public void hideBottomRightBanner() { }
    public void hideTopLeftBanner() { }
    public void hideTopRightBanner() { }
    public void hideBoxBanner() { }

    public void ShowDelayedBannerAd()
    {
        if (AdmobAds.instance is { } a) StartCoroutine(a.ShowBannerWhenInitialized());
    }
}
