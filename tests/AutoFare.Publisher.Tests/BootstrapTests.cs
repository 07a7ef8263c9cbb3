using AutoFare.Engine.Scenes;
using AutoFare.Engine.UI;
using AutoFare.Platform.NativeAds;
using Xunit;

namespace AutoFare.Publisher.Tests;

public class BootstrapTests
{
    [Fact]
    public async Task The_bootstrap_fetches_settings_and_pictures_and_shows_the_big_ad_and_the_more_games_panel()
    {
        await using var rig = PublisherRig.Start();
        rig.Bootstrap();
        Assert.Same(PublisherBootstrap.Root, PublisherBootstrap.Create());
        var ads = VexaInHouseAds.instance!;
        Assert.True(await rig.PumpUntil(() => ads.bigAdData.sprite is not null && ads.moregamesAdData.Count == 3 && ads.moregamesAdData.All(e => e.sprite is not null)));
        Assert.NotNull(GoogleAdMobController.instance);
        Assert.Same(GoogleAdMobController.instance, NativeAdPlugin.Receiver);
        Assert.Equal(30f, VexaBridge.delayInAds);

        VexaBridge.ShowBigAd();
        Assert.True(VexaBridge.IsBigAdVisible());
        var slot = VexaUI.instance!.bigAdContentL;
        Assert.Same(ads.bigAdData.sprite, slot.img!.Sprite);
        Assert.Equal("com.autofare.citytaxi", slot.appid);
        slot.btnDownload!.Click();
        Assert.Equal("https://play.google.com/store/apps/details?id=com.autofare.citytaxi", rig.Platform.OpenedUrls[^1]);
        VexaUI.instance.ButtonCloseBigAd();
        Assert.False(VexaBridge.IsBigAdVisible());

        // The kept objects survive the next scene.
        rig.Rt.Scenes.Register("Next", _ => new GameObject("Other"));
        rig.Rt.Scenes.LoadNow("Next");
        rig.Host.Frame();
        VexaBridge.ShowMoreGamesPanel();
        rig.Host.Frame();
        var panel = VexaUI.instance!.moreGamesPanel!.GetComponent<VexaMoreGames>()!;
        Assert.Equal(3, panel.Icons.Count);
        Assert.False(panel.emptyNote!.ActiveSelf);
        Assert.Equal(ads.moregamesAdData.Select(e => e.sprite), panel.Icons.Select(i => i.GetComponent<Image>()!.Sprite));
        VexaUI.instance.ButtonCloseMoreGames();
        Assert.False(VexaUI.instance.moreGamesPanel.ActiveSelf);
    }

    [Fact]
    public async Task The_real_splash_shows_the_big_ad_at_three_seconds_and_opens_the_menu_once_it_is_closed()
    {
        await using var rig = PublisherRig.Start();
        rig.Rt.Scenes.Register(Game.Flow.SceneNames.Splash, scene =>
        {
            Scenes.SplashScene.Build(scene);
            PublisherBootstrap.Create(rig.Settings());
        });
        rig.Rt.Scenes.Register(Game.Flow.SceneNames.Menu, _ => new GameObject("MenuMarker"));
        rig.Rt.Scenes.LoadNow(Game.Flow.SceneNames.Splash);
        // Short frames, so the pictures arrive well within the splash's three seconds of game clock.
        rig.Host.Delta = 1f / 1200f;
        var ads = VexaInHouseAds.instance!;
        Assert.True(await rig.PumpUntil(() => ads.bigAdData.sprite is not null));
        Assert.True(rig.Rt.Clock.Time < 2.5);
        rig.Host.Delta = 1f / 60f;
        rig.RunToClock(3.05);
        Assert.True(VexaBridge.IsBigAdVisible());
        rig.Host.RunFor(2f);
        Assert.Null(GameObject.Find("MenuMarker"));
        VexaUI.instance!.ButtonCloseBigAd();
        rig.Host.RunFor(0.5f);
        Assert.NotNull(GameObject.Find("MenuMarker"));
        Assert.NotNull(VexaUI.instance);
        Assert.NotNull(GoogleAdMobController.instance);
    }

    [Fact]
    public async Task Configured_service_addresses_replace_the_defaults()
    {
        await using var rig = PublisherRig.Start(services: false);
        PublisherBootstrap.Configure(new PublisherSettings { ChannelId = "UCx" }, "http://127.0.0.1:1/publisher/vexa/mobile/", "");
        rig.Load(_ => PublisherBootstrap.Create());
        Assert.Equal("http://127.0.0.1:1/publisher/vexa/mobile/db/", VexaSettings.dbLink);
        Assert.Equal(new PublisherSettings().ImageLink, VexaInHouseAds.instance!.imglink);
        Assert.Equal("https://www.youtube.com/channel/UCx", VexaShare.youTubeSubUrl);
    }

    [Fact]
    public async Task The_splash_waits_while_the_big_ad_is_up()
    {
        await using var rig = PublisherRig.Start();
        rig.Bootstrap();
        var ads = VexaInHouseAds.instance!;
        Assert.True(await rig.PumpUntil(() => ads.bigAdData.sprite is not null));
        var polls = 0;
        var waiting = new GameObject("Splash").AddComponent<SplashLike>();
        waiting.Polled = () => polls++;
        rig.Host.RunFor(1f);
        Assert.True(VexaBridge.IsBigAdVisible());
        Assert.True(polls > 10);
        VexaUI.instance!.ButtonCloseBigAd();
        rig.Host.Frames(2);
        Assert.True(waiting.Done);
    }
}

/// <summary>The splash's use of the bridge: show the big ad, wait while it is visible.</summary>
public sealed class SplashLike : Component
{
    public Action? Polled;
    public bool Done;

    protected override void Start() => StartCoroutine(Run());

    System.Collections.IEnumerator Run()
    {
        VexaBridge.ShowBigAd();
        while (VexaBridge.IsBigAdVisible())
        {
            Polled?.Invoke();
            yield return null;
        }
        Done = true;
    }
}
