using AutoFare.Engine.UI;
using AutoFare.Game.Flow;

namespace AutoFare.Tests;

public class EpisodeSelectionTests
{
    static bool[] Playable(GameHarness game) =>
        Enumerable.Range(1, PrefKeys.EpisodeCount).Select(n => game.Get<Button>($"_Episode_Container/Episode{n}").Interactable).ToArray();

    [Theory]
    [InlineData(null, 1, 1)]
    [InlineData(0, 1, 1)]
    [InlineData(5, 5, 5)]
    [InlineData(20, 20, 20)]
    [InlineData(35, 35, 20)]
    public void Unlocked_episodes_are_playable_and_the_rest_stay_locked(int? stored, int after, int playable)
    {
        using var game = new GameHarness(rt => { if (stored is { } s) rt.Prefs.SetInt(PrefKeys.UnlockedEpisodes, s); }).Open(SceneNames.EpisodeSelection);
        Assert.Equal(after, game.Rt.Prefs.GetInt(PrefKeys.UnlockedEpisodes, -1));
        var expected = Enumerable.Range(1, PrefKeys.EpisodeCount).Select(n => n <= playable).ToArray();
        Assert.Equal(expected, Playable(game));
    }

    [Theory]
    [InlineData("12", 12)]
    [InlineData("20", 20)]
    [InlineData("1", 1)]
    [InlineData("Episode 9", 9)]
    [InlineData("Bonus", 5)]
    [InlineData("", 5)]
    public void The_name_picks_the_episode_by_its_last_matching_number(string name, int episode)
    {
        using var game = new GameHarness(rt => rt.Prefs.SetInt(PrefKeys.CurrentEpisode, 5)).Open(SceneNames.EpisodeSelection);
        var manager = Engine.Scenes.Component.FindObjectOfType<LevelSelectionManager>()!;
        var start = game.Now;
        manager.Load_Episode_Clicked(name);
        Assert.Equal(episode, game.Rt.Prefs.GetInt(PrefKeys.CurrentEpisode, -1));
        Assert.True(game.Host.RunUntil(() => game.Scene == SceneNames.Episode1, 4f));
        Assert.InRange(game.Now - start, 3.0, 3.0 + 1.0 / 60 + 1e-4);
    }

    [Theory]
    [InlineData(12)]
    [InlineData(20)]
    public void Pressing_an_unlocked_episode_button_passes_its_own_number(int n)
    {
        using var game = new GameHarness(rt => rt.Prefs.SetInt(PrefKeys.UnlockedEpisodes, 20)).Open(SceneNames.EpisodeSelection);
        game.Tap($"_Episode_Container/Episode{n}");
        Assert.Equal(n, game.Rt.Prefs.GetInt(PrefKeys.CurrentEpisode, -1));
    }

    [Fact]
    public void Pressing_a_locked_episode_does_nothing()
    {
        using var game = new GameHarness().Open(SceneNames.EpisodeSelection);
        game.Tap("_Episode_Container/Episode2");
        game.Host.RunFor(4f);
        Assert.False(game.Rt.Prefs.HasKey(PrefKeys.CurrentEpisode));
        Assert.Equal(SceneNames.EpisodeSelection, game.Scene);
    }
}
