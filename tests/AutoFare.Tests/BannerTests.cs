using AutoFare.Ads;
using AutoFare.Engine.UI;
using AutoFare.Game.Flow;
using AutoFare.Publisher;

namespace AutoFare.Tests;

/// <summary>The banner at the bottom of the menu and the garage, through the mediated manager's toggle, never on the level.</summary>
public class BannerTests
{
    static bool Showing => HomeScreen.instance!.isBannerShowing;

    /// <summary>The publisher's settings arrive and allow advertising.</summary>
    static void AdsAllowed(GameHarness game)
    {
        VexaSettings.basicSettings = new VexaBasicGameSettingsData { adsVisibility = 1 };
        VexaSettings.Raise("Success");
        game.Host.Frame();
    }

    [Fact]
    public void The_menu_and_the_garage_show_the_banner_and_step_their_bottom_widgets_up_the_level_does_not()
    {
        using var game = new GameHarness(Launch.ServiceStartup.CreateKeptObjects).Open(SceneNames.Menu);
        var quit = game.Get<UIElement>("Menu/Quit");
        game.Host.Frames(2);
        // Until the publisher's settings allow ads, none shows.
        Assert.False(Showing);
        AdsAllowed(game);
        game.Host.Frames(2);
        Assert.True(Showing);
        Assert.Equal(-90f - 24f, quit.Position.Y);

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
    public void No_banner_before_the_ads_question_is_answered_or_while_the_publisher_switches_ads_off()
    {
        using var game = new GameHarness(rt =>
        {
            Launch.ServiceStartup.CreateKeptObjects(rt);
            rt.Prefs.DeleteKey(AdmobAds.UserConsentKey);
        }).Open(SceneNames.Menu);
        var quit = game.Get<UIElement>("Menu/Quit");
        AdsAllowed(game);
        game.Host.Frames(2);
        Assert.False(Showing);
        Assert.Equal(-90f, quit.Position.Y);

        game.Rt.Prefs.SetInt(AdmobAds.UserConsentKey, 2);
        game.Host.Frames(2);
        Assert.True(Showing);

        VexaSettings.basicSettings = new VexaBasicGameSettingsData { adsVisibility = 0 };
        VexaSettings.Raise("Success");
        game.Host.Frames(2);
        Assert.False(Showing);
        Assert.Equal(-90f, quit.Position.Y);
    }
}
