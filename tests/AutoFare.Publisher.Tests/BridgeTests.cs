using AutoFare.Engine.Graphics;
using AutoFare.Engine.Scenes;
using AutoFare.Platform.NativeAds;
using Xunit;

namespace AutoFare.Publisher.Tests;

public class BridgeTests
{
    [Fact]
    public async Task Seven_advance_ads_rotate_big_interstitial_interstitial()
    {
        await using var rig = PublisherRig.Start(services: false);
        var ads = new RecordingAds();
        VexaBridge.Overlay = ads;
        VexaBridge.MediatedAds = ads;
        for (var i = 0; i < 7; i++) VexaBridge.ShowAdvanceAd();
        Assert.Equal(["big", "interstitial", "interstitial", "big", "interstitial", "interstitial", "big"], ads.Calls);
        Assert.Equal(7, VexaBridge.bigAdCount);
    }

    [Fact]
    public async Task Text_only_interstitials_are_paced_by_the_delay_from_the_settings()
    {
        await using var rig = PublisherRig.Start(services: false);
        rig.Load(_ =>
        {
            new GameObject("Bridge").AddComponent<VexaBridge>();
            new GameObject("AdMob").AddComponent<GoogleAdMobController>();
        });
        VexaSettings.basicSettings = new VexaBasicGameSettingsData { delayInAds = 30 };
        VexaBridge.GameSettingsFetchNotifies("ignored");
        Assert.Equal(30f, VexaBridge.delayInAds);

        var passed = new List<(double At, int Count, float Last)>();
        foreach (var at in new[] { 5.0, 20.0, 35.0 })
        {
            rig.RunToClock(at);
            VexaBridge.ShowInterstialAdOnlyText();
            passed.Add((at, VexaBridge.firstAdCount, VexaBridge.lastAdsShownedTime));
        }
        Assert.Equal(1, passed[0].Count);
        Assert.Equal(5.0, passed[0].Last, 0.05);
        Assert.Equal((1, passed[0].Last), (passed[1].Count, passed[1].Last));
        Assert.Equal(2, passed[2].Count);
        Assert.Equal(35.0, passed[2].Last, 0.05);

        // Paused time does not count towards the delay.
        rig.Rt.Clock.TimeScale = 0f;
        rig.Host.RunFor(40f);
        VexaBridge.ShowInterstialAdOnlyText();
        Assert.Equal(2, VexaBridge.firstAdCount);
    }

    [Fact]
    public async Task Without_a_native_controller_nothing_passes_and_the_queries_answer_false()
    {
        await using var rig = PublisherRig.Start(services: false);
        VexaBridge.ShowInterstialAdOnlyText();
        Assert.Equal(0, VexaBridge.firstAdCount);
        Assert.False(VexaBridge.IsBigAdVisible());
        Assert.False(VexaBridge.IsOpenAdAvailable());
        Assert.False(VexaBridge.IsRewardAdsAvaialble());
        Assert.False(VexaBridge.IsAdsDisable());
        Assert.False(VexaBridge.IsBannerVisible());
        VexaBridge.ToastMessage("nobody hears this");
        VexaBridge.ShowExitAds();
        VexaBridge.HideBanner();
        VexaBridge.ShowRewardedVideo(null);
    }

    [Fact]
    public async Task A_rewarded_video_callback_runs_on_each_native_reward_and_stays_stored()
    {
        await using var rig = PublisherRig.Start(services: false);
        GoogleAdMobController? admob = null;
        rig.Load(_ => admob = new GameObject("AdMob").AddComponent<GoogleAdMobController>());
        var runs = 0;
        var ads = new RecordingAds();
        VexaBridge.MediatedAds = ads;
        VexaBridge.ShowRewardedVideo(() => runs++);
        Assert.Equal(["rewarded"], ads.Calls);
        NativeAdPlugin.Send(NativeAdFormat.Rewarded, "Rewarded");
        NativeAdPlugin.Send(NativeAdFormat.Rewarded, "Rewarded");
        Assert.Equal(2, runs);
        Assert.Equal(eEventResult.requested, admob!.resultRV);

        // The rewarded interstitial overwrites the one slot.
        var other = 0;
        VexaBridge.ShowInterstitialRewardedVideo(() => other++);
        NativeAdPlugin.Send(NativeAdFormat.RewardedInterstitial, "Rewarded");
        NativeAdPlugin.Send(NativeAdFormat.Rewarded, "Rewarded");
        Assert.Equal((2, 2), (runs, other));
    }

    [Fact]
    public async Task Store_and_channel_links_open_in_the_browser()
    {
        await using var rig = PublisherRig.Start(services: false, package: "com.autofare.game");
        VexaBridge.Rate();
        VexaBridge.ButtonYouTubeSubscribe();
        Assert.Equal(["https://play.google.com/store/apps/details?id=com.autofare.game", "https://www.youtube.com/channel/UCvexaGamesAutoFare0001?sub_confirmation=1"],
            rig.Platform.OpenedUrls);
    }

    [Fact]
    public async Task A_300_by_250_texture_becomes_a_sprite_over_an_own_copy_of_its_pixels()
    {
        await using var rig = PublisherRig.Start(services: false);
        var pixels = new byte[300 * 250 * 4];
        for (var i = 0; i < pixels.Length; i++) pixels[i] = (byte)(i * 7);
        var source = new Texture(300, 250, pixels);
        var sprite = VexaBridge.ConvertTextureToSprite(source);
        Assert.Equal(new RectF(0, 0, 300, 250), sprite.Region);
        Assert.Equal((300, 250), (sprite.Texture.Width, sprite.Texture.Height));
        Assert.NotSame(source, sprite.Texture);
        Assert.NotSame(pixels, sprite.Texture.Pixels);
        Assert.Equal(pixels, sprite.Texture.Pixels);
        pixels[0] = 1;
        Assert.Equal(0, sprite.Texture.Pixels![0]);
    }
}
