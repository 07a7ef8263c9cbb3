using AutoFare.Engine.Graphics;
using AutoFare.Engine.Scenes;
using Xunit;

namespace AutoFare.Publisher.Tests;

public class InHouseAdsTests
{
    const string A = "com.autofare.citytaxi", B = "com.autofare.rickshawrush", C = "com.autofare.busdriver";

    static bool AllArrived(VexaInHouseAds ads) =>
        ads.bigAdData.sprite is not null && ads.bigAdDataPortrait.sprite is not null && ads.smallAdData.sprite is not null;

    [Fact]
    public async Task The_pictures_of_the_settings_arrive_and_the_more_games_split_keeps_order_and_skips_empty_pieces()
    {
        await using var rig = PublisherRig.Start(configure: o => o.GameSettings[0].MoregamesAd = $"{A}|{B}||{C}");
        rig.Bootstrap();
        var ads = VexaInHouseAds.instance!;
        Assert.True(await rig.PumpUntil(() => AllArrived(ads) && ads.moregamesAdData.All(e => e.sprite is not null)));
        Assert.Equal([A, B, C], ads.moregamesAdData.Select(e => e.appId));
        Assert.Equal((A, A, B), (ads.bigAdData.appId, ads.bigAdDataPortrait.appId, ads.smallAdData.appId));
        // The host's pictures: 1024x576 landscape, 576x1024 portrait, 256 icons, 512 tiles.
        Assert.Equal(new RectF(0, 0, 1024, 576), ads.bigAdData.sprite!.Region);
        Assert.Equal(new RectF(0, 0, 576, 1024), ads.bigAdDataPortrait.sprite!.Region);
        Assert.Equal(new RectF(0, 0, 256, 256), ads.smallAdData.sprite!.Region);
        Assert.All(ads.moregamesAdData, e => Assert.Equal(512f, e.sprite!.Region.Width));
        Assert.Equal(6, rig.Rt.Log.Lines.Count(l => l.Message == "TextureAdded"));
        Assert.True(rig.Logged("Starting In House setup"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("|")]
    public async Task An_empty_more_games_field_gives_an_empty_list(string field)
    {
        await using var rig = PublisherRig.Start(configure: o => o.GameSettings[0].MoregamesAd = field);
        rig.Bootstrap();
        var ads = VexaInHouseAds.instance!;
        Assert.True(await rig.PumpUntil(() => AllArrived(ads)));
        Assert.Empty(ads.moregamesAdData);
    }

    [Fact]
    public async Task A_picture_the_host_does_not_have_leaves_its_entry_without_a_picture_and_without_an_icon()
    {
        await using var rig = PublisherRig.Start(configure: o => o.GameSettings[0].MoregamesAd = $"{A}|no~such~game|{C}");
        rig.Bootstrap();
        var ads = VexaInHouseAds.instance!;
        Assert.True(await rig.PumpUntil(() => rig.Rt.Log.Contains("Image download failed for moregames/no~such~game: HTTP/1.1 404 NotFound")));
        Assert.True(await rig.PumpUntil(() => ads.moregamesAdData[0].sprite is not null && ads.moregamesAdData[2].sprite is not null));
        Assert.Null(ads.moregamesAdData[1].sprite);
        Assert.DoesNotContain(rig.Rt.Log.Lines, l => l.Message.StartsWith("Image not found", StringComparison.Ordinal));

        VexaBridge.ShowMoreGamesPanel();
        rig.Host.Frame();
        var panel = VexaUI.instance!.moreGamesPanel!.GetComponent<VexaMoreGames>()!;
        Assert.Equal(2, panel.Icons.Count);
        panel.Icons[1].GetComponent<AutoFare.Engine.UI.Button>()!.Click();
        Assert.Equal("https://play.google.com/store/apps/details?id=" + C, rig.Platform.OpenedUrls[^1]);
    }

    [Theory]
    [InlineData("text/plain", "this is no picture", "not a picture")]
    [InlineData("image/jpeg", "\u00ff\u00d8\u00ff truncated", "not a picture")]
    [InlineData("image/jpeg", "big", "The answer is larger than 4194304 bytes")]
    public async Task A_download_that_is_not_a_picture_keeps_the_old_one_unless_a_callback_asks_for_a_toast(string type, string body, string error)
    {
        await using var server = CannedServer.Start();
        server.ContentType = type;
        server.Body = body == "big" ? new string('x', 4 * 1024 * 1024 + 10) : body;
        await using var rig = PublisherRig.Start(services: false);
        VexaInHouseAds? ads = null;
        rig.Load(_ =>
        {
            VexaOverlay.Build();
            ads = new GameObject("Ads").AddComponent<VexaInHouseAds>();
            ads.imglink = server.BaseUrl;
        });
        var old = new Sprite(new Texture(4, 4));
        var entry = new InHouseAdsData { appId = "x", sprite = old };
        ads!.LoadImage(entry, "icons", "x");
        Assert.True(await rig.PumpUntil(() => rig.Rt.Log.Contains("Image download failed for icons/x: " + error)));
        Assert.Same(old, entry.sprite);

        var done = 0;
        ads.LoadImage(entry, "icons", "x", () => done++);
        Assert.True(await rig.PumpUntil(() => done == 1));
        Assert.Null(entry.sprite);
        Assert.Equal("Image not found for \nx", VexaUI.instance!.textToastMsg!.Content);
        Assert.True(VexaUI.instance.objToastMsg!.ActiveSelf);
    }

    [Fact]
    public async Task Settings_that_switch_ads_off_load_nothing_and_keep_the_earlier_pictures()
    {
        await using var rig = PublisherRig.Start();
        rig.Bootstrap();
        var ads = VexaInHouseAds.instance!;
        Assert.True(await rig.PumpUntil(() => AllArrived(ads)));
        var picture = ads.bigAdData.sprite;
        var loads = rig.Rt.Log.Lines.Count(l => l.Message == "Starting In House setup");

        VexaSettings.basicSettings = new VexaBasicGameSettingsData { adsVisibility = 0, bigAd = "other" };
        ads.ServerCallBack("Success");
        Assert.True(ads.disableAds);
        Assert.Same(picture, ads.bigAdData.sprite);
        Assert.Equal(A, ads.bigAdData.appId);
        Assert.Equal(loads, rig.Rt.Log.Lines.Count(l => l.Message == "Starting In House setup"));

        VexaSettings.basicSettings = null;
        ads.ServerCallBack("x");
        Assert.True(rig.Logged("Setting is null"));
        Assert.True(ads.disableAds);
    }
}
