using AutoFare.Engine.Input;
using AutoFare.Engine.Scenes;
using AutoFare.Platform.NativeAds;
using Xunit;

namespace AutoFare.Publisher.Tests;

public class NativeAdControllerTests
{
    static GoogleAdMobController Controller(PublisherRig rig, bool disableAds = false)
    {
        GoogleAdMobController? c = null;
        rig.Load(_ => c = new GameObject("AdMob").AddComponent<GoogleAdMobController>());
        c!.disableAds = disableAds;
        return c;
    }

    static eEventResult State(GoogleAdMobController c, NativeAdFormat f) => f switch
    {
        NativeAdFormat.Banner => c.resultBanner,
        NativeAdFormat.Interstitial => c.resultInt,
        NativeAdFormat.InterstitialOnlyText => c.resultIntOT,
        NativeAdFormat.RewardedInterstitial => c.resultIRV,
        _ => c.resultRV,
    };

    /// <summary>The test-ads setting swaps the four main units for the networks' public test units; the other two stay.</summary>
    [Theory]
    [InlineData(false, "ca-app-pub-7000000000000001/2000000001", "ca-app-pub-7000000000000001/2000000002", "ca-app-pub-7000000000000001/2000000005", "ca-app-pub-7000000000000001/2000000006")]
    [InlineData(true, "ca-app-pub-3940256099942544/6300978111", "ca-app-pub-3940256099942544/1033173712", "ca-app-pub-3940256099942544/5224354917", "ca-app-pub-3940256099942544/9257395921")]
    public async Task The_test_ads_setting_picks_the_units(bool useTestAds, string banner, string interstitial, string rewarded, string openAd)
    {
        await using var rig = PublisherRig.Start(services: false);
        PublisherConfig.Current = new PublisherSettings { UseTestAds = useTestAds };
        var c = Controller(rig);
        Assert.Equal(useTestAds, c.useTestAds);
        Assert.Equal((banner, interstitial, rewarded, openAd), (c.android_Banner_Id, c.android_Interstitial_Id, c.android_Rewarded_Id, c.android_OpenAd_Id));
        Assert.Equal(("ca-app-pub-7000000000000001/2000000003", "ca-app-pub-7000000000000001/2000000004"), (c.android_Interstitial_Id_Only_Text, c.android_Rewarded_Interstitial_Id));
    }

    [Theory]
    [InlineData(NativeAdFormat.Banner, 12f)]
    [InlineData(NativeAdFormat.Interstitial, 12f)]
    [InlineData(NativeAdFormat.InterstitialOnlyText, 12f)]
    [InlineData(NativeAdFormat.RewardedInterstitial, 9f)]
    [InlineData(NativeAdFormat.Rewarded, 5f)]
    public async Task Two_load_failures_within_the_delay_give_one_retry_the_delay_after_the_second(NativeAdFormat format, float delay)
    {
        await using var rig = PublisherRig.Start(services: false);
        var c = Controller(rig);
        NativeAdPlugin.Send(format, "FailedToLoad");
        rig.Host.RunFor(delay / 2);
        NativeAdPlugin.Send(format, "FailedToLoad");
        var second = rig.Rt.Clock.Time;
        rig.RunToClock(second + delay - 0.1);
        Assert.Equal(eEventResult.failedToLoad, State(c, format));
        rig.RunToClock(second + delay + 0.05);
        Assert.Equal(eEventResult.requested, State(c, format));
        // The first failure's retry was replaced, not kept: a later event is not overwritten by it.
        NativeAdPlugin.Send(format, "Loaded");
        rig.Host.RunFor(delay);
        Assert.Equal(eEventResult.loaded, State(c, format));
    }

    [Theory]
    [InlineData(NativeAdFormat.Banner)]
    [InlineData(NativeAdFormat.Interstitial)]
    [InlineData(NativeAdFormat.InterstitialOnlyText)]
    [InlineData(NativeAdFormat.RewardedInterstitial)]
    [InlineData(NativeAdFormat.Rewarded)]
    public async Task Loaded_then_opening_then_closed_ends_at_requested(NativeAdFormat format)
    {
        await using var rig = PublisherRig.Start(services: false);
        var c = Controller(rig);
        Assert.True(c.IsRewardAdsAvaialble());
        Assert.Equal(eEventResult.none, State(c, format));
        var seen = new List<eEventResult>();
        foreach (var name in new[] { "Loaded", "Opening", "Closed" })
        {
            NativeAdPlugin.Send(format, name);
            seen.Add(State(c, format));
        }
        Assert.Equal([eEventResult.loaded, eEventResult.opening, eEventResult.requested], seen);
        NativeAdPlugin.Send(format, "FailedToShow");
        Assert.Equal(eEventResult.requested, State(c, format));
    }

