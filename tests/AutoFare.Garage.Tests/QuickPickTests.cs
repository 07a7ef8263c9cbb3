using AutoFare.Engine.Core;
using AutoFare.Engine.Scenes;
using AutoFare.Engine.UI;
using AutoFare.Game.Flow;
using AutoFare.Game.Garage;
using AutoFare.Scenes;

namespace AutoFare.Garage.Tests;

public class QuickPickTests
{
    const string Scene = "EpisodeSelectionWithPick";
    const string Strip = "EpisodeSelection/QuickPick/";

    /// <summary>The real episode selection with the strip attached to its canvas, after the garage has opened once.</summary>
    static Harness Selection(Action<GameRuntime>? before = null, bool garageFirst = true)
    {
        var game = new Harness(before).WithPanel(Scene, EpisodeSelectionScene.Build, "EpisodeSelection", _ => { /* the screen attaches the strip itself */ });
        if (garageFirst) game.Open(SceneNames.Garage);
        return game.Open(Scene);
    }

    static bool Drivable(Harness g) => g.Get<Button>(Strip + "_Next").Interactable;

    [Fact]
    public void The_strip_sits_beside_the_episode_grid_without_covering_it()
    {
        using var game = Selection();
        var strip = game.Get<UIElement>("EpisodeSelection/QuickPick").Rect;
        var board = game.Get<UIElement>("EpisodeSelection/Board").Rect;
        var back = game.Get<UIElement>("EpisodeSelection/Back").Rect;
        Assert.True(strip.X >= board.Right, $"strip {strip} overlaps board {board}");
        Assert.True(strip.Y >= back.Bottom || strip.X >= back.Right);
        Assert.True(strip.Right <= 1920 && strip.Bottom <= 1080);
    }

    [Fact]
    public void Stepping_from_an_owned_to_an_unowned_vehicle_takes_the_drive_button_away()
    {
        using var game = Selection();
        Assert.Equal("0", game.TextOf(Strip + "AutoPrice"));
        Assert.True(Drivable(game));
        game.Tap(Strip + "NextVehicle");
        Assert.Equal("1000", game.TextOf(Strip + "AutoPrice"));
        Assert.False(Drivable(game));
        Assert.Equal("Buy in garage", game.TextOf(Strip + "Status"));
        game.Tap(Strip + "_Next");
        game.Host.Frames(10);
        Assert.Equal(0, game.Int(PrefKeys.Auto));
        Assert.Equal(Scene, game.Scene);
    }

    [Fact]
    public void Previous_at_the_first_and_next_at_the_last_vehicle_do_nothing()
    {
        using var game = Selection();
        var pick = game.Find<MySelectionScript>();
        game.Tap(Strip + "Previous");
        Assert.Equal(0, pick.index);
        for (var k = 0; k < pick.Count + 1; k++) game.Tap(Strip + "NextVehicle");
        Assert.Equal(pick.Count - 1, pick.index);
        var active = Enumerable.Range(0, pick.Count).Where(k => pick.Container!.Transform.GetChild(k).GameObject.ActiveSelf);
        Assert.Equal(new[] { pick.Count - 1 }, active);
    }

    [Fact]
    public void Driving_an_owned_pick_writes_Auto_and_reopens_the_selection_in_the_background_without_an_overlay()
    {
        using var game = Selection(rt => rt.Prefs.SetInt("AutoMobile22", 1));
        game.Tap(Strip + "NextVehicle");
        game.Tap(Strip + "NextVehicle");
        Assert.True(Drivable(game));
        var loads = game.Rt.Scenes.LoadsCompleted;
        game.Tap(Strip + "_Next");
        Assert.Equal(2, game.Int(PrefKeys.Auto));
        Assert.False(GameObject.Find("Loading/_Loading") is { ActiveInHierarchy: true });
        Assert.True(game.Host.RunUntil(() => game.Rt.Scenes.LoadsCompleted != loads, 1f));
        Assert.Equal(SceneNames.EpisodeSelection, game.Scene);
        // Bought nothing and spent nothing.
        Assert.Equal(0, game.Int(PrefKeys.TotalEarning));
    }

    [Fact]
    public void The_strip_opens_on_the_vehicle_chosen_last()
    {
        using var game = Selection(rt => { rt.Prefs.SetInt(PrefKeys.Auto, 3); rt.Prefs.SetInt("AutoMobile33", 1); }, garageFirst: false);
        Assert.Equal(3, game.Find<MySelectionScript>().index);
        Assert.Equal("Driving", game.TextOf(Strip + "Status"));
        Assert.True(Drivable(game));
    }
}
