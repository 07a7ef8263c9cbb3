using AutoFare.Art;
using AutoFare.Engine.Graphics;
using AutoFare.Engine.UI;
using AutoFare.Game.Flow;
using AutoFare.Launch;
using AutoFare.Publisher;
using AutoFare.Ui;

namespace AutoFare.Tests;

public class MenuScreenTests
{
    [Theory]
    [InlineData(null, 1f, "Sound/SoundOn")]
    [InlineData(0, 1f, "Sound/SoundOn")]
    [InlineData(1, 0f, "Sound/SoundOff")]
    [InlineData(7, 0f, "Sound/SoundOff")]
    public void The_sound_toggle_follows_the_stored_setting_when_it_is_created(int? vol, float volume, string shown)
    {
        using var game = new GameHarness(rt => { if (vol is { } v) rt.Prefs.SetInt(PrefKeys.Volume, v); }).Open(SceneNames.Menu);
        Assert.Equal(volume, game.Rt.Audio.MasterVolume);
        Assert.True(game.Object(shown).ActiveInHierarchy);
        var other = shown.EndsWith("On", StringComparison.Ordinal) ? "Sound/SoundOff" : "Sound/SoundOn";
        Assert.Null(Engine.Scenes.GameObject.Find(other));
    }

    [Fact]
    public void The_sound_buttons_switch_sound_off_and_on_again()
    {
        using var game = new GameHarness().Open(SceneNames.Menu);
        game.Tap("Sound/SoundOn");
        Assert.Equal(1, game.Rt.Prefs.GetInt(PrefKeys.Volume, -1));
        Assert.Equal(0f, game.Rt.Audio.MasterVolume);
        Assert.Null(Engine.Scenes.GameObject.Find("Sound/SoundOn"));
        Assert.True(game.Object("Sound/SoundOff").ActiveInHierarchy);

        game.Tap("Sound/SoundOff");
        Assert.Equal(0, game.Rt.Prefs.GetInt(PrefKeys.Volume, -1));
        Assert.Equal(1f, game.Rt.Audio.MasterVolume);
        Assert.True(game.Object("Sound/SoundOn").ActiveInHierarchy);
        Assert.Null(Engine.Scenes.GameObject.Find("Sound/SoundOff"));
    }

    [Fact]
    public void More_games_opens_the_privacy_page_from_the_settings_and_nothing_else()
    {
        using var game = new GameHarness(_ => GameConfig.Settings = new GameSettings { PrivacyPolicyUrl = "https://pub.test/privacy-policy-2/" });
        game.Open(SceneNames.Menu);
        game.Tap("Menu/MoreGames");
        Assert.Equal(["https://pub.test/privacy-policy-2/"], game.Platform.OpenedUrls);
        game.Host.RunFor(4f);
        Assert.Equal(SceneNames.Menu, game.Scene);
    }

    [Fact]
    public void Quit_ends_the_app()
    {
        using var game = new GameHarness().Open(SceneNames.Menu);
        game.Tap("Menu/Quit");
        // It asks first; No keeps the game, Yes ends it.
        Assert.False(game.Platform.QuitRequested);
        Assert.Equal(Scenes.QuitConfirm.Question, game.Get<Text>("QuitConfirm/Panel/Card/Question").Content);
        Assert.Equal(Scenes.QuitConfirm.Note, game.Get<Text>("QuitConfirm/Panel/Card/Note").Content);
        game.Tap("QuitConfirm/Panel/Card/No");
        Assert.False(game.Platform.QuitRequested);
        Assert.Null(Engine.Scenes.GameObject.Find("QuitConfirm/Panel"));
        game.Tap("Menu/Quit");
        game.Tap("QuitConfirm/Panel/Card/Yes");
        Assert.True(game.Platform.QuitRequested);
    }

    [Fact]
    public void The_quit_dialog_shows_the_exit_ad_and_closing_it_brings_a_hidden_banner_back()
    {
        using var game = new GameHarness(Launch.ServiceStartup.CreateKeptObjects).Open(SceneNames.Menu);
        var ads = VexaInHouseAds.instance!;
        ads.bigAdData.appId = "com.pub.racer";
        ads.bigAdData.sprite = new Sprite(new Texture(300, 200));
        var ui = VexaUI.instance!;
        ui.loadBannerOnClose = true;
        game.Tap("Menu/Quit");
        Assert.True(game.Object("QuitConfirm/Panel/Card/ExitAd").ActiveInHierarchy);
        Assert.Same(ads.bigAdData.sprite, game.Get<Image>("QuitConfirm/Panel/Card/ExitAd/Picture").Sprite);
        game.Tap("QuitConfirm/Panel/Card/ExitAd");
        Assert.Equal([VexaBridge.StoreLink("com.pub.racer")], game.Platform.OpenedUrls);
        game.Tap("QuitConfirm/Panel/Card/No");
        Assert.False(ui.loadBannerOnClose);
        Assert.False(game.Platform.QuitRequested);
    }

