using AutoFare.Ads;
using AutoFare.Engine.Core;
using AutoFare.Game.Bot;
using AutoFare.Game.Flow;
using AutoFare.Launch;
using AutoFare.Rewards;
using AutoFare.Rewards.Wiring;
using AutoFare.Scenes;

/// <summary>One measured screen: the scene loaded, and what is done once it is open.</summary>
sealed record SceneCase(string Name, string Scene, Action<GameRuntime, Action>? Opened = null, bool Bot = false, Action<GameRuntime>? Before = null)
{
    /// <summary>Every screen a player meets, in the order they meet them.</summary>
    public static readonly SceneCase[] All =
    [
        new("Splash", SceneNames.Splash),
        new("Menu (first start)", SceneNames.Menu),
        // A returning player: the ads question answered, the name given; the street behind the buttons shows.
        new("Menu (returning)", SceneNames.Menu, Returning, Before: rt => rt.Prefs.SetInt(AdmobAds.UserConsentKey, 1)),
        new("Garage", SceneNames.Garage),
        new("EpisodeSelection", SceneNames.EpisodeSelection),
        new("Episode1 (bot)", SceneNames.Episode1, Bot: true),
        new("GameOver", SceneNames.GameOver),
        new("LuckyWheel", SceneNames.Menu, (rt, frame) => { Returning(rt, frame); PlayfabGameController.Instance?.OpenLuckyWheelPanel(); },
            Before: rt => rt.Prefs.SetInt(AdmobAds.UserConsentKey, 1)),
    ];

    /// <summary>
    /// Waits for the sign-in's name question and tournament notice (they open when the replies come) and closes
    /// them, and the rewards welcome of the session's first menu: the menu itself, as the floor draws it.
    /// </summary>
    static void Returning(GameRuntime rt, Action frame)
    {
        for (var i = 0; i < 300 && PlayfabGameController.Instance?.UserNamePanel is not { ActiveSelf: true }; i++) frame();
        PlayfabGameController.Instance?.UserNamePanel?.SetActive(false);
        PlayfabGameController.Instance?.TournamentPanel?.SetActive(false);
        PlayfabGameController.Instance?.EarnSatPanel?.SetActive(false);
    }

    public static SceneCase? Named(string name) =>
        All.FirstOrDefault(c => c.Name.StartsWith(name, StringComparison.OrdinalIgnoreCase));

    /// <summary>The game's own start-up wiring on this runtime: settings, embedded services, scenes.</summary>
    public RewardsConnection? Wire(GameRuntime rt, EarlyServices? early = null)
    {
        var loaded = SettingsLoader.Load(AppContext.BaseDirectory, []);
        GameConfig.Settings = loaded.Settings;
        var connection = ServiceStartup.Start(loaded.Configuration, rt, early);
        if (Bot) Autopilot.Enable(rt);
        SceneRegistry.RegisterAll(rt.Scenes);
        Before?.Invoke(rt);
        return connection;
    }

    /// <summary>True while the runtime still shows this case's screen (the splash and a finished drive move on).</summary>
    public bool Showing(GameRuntime rt) => rt.Scenes.ActiveScene?.Name == Scene;

    public void Load(GameRuntime rt)
    {
        rt.Scenes.LoadNow(Scene);
    }
}
