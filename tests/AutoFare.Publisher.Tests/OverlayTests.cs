using System.Numerics;
using AutoFare.Engine.App;
using AutoFare.Engine.Core;
using AutoFare.Engine.Graphics;
using AutoFare.Engine.Scenes;
using AutoFare.Engine.UI;
using Xunit;

namespace AutoFare.Publisher.Tests;

public class OverlayTests
{
    static Sprite Picture(int w, int h) => new(new Texture(w, h));

    /// <summary>The overlay and an in-house ad loader holding the given pictures, no network.</summary>
    static (VexaUI Ui, VexaInHouseAds Ads) Overlay(PublisherRig rig, bool landscape = true, bool portrait = true)
    {
        VexaInHouseAds? ads = null;
        rig.Load(_ =>
        {
            VexaOverlay.Build();
            ads = new GameObject("Ads").AddComponent<VexaInHouseAds>();
        });
        ads!.bigAdData = new InHouseAdsData { appId = "com.big.game", sprite = landscape ? Picture(1024, 576) : null };
        ads.bigAdDataPortrait = new InHouseAdsData { appId = "com.big.game", sprite = portrait ? Picture(576, 1024) : null };
        return (VexaUI.instance!, ads);
    }

    static (bool P, bool L) Slots(VexaUI ui) => (ui.bigAdContentP.rect!.GameObject.ActiveSelf, ui.bigAdContentL.rect!.GameObject.ActiveSelf);

    [Fact]
    public async Task A_second_toast_restarts_the_two_seconds()
    {
        await using var rig = PublisherRig.Start(services: false);
        var (ui, _) = Overlay(rig);
        VexaBridge.ToastMessage("first");
        var t0 = rig.Rt.Clock.Time;
        rig.RunToClock(t0 + 1.5);
        VexaBridge.ToastMessage("second");
        var t1 = rig.Rt.Clock.Time;
        rig.RunToClock(t0 + 2.1);
        Assert.True(ui.objToastMsg!.ActiveSelf);
        Assert.Equal("second", ui.textToastMsg!.Content);
        rig.RunToClock(t1 + 1.95);
        Assert.True(ui.objToastMsg.ActiveSelf);
        rig.RunToClock(t1 + 2.05);
        Assert.False(ui.objToastMsg.ActiveSelf);
    }

    [Fact]
    public async Task The_toast_holds_while_time_stands_still()
    {
        await using var rig = PublisherRig.Start(services: false);
        var (ui, _) = Overlay(rig);
        VexaBridge.ToastMessage("paused");
        Time.TimeScale = 0f;
        rig.Host.RunFor(10f);
        Assert.True(ui.objToastMsg!.ActiveSelf);
        Time.TimeScale = 1f;
        rig.Host.RunFor(2.1f);
        Assert.False(ui.objToastMsg.ActiveSelf);
    }

    [Theory]
    // window, orientation set by the platform, pictures loaded (landscape, portrait), expected slots (portrait, landscape)
    [InlineData(1920, 1080, ScreenOrientation.LandscapeLeft, true, false, false, true)]
    [InlineData(1080, 1920, ScreenOrientation.Portrait, false, true, true, false)]
    [InlineData(1080, 1920, ScreenOrientation.PortraitUpsideDown, true, false, false, true)]
    [InlineData(1920, 1080, ScreenOrientation.LandscapeRight, false, true, false, false)]
    [InlineData(1080, 1920, ScreenOrientation.Portrait, true, false, false, false)]
    public async Task The_big_ad_shows_the_slot_of_the_orientation_only_when_its_picture_is_there(
        int width, int height, ScreenOrientation orientation, bool landscape, bool portrait, bool showsP, bool showsL)
    {
        await using var rig = PublisherRig.Start(services: false, width: width, height: height);
        rig.Rt.App.Orientation = orientation;
        var (ui, _) = Overlay(rig, landscape, portrait);
        VexaBridge.ShowBigAd();
        Assert.Equal((showsP, showsL), Slots(ui));
        Assert.Equal(showsP || showsL, VexaBridge.IsBigAdVisible());
        if (!showsP && !showsL)
            Assert.True(rig.Logged(rig.Rt.App.CurrentOrientation == ScreenOrientation.Portrait ? "Big Add Not loaded at Portrait" : "Big Add Not loaded at Landscape"));
        VexaBridge.ShowExitAds();
        Assert.Equal((false, false), Slots(ui));
    }

    /// <summary>The big ad's own close, or the exit dialog's close (which hides the exit ads), brings the banner back.</summary>
    [Theory]
    [InlineData("close")]
    [InlineData("hideExitAds")]
    public async Task Closing_a_big_ad_opened_over_a_visible_banner_asks_for_the_banner_once(string close)
    {
        await using var rig = PublisherRig.Start(services: false);
        var (ui, _) = Overlay(rig);
        var admob = new GameObject("AdMob").AddComponent<GoogleAdMobController>();
        admob.isBannerVisible = true;
        var ads = new RecordingAds();
        VexaBridge.MediatedAds = ads;
        ui.ShowBigAd();
        Assert.True(ui.loadBannerOnClose);
        Assert.Empty(ads.Calls);
        for (var i = 0; i < 2; i++)
            if (close == "close") ui.ButtonCloseBigAd();
            else VexaBridge.HideExitAds();
        Assert.Equal(["banner"], ads.Calls);
        Assert.False(ui.loadBannerOnClose);
        if (close == "close") Assert.Equal((false, false), Slots(ui));
    }

