using AutoFare.Engine.App;
using AutoFare.Engine.Core;
using AutoFare.Engine.Scenes;
using Xunit;

namespace AutoFare.Ads.Tests;

public class MediatedAdManagerTests
{
    [Fact]
    public async Task Failed_interstitial_loads_back_off_2_4_8_16_32_then_64_and_a_success_resets()
    {
        await using var rig = AdsRig.Start(reachable: false);
        Assert.True(await rig.PumpUntil(() => rig.Sdk.IsInitialized));
        // The first load has gone out (and failed) as the SDK came up: the first retry waits 2 s.
        Assert.Equal(1, rig.Sdk.Interstitial.LoadRequests);
        var times = new List<double> { rig.Rt.Clock.Time };
        var seen = rig.Sdk.Interstitial.LoadRequests;
        for (var i = 0; i < 60 * 300 && times.Count < 9; i++)
        {
            rig.Host.Frame();
            if (rig.Sdk.Interstitial.LoadRequests == seen) continue;
            seen = rig.Sdk.Interstitial.LoadRequests;
            times.Add(rig.Rt.Clock.Time);
        }
        var gaps = times.Zip(times.Skip(1), (a, b) => Math.Round(b - a)).ToArray();
        Assert.Equal(new double[] { 2, 4, 8, 16, 32, 64, 64, 64 }, gaps);
        Assert.True(rig.Manager.interstitialRetryAttempt >= 7);
        Assert.Contains(rig.Rt.Log.Lines, l => l.Message == "Interstitial failed to load with error code: NO_NETWORK");

        // The network comes back: the next retry loads and the sequence starts again.
        rig.Rt.App.Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        rig.Host.RunFor(65f);
        Assert.True(await rig.PumpUntil(() => rig.Sdk.Interstitial.IsReady(rig.Manager.InterstitialAdUnitId)));
        Assert.Equal(0, rig.Manager.interstitialRetryAttempt);
        Assert.Contains(rig.Rt.Log.Lines, l => l.Message == "Interstitial loaded");
    }

    [Fact]
    public async Task Placeholder_units_keep_failing_and_the_rewarded_interstitial_settles_at_one_retry_every_64_s()
    {
        await using var rig = AdsRig.Start();
        Assert.True(await rig.PumpUntil(() => rig.Manager.rewardedInterstitialRetryAttempt >= 1));
        Assert.Contains(rig.Rt.Log.Lines, l => l.Message == "Rewarded interstitial ad failed to load with error code: INVALID_AD_UNIT_ID");
        Assert.True(await rig.PumpUntil(() => rig.Rt.Log.Contains("MRec ad failed to load with error code: INVALID_AD_UNIT_ID")));
        // Attempts 2..6 wait 4+8+16+32+64 s; afterwards every 64 s.
        for (var attempt = 2; attempt <= 8; attempt++)
        {
            var before = rig.Rt.Clock.Time;
            var target = attempt;
            rig.Host.RunFor(HomeScreen.Backoff(attempt - 1) - 0.5f);
            Assert.Equal(attempt - 1, rig.Manager.rewardedInterstitialRetryAttempt);
            rig.Host.RunFor(0.6f);
            Assert.True(await rig.PumpUntil(() => rig.Manager.rewardedInterstitialRetryAttempt == target, 5));
        }
        Assert.Equal(64f, HomeScreen.Backoff(rig.Manager.rewardedInterstitialRetryAttempt));
    }

    [Fact]
    public async Task A_rewarded_ad_watched_to_the_end_pauses_and_mutes_then_rewards_once()
    {
        await using var rig = AdsRig.Start(extra: _ => new GameObject("Garage").AddComponent<CoinGrant>());
        Assert.True(await rig.PumpUntil(() => rig.Sdk.Rewarded.IsReady(rig.Manager.RewardedAdUnitId)));
        var grant = Component.FindObjectOfType<CoinGrant>()!;
        rig.Facade.ShowRewardedVideAdGeneric(0);
        Assert.Equal(0, Prefs.GetInt("RewardKey", -1));
        await rig.PumpFrames(2);
        Assert.True(rig.Sdk.IsShowingFullScreen);
        Assert.Equal(0f, rig.Rt.Clock.TimeScale);
        Assert.Equal(0f, rig.Rt.Audio.MasterVolume);
        rig.Host.RunFor(3.2f);
        Assert.Equal(1f, rig.Rt.Clock.TimeScale);
        Assert.Equal(1f, rig.Rt.Audio.MasterVolume);
        Assert.Equal(1, grant.Grants);
        Assert.Equal(500, Prefs.GetInt("TotalEarning"));
        Assert.Equal(2, rig.Rt.Log.Lines.Count(l => l.Message == "Rewarded ad received reward"));
        Assert.True(rig.Sdk.CloseShownAd());
        await rig.PumpFrames(3);
        Assert.Equal(1, grant.Grants);
        // A second one in a row adds to the same balance.
        Assert.True(await rig.PumpUntil(() => rig.Sdk.Rewarded.IsReady(rig.Manager.RewardedAdUnitId)));
        rig.Facade.ShowRewardedVideAdGeneric(0);
        rig.Host.RunFor(3.5f);
        rig.Sdk.CloseShownAd();
        Assert.Equal(1000, Prefs.GetInt("TotalEarning"));
    }

