using AutoFare.Art;
using AutoFare.Engine.Graphics;
using AutoFare.Engine.Scenes;
using AutoFare.Engine.UI;
using AutoFare.Game.Flow;
using AutoFare.Launch;
using AutoFare.Ui;

namespace AutoFare.Scenes;

/// <summary>The main menu over the turning street: title, Free coins and Our Games, Play, More Games, Quit (asking first), the sound toggle and the promo card.</summary>
public static class MenuScene
{
    public static void Build(Scene scene)
    {
        var (canvas, loading) = SceneKit.Screen("Menu", 30f, 40, 190);
        KeptServices.Ensure();
        // The rewards account lives from the first menu on; a later copy destroys itself.
        Rewards.Wiring.RewardsRoot.Create(Rewards.Wiring.RewardsWiring.Settings);
        Rewards.Panels.RewardsHeader.Build(canvas.Transform);
        var menu = new GameObject("MenuManager").AddComponent<MenuManager>();
        menu._Loading = loading;
        menu.PrivacyPolicyUrl = GameConfig.Settings.PrivacyPolicyUrl;

        // Narrow enough to stay clear of the rewards header on a 5:4 window.
        SceneKit.Widget<TitleLogo>(canvas, "Logo").Place(0f, 0f, 60, 50, 850, 260);

        var play = SceneKit.Button(canvas, "Play", "PLAY", UiTheme.Play, IconKind.Play, menu.Play_Button);
        play.Place(0f, 1f, 100, -290, 640, 170);
        play.FirstSelected = true;
        var more = SceneKit.Button(canvas, "MoreGames", "More Games", UiTheme.Secondary, IconKind.Globe, menu.More_Games_Button);
        more.Place(0f, 1f, 100, -90, 420, 130);
        more.LabelSize = 46f;
        // Their own canvas, above the menu and below the rewards panels.
        var panels = SceneKit.Canvas("MenuPanels", 50);
        var confirm = QuitConfirm.Build(panels);
        var quit = SceneKit.Button(canvas, "Quit", "Quit", UiTheme.Danger, IconKind.Power, confirm.Open);
        quit.Place(0f, 1f, 540, -90, 200, 130);
        quit.LabelSize = 46f;
        var freeCoins = Publisher.FreeCoinsPanel.Build(panels);
        var coins = SceneKit.Button(canvas, "FreeCoins", "Free coins", UiTheme.Primary, IconKind.Star, freeCoins.Open);
        // Beside PLAY, one above the other: the only room that stays free on wide windows.
        // Narrow enough to stay clear of the promo card on a 5:4 window.
        coins.Place(0f, 1f, 765, -380, 260, 80);
        coins.LabelSize = 36f;
        var ours = SceneKit.Button(canvas, "OurGames", "Our Games", UiTheme.Episode, IconKind.Play, Publisher.VexaBridge.ShowMoreGamesPanel);
        ours.Place(0f, 1f, 765, -290, 260, 80);
        ours.LabelSize = 36f;

        BuildSoundToggle(canvas);
        BuildPromo(canvas);
        SceneKit.Label(canvas, "Version", "v" + VersionText(), 28f, UiTheme.Cream.WithAlpha((byte)160), TextAlign.Right)
            .Place(1f, 1f, -40, -24, 300, 40);

        var settings = Game.Settings.SettingsPanel.Build(canvas.Transform, Publisher.VexaBridge.Rate);

        // The banner at the bottom centre; the bottom row and the promo card step up clear of it.
        var banner = new GameObject("BannerSpot").AddComponent<Ads.AdSpot>();
        banner.LiftBy = 24f;
        foreach (var path in new[] { "MoreGames", "Quit", "Promo" })
            if (canvas.Transform.Find(path)?.GameObject.GetComponent<UIElement>() is { } e) banner.Lift.Add(e);
        if (settings.GameObject.Transform.Find("SettingsButton")?.GameObject.GetComponent<UIElement>() is { } gear) banner.Lift.Add(gear);

        // Above the rewards panels: on a first start the ads question comes first.
        var consentCanvas = new GameObject("Consent");
        consentCanvas.AddComponent<Canvas>().SortOrder = 80;
        Ads.ConsentDialog.Build(consentCanvas.Transform);
    }

    static string VersionText() => typeof(MenuScene).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";

    /// <summary>Child 0 shows while sound is on and turns it off; child 1 the other way round.</summary>
    static void BuildSoundToggle(GameObject canvas)
    {
        var holder = new GameObject("Sound", canvas.Transform);
        holder.AddComponent<UIElement>().Place(1f, 0f, -50, 50, 140, 140);
        var sound = holder.AddComponent<SoundController>();
        SceneKit.RoundButton(holder, "SoundOn", IconKind.SpeakerOn, sound.OffButton).Stretch();
        var off = SceneKit.RoundButton(holder, "SoundOff", IconKind.SpeakerOff, sound.OnButton);
        off.Stretch();
        off.Style = UiTheme.Round with { Label = UiTheme.Danger.Face };
        // Both start hidden; the toggle shows the one that matches the stored setting.
        holder.Transform.GetChild(0).GameObject.SetActive(false);
        off.GameObject.SetActive(false);
    }

    static void BuildPromo(GameObject canvas)
    {
        var card = SceneKit.Panel(canvas, "Promo");
        // Low enough to stay under the rewards header in the short canvas of a 21:9 window.
        card.Place(1f, 1f, -70, -76, 500, 330);
        var picture = SceneKit.Widget<Image>(card.GameObject, "Picture");
        picture.Place(0.5f, 0f, 0, 16, 464, 254);
        picture.CornerRadius = 0f;
        var pictures = PromoPictures.All;
        picture.Sprite = pictures[0];
        var cycler = picture.GameObject.AddComponent<ChangeCpImage>();
        cycler.MainImage = picture;
        cycler.Images = pictures;
        SceneKit.Label(card.GameObject, "Caption", "20 episodes, one busy city", 32f, UiTheme.Cream).Place(0.5f, 1f, 0, -10, 470, 44);
    }
}