    [Fact]
    public async Task A_tap_on_the_picture_or_the_download_button_opens_the_app_the_slot_holds_at_tap_time()
    {
        await using var rig = PublisherRig.Start(services: false);
        var (ui, ads) = Overlay(rig);
        ui.ShowBigAd();
        ads.bigAdData.appId = "com.changed.later";
        ui.bigAdContentL.appid = "com.at.tap.time";
        ui.bigAdContentL.img!.Click();
        ui.bigAdContentL.btnDownload!.Click();
        Assert.Equal(["https://play.google.com/store/apps/details?id=com.at.tap.time", "https://play.google.com/store/apps/details?id=com.at.tap.time"],
            rig.Platform.OpenedUrls);
        ui.SetLinkAndImage(ui.bigAdContentL, ads.bigAdData, true);
        Assert.Equal(1, ui.bigAdContentL.img.ListenerCount);

        // An id from the server stays one query value of the store address.
        ui.bigAdContentL.appid = "x&y=1#z/../";
        ui.bigAdContentL.img.Click();
        Assert.Equal("https://play.google.com/store/apps/details?id=x%26y%3D1%23z%2F..%2F", rig.Platform.OpenedUrls[^1]);
    }

    [Fact]
    public async Task A_panel_opened_before_any_picture_says_so_and_gets_no_icons_later()
    {
        await using var rig = PublisherRig.Start(services: false);
        var (ui, ads) = Overlay(rig);
        ads.moregamesAdData.Add(new InHouseAdsData { appId = "late" });
        ui.ShowMoreGamesPanel();
        rig.Host.Frame();
        var games = ui.moreGamesPanel!.GetComponent<VexaMoreGames>()!;
        Assert.True(games.emptyNote!.ActiveSelf);
        ads.moregamesAdData[0].sprite = Picture(512, 512);
        ui.ButtonCloseMoreGames();
        ui.ShowMoreGamesPanel();
        rig.Host.Frames(2);
        Assert.Empty(games.Icons);
    }

    [Fact]
    public async Task More_games_opens_the_developer_page_and_hides_the_big_ad()
    {
        await using var rig = PublisherRig.Start(services: false);
        var (ui, _) = Overlay(rig);
        ui.ShowBigAd();
        VexaBridge.ShowMoreGames();
        Assert.Equal((false, false), Slots(ui));
        Assert.Equal(VexaGames.urlPlayStoreAccount, rig.Platform.OpenedUrls.Single());
        Assert.True(rig.Logged("Screen Orientation LandscapeLeft"));
    }

    [Theory]
    [InlineData(1.55f, "B")]
    [InlineData(1.4f, "A")]
    [InlineData(1.8f, "B")]
    [InlineData(1.3f, "A")]
    [InlineData(2.0f, "start")]
    public async Task Every_matching_aspect_entry_applies_and_the_later_one_wins(float aspect, string expected)
    {
        await using var rig = PublisherRig.Start(services: false);
        var spots = new Dictionary<string, Vector3> { ["start"] = new(1, 1, 0), ["A"] = new(10, 0, 0), ["B"] = new(20, 0, 0) };
        GameObject? target = null;
        rig.Load(_ =>
        {
            target = new GameObject("Target");
            target.Transform.LocalPosition = spots["start"];
            var adjust = new GameObject("Adjust").AddComponent<VexaResAdjustor>();
            adjust.cam = () => aspect;
            adjust.listOfAspectData.Add(new AspectData { range = new Vector2(1.3f, 1.6f), objToPlace = target, pos = spots["A"] });
            adjust.listOfAspectData.Add(new AspectData { range = new Vector2(1.5f, 1.8f), objToPlace = target, pos = spots["B"] });
        });
        Assert.Equal(spots[expected], target!.Transform.LocalPosition);
    }

    [Fact]
    public async Task The_toast_sits_higher_in_a_window_taller_than_wide()
    {
        await using var rig = PublisherRig.Start(services: false, width: 900, height: 1600);
        var (ui, _) = Overlay(rig);
        Assert.Equal(-330f, ui.objToastMsg!.GetComponent<UIElement>()!.Position.Y);
    }
}

public class HouseAdsDisablerTests
{
    [Fact]
    public async Task The_listed_objects_that_still_exist_are_switched_off_when_the_screen_starts()
    {
        await using var rig = PublisherRig.Start(services: false);
        GameObject? a = null, b = null, gone = null;
        rig.Load(_ =>
        {
            a = new GameObject("A");
            b = new GameObject("B");
            gone = new GameObject("Gone");
            var d = new GameObject("Disabler").AddComponent<HouseAdsDisabler>();
            d.toDisable = [a, null, gone, b];
            GameObject.Destroy(gone);
        });
        Assert.False(a!.ActiveSelf);
        Assert.False(b!.ActiveSelf);
    }
}