    [Fact]
    public async Task A_rewarded_ad_closed_early_grants_nothing_and_restores_time_and_sound()
    {
        await using var rig = AdsRig.Start(extra: _ => new GameObject("Garage").AddComponent<CoinGrant>());
        Assert.True(await rig.PumpUntil(() => rig.Sdk.Rewarded.IsReady(rig.Manager.RewardedAdUnitId)));
        rig.Facade.ShowRewardedVideAdGeneric(0);
        rig.Host.RunFor(1f);
        Assert.True(rig.Sdk.CloseShownAd());
        await rig.PumpFrames(3);
        Assert.Equal(0, Component.FindObjectOfType<CoinGrant>()!.Grants);
        Assert.Equal(1f, rig.Rt.Clock.TimeScale);
        Assert.Equal(1f, rig.Rt.Audio.MasterVolume);
        Assert.Contains(rig.Rt.Log.Lines, l => l.Message == "Rewarded ad dismissed");
    }

    [Fact]
    public async Task A_rewarded_grant_outside_the_garage_grants_nothing()
    {
        await using var rig = AdsRig.Start();
        Assert.True(await rig.PumpUntil(() => rig.Sdk.Rewarded.IsReady(rig.Manager.RewardedAdUnitId)));
        rig.Facade.ShowRewardedVideAdGeneric(0);
        rig.Host.RunFor(3.5f);
        Assert.Equal(0, Prefs.GetInt("TotalEarning"));
        Assert.Equal(1f, rig.Rt.Clock.TimeScale);
    }

    [Fact]
    public async Task ShowInterstitial_without_reachability_leaves_the_time_scale_alone()
    {
        await using var rig = AdsRig.Start();
        Assert.True(await rig.PumpUntil(() => rig.Sdk.Interstitial.IsReady(rig.Manager.InterstitialAdUnitId)));
        rig.Rt.App.Reachability = NetworkReachability.NotReachable;
        rig.Manager.ShowInterstitial();
        await rig.PumpFrames(2);
        Assert.False(rig.Sdk.IsShowingFullScreen);
        Assert.Equal(1f, rig.Rt.Clock.TimeScale);
    }

    [Fact]
    public async Task An_interstitial_holds_time_and_input_and_its_close_gives_both_back()
    {
        await using var rig = AdsRig.Start(extra: _ =>
        {
            var canvas = new GameObject("Canvas").AddComponent<Engine.UI.Canvas>();
            var b = new GameObject("Under", canvas.Transform).AddComponent<Engine.UI.Button>();
            b.Stretch();
        });
        Assert.True(await rig.PumpUntil(() => rig.Sdk.Interstitial.IsReady(rig.Manager.InterstitialAdUnitId)));
        var under = GameObject.Find("Under")!.GetComponent<Engine.UI.Button>()!;
        rig.Manager.ShowInterstitial();
        await rig.PumpFrames(2);
        Assert.Equal(0f, rig.Rt.Clock.TimeScale);
        // A press anywhere on screen reaches the ad, not the game beneath.
        rig.TapAt(new System.Numerics.Vector2(960, 540));
        Assert.Equal(0, under.Clicks);
        Assert.True(rig.Rt.Input.Blocked);
        Assert.False(rig.Sdk.CloseShownAd()); // the countdown runs first
        rig.Host.RunFor(2.1f);
        Assert.True(rig.Sdk.CloseShownAd());
        await rig.PumpFrames(2);
        Assert.Equal(1f, rig.Rt.Clock.TimeScale);
        Assert.False(rig.Rt.Input.Blocked);
        Assert.Contains(rig.Rt.Log.Lines, l => l.Message == "Interstitial dismissed");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Escape_closes_an_ad_only_while_its_close_button_shows(bool rewarded)
    {
        await using var rig = AdsRig.Start(extra: _ => new GameObject("Garage").AddComponent<CoinGrant>());
        void Escape()
        {
            rig.Rt.Input.SetKey(Engine.Input.Key.Escape, true);
            rig.Host.Frame();
            rig.Rt.Input.SetKey(Engine.Input.Key.Escape, false);
            rig.Host.Frame();
        }
        if (rewarded)
        {
            Assert.True(await rig.PumpUntil(() => rig.Sdk.Rewarded.IsReady(rig.Manager.RewardedAdUnitId)));
            rig.Facade.ShowRewardedVideAdGeneric(0);
        }
        else
        {
            Assert.True(await rig.PumpUntil(() => rig.Sdk.Interstitial.IsReady(rig.Manager.InterstitialAdUnitId)));
            rig.Manager.ShowInterstitial();
        }
        await rig.PumpFrames(2);
        Assert.True(rig.Sdk.IsShowingFullScreen);
        Escape();
        // An interstitial's close button shows after its countdown; a rewarded ad's from the start
        // (closing it early forfeits the reward, as its button does).
        Assert.Equal(!rewarded, rig.Sdk.IsShowingFullScreen);
        if (!rewarded)
        {
            rig.Host.RunFor(2.1f);
            Escape();
            Assert.False(rig.Sdk.IsShowingFullScreen);
        }
        await rig.PumpFrames(2);
        Assert.Equal(1f, rig.Rt.Clock.TimeScale);
        Assert.Equal(0, GameObject.Find("Garage")!.GetComponent<CoinGrant>()!.Grants);
    }

    [Fact]
    public async Task A_failed_interstitial_load_does_not_unpause_a_game_its_pause_screen_holds()
    {
        await using var rig = AdsRig.Start(reachable: false);
        Assert.True(await rig.PumpUntil(() => rig.Manager.interstitialRetryAttempt >= 1));
        rig.Rt.Clock.TimeScale = 0f;          // the level's pause screen
        rig.Manager.LoadInterstitial();       // fails at once without a network
        await rig.PumpFrames(3);
        Assert.Equal(2, rig.Manager.interstitialRetryAttempt);
        Assert.Equal(0f, rig.Rt.Clock.TimeScale);
    }
}
