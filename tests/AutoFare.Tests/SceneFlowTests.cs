using AutoFare.Engine.Core;
using AutoFare.Game.Flow;

namespace AutoFare.Tests;

public class SceneFlowTests
{
    const double Frame = 1.0 / 60.0;

    /// <summary>Every way out of a screen the player can press: widget, delay on the game clock, the scene it opens.</summary>
    public static TheoryData<string, string, float, string> Exits => new()
    {
        { SceneNames.Menu, "Menu/Play", 3f, SceneNames.Garage },
        { SceneNames.Garage, "Garage/Back", 2f, SceneNames.Menu },
        { SceneNames.Garage, "Garage/Next", 3f, SceneNames.EpisodeSelection },
        { SceneNames.EpisodeSelection, "EpisodeSelection/Back", 0f, SceneNames.Garage },
        { SceneNames.EpisodeSelection, "_Episode_Container/Episode1", 3f, SceneNames.Episode1 },
        { SceneNames.Episode1, "Episode1/Restart", 3f, SceneNames.Episode1 },
        { SceneNames.Episode1, "Episode1/Menu", 3f, SceneNames.Menu },
        { SceneNames.GameOver, "GameOver/Menu", 3f, SceneNames.Menu },
        { SceneNames.GameOver, "GameOver/Restart", 3f, SceneNames.Episode1 },
        { SceneNames.GameOver, "GameOver/Next", 3f, SceneNames.Episode1 },
    };

    [Theory]
    [MemberData(nameof(Exits))]
    public void Each_exit_shows_the_overlay_and_loads_its_scene_after_its_delay(string from, string widget, float delay, string to)
    {
        using var game = Prepared(from, widget);
        var overlay = GameObjectNamed(game, "_Loading");
        Assert.False(overlay.ActiveSelf);

        var seconds = game.TapAndTimeLeave(widget);

        Assert.Equal(to, game.Scene);
        Assert.InRange(seconds, delay, delay + Frame + 1e-4);
    }

    /// <summary>
    /// Opens the screen as a player reaches the widget: the level's exits sit on its pause panel, and the
    /// outcome's Next is enabled only for an episode below the highest unlocked one.
    /// </summary>
    static GameHarness Prepared(string from, string widget, Action<Engine.Core.GameRuntime>? more = null)
    {
        var game = new GameHarness(rt =>
        {
            rt.Prefs.SetInt("UserConsent", 1);
            if (widget == "GameOver/Next") { rt.Prefs.SetInt(PrefKeys.UnlockedEpisodes, 5); rt.Prefs.SetInt(PrefKeys.CurrentEpisode, 4); }
            more?.Invoke(rt);
        }).Open(from);
        if (from == SceneNames.Episode1) game.Tap("Pause");
        return game;
    }

    [Fact]
    public void The_overlay_is_up_while_the_delay_runs()
    {
        using var game = new GameHarness().Open(SceneNames.Menu);
        game.Tap("Menu/Play");
        game.Host.RunFor(1.5f);
        Assert.Equal(SceneNames.Menu, game.Scene);
        Assert.True(game.Object("Loading/_Loading").ActiveInHierarchy);
    }

    [Theory]
    [InlineData(SceneNames.Garage, "Garage/Next", PrefKeys.Auto, 3, 0)]
    [InlineData(SceneNames.GameOver, "GameOver/Next", PrefKeys.CurrentEpisode, 4, 5)]
    [InlineData(SceneNames.Episode1, "Episode1/Restart", PrefKeys.PauseMenu, 0, 1)]
    public void Exits_write_their_keys_before_leaving(string from, string widget, string key, int before, int after)
    {
        // Written once the screen is open (the screens write some of these keys as they open), so
        // only the exit's own write can bring the value to `after`.
        using var game = Prepared(from, widget);
        game.Rt.Prefs.SetInt(key, before);
        game.Tap(widget);
        Assert.Equal(after, game.Rt.Prefs.GetInt(key, -1));
    }