    [Fact]
    public void Our_games_opens_the_publishers_panel_and_rate_opens_the_store_page()
    {
        using var game = new GameHarness(Launch.ServiceStartup.CreateKeptObjects).Open(SceneNames.Menu);
        game.Tap("Menu/OurGames");
        Assert.True(game.Object("VexaOverlay/MoreGames").ActiveInHierarchy);
        Assert.Empty(game.Platform.OpenedUrls);
        game.Tap("VexaOverlay/MoreGames/Card/Close");

        game.Tap("Menu/SettingsPanel/SettingsButton");
        Assert.Equal("Rate AutoFare", game.Get<GameButton>("Settings/Card/Rate").Label);
        game.Tap("Settings/Card/Rate");
        Assert.Equal([VexaBridge.urlPlayStore + game.Rt.App.Identifier], game.Platform.OpenedUrls);
    }

    /// <summary>Samples the menu's promo picture half a second after each whole second; the action runs at one second.</summary>
    static List<int> PictureOrder(GameHarness game, int seconds, Action<ChangeCpImage>? atOneSecond = null)
    {
        var cycler = game.Get<ChangeCpImage>("Promo/Picture");
        var picture = game.Get<Image>("Promo/Picture");
        var order = new List<int>();
        var start = game.Now;
        game.Host.RunUntil(() => game.Now - start >= 1.0, 2f);
        atOneSecond?.Invoke(cycler);
        for (var s = 1; s <= seconds; s++)
        {
            game.Host.RunUntil(() => game.Now - start >= s + 0.5, 2f);
            order.Add(cycler.Images.IndexOf(picture.Sprite!));
        }
        return order;
    }

    [Fact]
    public void The_promo_pictures_show_in_the_order_0_1_2_0_one_every_two_seconds()
    {
        using var game = new GameHarness().Open(SceneNames.Menu);
        var order = PictureOrder(game, 8);
        // Picture 0 is also the one the scene starts with.
        Assert.Equal([0, 0, 0, 1, 1, 2, 2, 0], order);
    }

    [Fact]
    public void Recursive_starts_another_cycle_so_the_pictures_advance_twice_as_fast()
    {
        using var game = new GameHarness().Open(SceneNames.Menu);
        var order = PictureOrder(game, 6, c => c.Recursive());
        Assert.Equal([0, 0, 1, 2, 0, 1], order);
    }

    sealed class FakeAds : IBigAdOverlay, INativeAdState, IMediatedAds
    {
        public double BigAdUntil = -1;
        public int OpenAdsShown;
        public int BigAdsShown;
        public Func<double> Now = () => 0;
        public void ShowBigAd() => BigAdsShown++;
        public bool IsBigAdActive => Now() < BigAdUntil;
        public bool isShowingAppOpenAd { get; set; }
        public void ShowOpenAd() => OpenAdsShown++;
        public void ShowInterstitial() { }
        public void ShowRewardedAd() { }
        public void ShowBanner() { }
    }

    [Fact]
    public void The_splash_opens_the_menu_about_three_seconds_after_start_with_no_ads_registered()
    {
        using var game = new GameHarness();
        game.Rt.Scenes.LoadNow(SceneNames.Splash);
        Assert.True(game.Host.RunUntil(() => game.Scene == SceneNames.Menu, 5f));
        Assert.InRange(game.Now, 3.0, 3.0 + 1.0 / 60 + 1e-4);
        Assert.False(VexaBridge.IsBigAdVisible());
        Assert.False(VexaBridge.IsOpenAdAvailable());
    }

    [Theory]
    [InlineData(0.0, false, 3.0)]
    [InlineData(1.5, false, 4.5)]
    [InlineData(0.0, true, 3.1)]
    [InlineData(1.0, true, 4.1)]
    public void The_splash_waits_out_the_big_ad_and_gives_the_open_ad_a_moment(double bigAdSeconds, bool openAd, double menuAt)
    {
        using var game = new GameHarness();
        var ads = new FakeAds { Now = () => game.Now };
        VexaBridge.Overlay = ads;
        VexaBridge.MediatedAds = ads;
        if (openAd) VexaBridge.NativeAds = ads;
        ads.BigAdUntil = 3.0 + bigAdSeconds;
        game.Rt.Scenes.LoadNow(SceneNames.Splash);

        Assert.True(game.Host.RunUntil(() => game.Scene == SceneNames.Menu, 8f));
        Assert.InRange(game.Now, menuAt, menuAt + 2.0 / 60);
        Assert.Equal(1, ads.BigAdsShown);
        Assert.Equal(openAd ? 1 : 0, ads.OpenAdsShown);
    }
}