    [Theory]
    [InlineData(NativeAdFormat.Banner, eEventResult.none)]
    [InlineData(NativeAdFormat.Interstitial, eEventResult.none)]
    [InlineData(NativeAdFormat.Rewarded, eEventResult.none)]
    [InlineData(NativeAdFormat.InterstitialOnlyText, eEventResult.requested)]
    [InlineData(NativeAdFormat.RewardedInterstitial, eEventResult.requested)]
    public async Task With_ads_disabled_a_request_drops_the_state_to_none_where_the_format_has_one(NativeAdFormat format, eEventResult after)
    {
        await using var rig = PublisherRig.Start(services: false);
        var c = Controller(rig, disableAds: true);
        NativeAdPlugin.Send(format, "Closed");
        Assert.Equal(after, State(c, format));
    }

    [Theory]
    [InlineData(NativeAdFormat.Banner, "Rewarded", eEventResult.requested)]
    [InlineData(NativeAdFormat.Interstitial, "Clicked", eEventResult.requested)]
    [InlineData(NativeAdFormat.InterstitialOnlyText, "Rewarded", eEventResult.requested)]
    [InlineData(NativeAdFormat.Rewarded, "", eEventResult.requested)]
    public async Task An_unknown_name_sets_nothing_itself_but_runs_the_retry_rule(NativeAdFormat format, string name, eEventResult after)
    {
        await using var rig = PublisherRig.Start(services: false);
        var c = Controller(rig);
        var rewards = 0;
        VexaBridge.ShowRewardedVideo(() => rewards++);
        NativeAdPlugin.Send(format, name);
        Assert.Equal(after, State(c, format));
        Assert.Equal(0, rewards);
        NativeAdPlugin.Send(format, "Loaded");
        NativeAdPlugin.Send(format, name);
        Assert.Equal(eEventResult.loaded, State(c, format));
    }

    [Theory]
    [InlineData(1, "1.0.0", true)]
    [InlineData(0, "", true)]
    [InlineData(0, "2.0.0", true)]
    [InlineData(1, "1.0.1", false)]
    [InlineData(1, "1.0.0 ", false)]
    [InlineData(1, "", false)]
    public async Task The_remote_settings_disable_ads_for_the_whole_game_or_for_this_version(int visibility, string versions, bool disabled)
    {
        await using var rig = PublisherRig.Start(configure: o => { o.GameSettings[0].AdsVisibility = visibility; o.GameSettings[0].DisableAdsVersions = versions; });
        rig.Bootstrap();
        var c = GoogleAdMobController.instance!;
        Assert.True(await rig.PumpUntil(() => rig.Notified.Count == 1));
        Assert.Equal(disabled, c.disableAds);
        Assert.Equal(disabled, VexaBridge.IsAdsDisable());
        Assert.Equal(disabled, VexaInHouseAds.instance!.disableAds);
        Assert.True(rig.Logged("Server Call Back Success"));
    }

    [Fact]
    public async Task A_later_controller_replaces_the_registered_one_and_a_destroyed_one_is_not_live()
    {
        await using var rig = PublisherRig.Start(services: false);
        var first = Controller(rig);
        var second = new GameObject("AdMob2").AddComponent<GoogleAdMobController>();
        Assert.Same(second, GoogleAdMobController.instance);
        Assert.Same(second, NativeAdPlugin.Receiver);
        GameObject.Destroy(second.GameObject);
        rig.Host.Frame();
        Assert.Null(GoogleAdMobController.instance);
        Assert.False(VexaBridge.IsRewardAdsAvaialble());
        Assert.False(NativeAdPlugin.Send(NativeAdFormat.Banner, "Loaded"));
        Assert.Equal(eEventResult.none, first.resultBanner);
    }

    [Fact]
    public async Task The_debug_menu_opens_with_F1_in_development_and_sends_events()
    {
        await using var rig = PublisherRig.Start(services: false);
        NativeAdDebugMenu? menu = null;
        GoogleAdMobController? c = null;
        rig.Load(_ =>
        {
            var go = new GameObject("Publisher");
            c = go.AddComponent<GoogleAdMobController>();
            menu = go.AddComponent<NativeAdDebugMenu>();
        });
        rig.Rt.Input.SetKey(Key.F1, true);
        rig.Host.Frame();
        rig.Rt.Input.SetKey(Key.F1, false);
        rig.Host.Frame();
        Assert.True(menu!.IsOpen);
        menu.ButtonFor(NativeAdFormat.Interstitial, "Loaded")!.Click();
        Assert.Equal(eEventResult.loaded, c!.resultInt);
        Assert.Null(menu.ButtonFor(NativeAdFormat.Banner, "Rewarded"));
        Assert.NotNull(menu.ButtonFor(NativeAdFormat.RewardedInterstitial, "Rewarded"));

        rig.Rt.Log.Development = false;
        rig.Rt.Input.SetKey(Key.F1, true);
        rig.Host.Frame();
        Assert.True(menu.IsOpen);
    }
}
