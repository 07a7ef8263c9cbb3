using AutoFare.Ads;
using AutoFare.Engine.UI;
using AutoFare.Game.Flow;
using AutoFare.Rewards;

namespace AutoFare.Tests;

/// <summary>The banner at the bottom of the menu and the garage, through the mediated manager's toggle, never on the level.</summary>
public class BannerTests
{
    static bool Showing => HomeScreen.instance!.isBannerShowing;

    [Fact]
    public async Task The_menu_and_the_garage_show_the_banner_and_step_their_bottom_widgets_up_the_level_does_not()
    {
        await using var ads = await AdNetworkHarness.StartAsync();
        var game = ads.Game.Open(SceneNames.Menu);
        var quit = game.Get<UIElement>("Menu/Quit");
        Assert.True(ads.RunUntil(() => game.Rt.Log.Contains("Banner ad loaded")));
        game.Host.Frames(2);
        // Until the publisher's settings allow ads, none shows.
        Assert.False(Showing);
        ads.AdsAllowed();
        game.Host.Frames(2);
        Assert.True(Showing);
        Assert.Equal(-90f - 24f, quit.Position.Y);

        // A panel over the menu puts its own buttons where the banner is: the banner steps aside while it is open.
        game.Tap("Menu/SettingsPanel/SettingsButton");
        game.Host.Frames(2);
        Assert.False(Showing);
        game.Tap("Menu/SettingsPanel/Settings/Card/Close");
        game.Host.Frames(2);
        Assert.True(Showing);
        PlayfabGameController.Instance!.OpenLuckyWheelPanel();
        game.Host.Frames(2);
        Assert.False(Showing);
        game.Tap("Rewards/LuckyWheelPanel/XButton");
        game.Host.Frames(2);
        Assert.True(Showing);

        game.Rt.Scenes.LoadNow(SceneNames.Garage);
        game.Host.Frames(2);
        Assert.True(Showing);
        Assert.Equal(-60f - 48f, game.Get<UIElement>("Garage/WatchThis").Position.Y);

        game.Rt.Scenes.LoadNow(SceneNames.EpisodeSelection);
        game.Host.Frames(2);
        Assert.False(Showing);
        game.Rt.Scenes.LoadNow(SceneNames.Episode1);
        game.Host.Frames(2);
        Assert.False(Showing);
    }

    [Fact]
    public async Task No_banner_before_the_ads_question_is_answered_or_while_the_publisher_switches_ads_off()
    {
        await using var ads = await AdNetworkHarness.StartAsync(rt => rt.Prefs.DeleteKey(AdmobAds.UserConsentKey));
        var game = ads.Game.Open(SceneNames.Menu);
        var quit = game.Get<UIElement>("Menu/Quit");
        ads.AdsAllowed();
        Assert.True(ads.RunUntil(() => game.Rt.Log.Contains("Banner ad loaded")));
        game.Host.Frames(2);
        Assert.False(Showing);
        Assert.Equal(-90f, quit.Position.Y);

        // Answered in its dialog: the banner comes once the dialog has gone.
        game.Tap("Consent/ConsentDialog/Panel/Deny");
        game.Host.Frames(2);
        Assert.Equal(2, game.Rt.Prefs.GetInt(AdmobAds.UserConsentKey));
        Assert.True(Showing);

        ads.AdsAllowed(false);
        game.Host.Frames(2);
        Assert.False(Showing);
        Assert.Equal(-90f, quit.Position.Y);
    }

    [Fact]
    public async Task An_unconfigured_mrec_unit_never_loads_and_the_outcome_stays_as_it_is()
    {
        // The unit ids as the class has them: the MREC's is the unconfigured placeholder.
        await using var ads = await AdNetworkHarness.StartAsync(rt => rt.Prefs.SetString(PrefKeys.GameOver, "MissionCompleted"), new AdsSettings());
        var game = ads.Game.Open(SceneNames.GameOver);
        ads.AdsAllowed();
        var restart = game.Get<UIElement>("GameOver/Restart");
        var at = restart.Position;
        Assert.True(ads.RunUntil(() => game.Rt.Log.Contains("MRec ad failed to load with error code: INVALID_AD_UNIT_ID")));
        game.Host.Frames(3);
        Assert.False(HomeScreen.instance!.isMRecShowing);
        Assert.Equal(at, restart.Position);
    }
}