    /// <summary>A delay counts scaled time: at time scale 0 it waits. The level's exits raise the scale first themselves.</summary>
    [Theory]
    [InlineData(SceneNames.Menu, "Menu/Play", SceneNames.Garage, false)]
    [InlineData(SceneNames.Episode1, "Episode1/Menu", SceneNames.Menu, true)]
    [InlineData(SceneNames.Episode1, "Episode1/Restart", SceneNames.Episode1, true)]
    public void A_delay_scheduled_at_time_scale_zero_waits_until_the_scale_is_raised(string from, string widget, string to, bool handlerRaisesScale)
    {
        using var game = Prepared(from, widget);
        var loads = game.Rt.Scenes.LoadsCompleted;
        game.Rt.Clock.TimeScale = 0f;
        game.Tap(widget);
        game.Host.RunFor(3.5f);
        if (handlerRaisesScale)
        {
            Assert.Equal(1f, game.Rt.Clock.TimeScale);
            Assert.Equal(to, game.Scene);
            return;
        }
        game.Host.RunFor(6.5f);
        Assert.Equal(loads, game.Rt.Scenes.LoadsCompleted);
        Assert.Equal(from, game.Scene);

        game.Rt.Clock.TimeScale = 1f;
        game.Host.RunFor(2.9f);
        Assert.Equal(from, game.Scene);
        game.Host.RunFor(0.2f);
        Assert.Equal(to, game.Scene);
    }

    [Fact]
    public void Further_presses_schedule_further_loads_and_the_first_wins()
    {
        using var game = new GameHarness().Open(SceneNames.Menu);
        var menu = Engine.Scenes.Component.FindObjectOfType<MenuManager>()!;
        var start = game.Now;
        var loads = game.Rt.Scenes.LoadsCompleted;
        menu.Play_Button();
        game.Host.RunFor(1f);
        menu.Play_Button();
        Assert.True(game.Host.RunUntil(() => game.Rt.Scenes.LoadsCompleted != loads, 5f));
        Assert.InRange(game.Now - start, 3.0, 3.0 + Frame + 1e-4);
        Assert.Equal(SceneNames.Garage, game.Scene);
        // The second load died with the menu.
        loads = game.Rt.Scenes.LoadsCompleted;
        game.Host.RunFor(3f);
        Assert.Equal(loads, game.Rt.Scenes.LoadsCompleted);
    }

    [Fact]
    public void An_unknown_scene_name_is_an_error_in_the_log_not_a_crash()
    {
        using var game = new GameHarness().Open(SceneNames.Menu);
        Assert.Null(game.Rt.Scenes.LoadScene("Episode2"));
        game.Host.Frames(2);
        Assert.Equal(SceneNames.Menu, game.Scene);
        Assert.True(game.Rt.Log.Contains("Scene 'Episode2' couldn't be loaded"));
    }

    [Fact]
    public void Every_scene_builds_without_errors()
    {
        using var game = new GameHarness();
        foreach (var name in game.Rt.Scenes.Registered.ToArray())
        {
            game.Open(name);
            game.Host.Frames(3);
        }
        // No services run here, so the time source's failed fetch is expected; scene errors are not.
        Assert.DoesNotContain(game.Rt.Log.Lines, l => l.Level == Engine.Diagnostics.LogLevel.Error && l.Channel != "timegates");
    }

    static Engine.Scenes.GameObject GameObjectNamed(GameHarness game, string name) =>
        game.Rt.World.AllRoots().SelectMany(Walk).FirstOrDefault(g => g.Name == name)
        ?? throw new Xunit.Sdk.XunitException($"No {name}.");

    static IEnumerable<Engine.Scenes.GameObject> Walk(Engine.Scenes.GameObject g) =>
        new[] { g }.Concat(g.Transform.Children.SelectMany(c => Walk(c.GameObject)));
}
