using AutoFare.Engine.Core;
using AutoFare.Tests.Shared;
using Xunit;

namespace AutoFare.Ads.Tests;

public class AdFacadeTests
{
    [Fact]
    public async Task A_request_made_while_paused_is_shown_a_second_later_on_the_unscaled_clock_and_leaves_the_game_paused()
    {
        await using var rig = AdsRig.Start();
        Assert.True(await rig.PumpUntil(() => rig.Sdk.Interstitial.IsReady(rig.Manager.InterstitialAdUnitId)));
        rig.Rt.Clock.TimeScale = 0f;
        rig.Facade.ShowGenericVideoAd();
        rig.Host.RunFor(0.9f);
        Assert.Equal(0, rig.Sdk.Interstitial.ShowRequests);
        rig.Host.RunFor(0.2f);
        Assert.Equal(1, rig.Sdk.Interstitial.ShowRequests);
        // Its close button shows after the ad's own seconds.
        rig.Host.RunFor(2.2f);
        Assert.True(rig.Sdk.IsShowingFullScreen);
        Assert.True(rig.Sdk.CloseShownAd());
        rig.Host.Frames(2);
        // The ad found the game paused and leaves it so.
        Assert.Equal(0f, rig.Rt.Clock.TimeScale);
    }

    [Fact]
    public async Task Cancelled_requests_never_reach_the_manager()
    {
        await using var rig = AdsRig.Start();
        var manager = RecordingMediatedAds.Install();
        rig.Facade.ShowGenericVideoAd();
        rig.Facade.ShowGenericVideoAd();
        rig.Host.RunFor(0.5f);
        rig.Facade.CancelGenericVideoAds();
        rig.Host.RunFor(2f);
        Assert.Empty(manager.Calls);
        rig.Facade.ShowGenericVideoAd();
        rig.Host.RunFor(1.1f);
        Assert.Equal(["interstitial"], manager.Calls);
    }

    [Fact]
    public async Task Two_requests_within_a_second_ask_the_manager_twice()
    {
        await using var rig = AdsRig.Start();
        var manager = RecordingMediatedAds.Install();
        rig.Facade.ShowGenericVideoAd();
        rig.Host.RunFor(0.5f);
        rig.Facade.ShowGenericVideoAd();
        rig.Host.RunFor(1.6f);
        Assert.Equal(["interstitial", "interstitial"], manager.Calls);
    }

    [Fact]
    public async Task ShowAdmobRewardedVideoAd_shows_an_interstitial_not_a_rewarded_ad()
    {
        await using var rig = AdsRig.Start();
        Assert.True(await rig.PumpUntil(() => rig.Sdk.Interstitial.IsReady(rig.Manager.InterstitialAdUnitId)
            && rig.Sdk.Rewarded.IsReady(rig.Manager.RewardedAdUnitId)));
        AdmobAds.instance!.showAdmobRewardedVideoAd();
        Assert.Equal(1, rig.Sdk.Interstitial.ShowRequests);
        Assert.Equal(0, rig.Sdk.Rewarded.ShowRequests);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 2)]
    public async Task Consent_answers_are_stored_as_1_and_2_and_read_Unset_before(bool accept, int stored)
    {
        await using var rig = AdsRig.Start();
        Assert.False(AdmobAds.UserConsentWasSet());
        Assert.Equal(UserConsent.Unset, AdmobAds.GetUserConsent());
        Assert.False(AdmobAds.CCPAConsentWasSet());
        AdmobAds.instance!.SetUserConsent(accept);
        AdmobAds.instance.SetCCPAConsent(!accept);
        Assert.Equal(stored, Prefs.GetInt(AdmobAds.UserConsentKey));
        Assert.Equal(3 - stored, Prefs.GetInt(AdmobAds.CcpaConsentKey));
        Assert.True(AdmobAds.UserConsentWasSet());
        Assert.Equal(((UserConsent)stored, (UserConsent)(3 - stored)), AdmobAds.instance.LastConsentUpdate);
    }

    [Fact]
    public async Task The_consent_dialog_opens_on_first_start_only_and_stores_the_answer()
    {
        await using var rig = AdsRig.Start(extra: _ =>
        {
            var canvas = new Engine.Scenes.GameObject("Canvas").AddComponent<Engine.UI.Canvas>();
            ConsentDialog.Build(canvas.Transform);
        });
        var dialog = Engine.Scenes.Component.FindObjectOfType<ConsentDialog>(includeInactive: true)!;
        Assert.True(dialog.IsOpen);
        dialog.Deny();
        Assert.False(dialog.IsOpen);
        Assert.Equal(2, Prefs.GetInt(AdmobAds.UserConsentKey));
        var canvas2 = new Engine.Scenes.GameObject("Canvas2").AddComponent<Engine.UI.Canvas>();
        var again = ConsentDialog.Build(canvas2.Transform);
        Assert.False(again.IsOpen);
    }

    [Fact]
    public async Task A_second_ad_object_destroys_itself_and_the_first_stays_registered()
    {
        await using var rig = AdsRig.Start();
        var first = admanager.instance;
        var dup = AdsBootstrap.Create();
        rig.Host.Frames(2);
        Assert.Same(first, admanager.instance);
        Assert.True(dup.IsDestroyed);
    }
}
