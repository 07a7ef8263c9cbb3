using AutoFare.Engine.UI;
using AutoFare.Game.Bot;
using AutoFare.Game.Flow;
using AutoFare.Game.Garage;
using AutoFare.Game.Sound;

namespace AutoFare.Garage.Tests;

/// <summary>The whole loop on a fresh install with the bot at the wheel: menu, garage, episode, drive, result, garage again.</summary>
public class EndToEndTests
{
    const float MissionLimit = 200f;

    /// <summary>Picks the episode and lets the bot drive it to the outcome screen; the engine must be heard on the way.</summary>
    static void Drive(Harness game, int episode)
    {
        game.Tap("_Episode_Container/Episode" + episode);
        game.WaitFor(SceneNames.Episode1, 5f);
        var hum = 0f;
        game.Audio.Played.Clear();
        Assert.True(game.Host.RunUntil(() =>
        {
            if (GameSounds.Instance?.EngineVoice is { IsPlaying: true } v) hum = MathF.Max(hum, v.Pitch);
            return game.Scene == SceneNames.GameOver;
        }, MissionLimit));
        game.Host.Frame();
        Assert.True(hum > GameSounds.EnginePitch(0.3f), $"engine pitch peaked at {hum}");
        Assert.Contains("coin", game.Audio.Played);
    }

    static void MenuToGarage(Harness game)
    {
        game.Tap("GameOver/Menu");
        game.WaitFor(SceneNames.Menu, 5f);
        game.Tap("Menu/Play");
        game.WaitFor(SceneNames.Garage, 5f);
    }

    [Fact]
    public void Two_completed_missions_earn_the_second_vehicle()
    {
        using var game = new Harness(rt => Autopilot.Enable(rt)).Open(SceneNames.Menu);
        // The start-up makes the kept sound object; the menu itself is not where it comes from.
        AutoFare.Scenes.KeptServices.Ensure();
        game.FirstStartDialogs();
        game.Tap("Menu/Play");
        game.WaitFor(SceneNames.Garage, 5f);
        Assert.Equal("0", game.TextOf("Garage/Balance/_TotalEarning"));
        game.Tap("Garage/Next");
        game.WaitFor(SceneNames.EpisodeSelection, 5f);
        Assert.False(game.Get<Button>("_Episode_Container/Episode2").Interactable);

        Drive(game, 1);
        Assert.True(game.Object("GameOver/_Episode_Completed").ActiveInHierarchy);
        Assert.Equal(2, game.Int(PrefKeys.UnlockedEpisodes));
        Assert.True(game.Get<Button>("GameOver/Next").Interactable);
        Assert.Equal("500", game.TextOf("GameOver/Coins/_Total_Earning"));

        MenuToGarage(game);
        Assert.Equal("500", game.TextOf("Garage/Balance/_TotalEarning"));
        game.Tap("Garage/N");
        Assert.Equal("1000", game.TextOf("Garage/PriceCard/_Curent_Auto_Price"));
        game.Tap("Garage/PriceCard/_Buy");
        Assert.Equal(500, game.Int(PrefKeys.TotalEarning));
        Assert.Equal(0, game.Int("AutoMobile11"));

        game.Tap("Garage/P");
        game.Tap("Garage/Next");
        game.WaitFor(SceneNames.EpisodeSelection, 5f);
        Assert.True(game.Get<Button>("_Episode_Container/Episode2").Interactable);
        Drive(game, 2);
        Assert.Equal(3, game.Int(PrefKeys.UnlockedEpisodes));

        MenuToGarage(game);
        Assert.Equal("1000", game.TextOf("Garage/Balance/_TotalEarning"));
        game.Tap("Garage/N");
        game.Tap("Garage/PriceCard/_Buy");
        Assert.Equal(0, game.Int(PrefKeys.TotalEarning));
        Assert.Equal(1, game.Int("AutoMobile11"));
        Assert.Equal("0", game.TextOf("Garage/Balance/_TotalEarning"));
        game.Tap("Garage/Next");
        Assert.Equal(1, game.Int(PrefKeys.Auto));
        Assert.Equal(1, game.Find<Garage_Manager>().index);
    }
}
