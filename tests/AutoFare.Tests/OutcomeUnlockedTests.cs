using AutoFare.Engine.UI;
using AutoFare.Game.Flow;

namespace AutoFare.Tests;

/// <summary>The success screen's "unlocked" line as it pops in.</summary>
public class OutcomeUnlockedTests
{
    [Fact]
    public void The_unlocked_line_is_never_drawn_as_tiny_letters_while_it_pops_in()
    {
        using var game = new GameHarness(rt =>
        {
            rt.Prefs.SetString(PrefKeys.GameOver, "MissionCompleted");
            rt.Prefs.SetInt(PrefKeys.UnlockedEpisodes, 1);
            rt.Prefs.SetInt(PrefKeys.CurrentEpisode, 1);
        }).Open(SceneNames.GameOver);
        var line = game.Get<Text>("GameOver/_Episode_Completed/Unlocked");
        var seen = false;
        for (var i = 0; i < 120; i++)
        {
            game.Host.Frames(1);
            if (!line.GameObject.ActiveInHierarchy) continue;
            seen = true;
            // A line drawn at a fraction of its size is only as visible as that fraction.
            Assert.True(line.Alpha <= line.Scale + 1e-4f, $"frame {i}: drawn at alpha {line.Alpha} with scale {line.Scale}");
        }
        Assert.True(seen, "the unlocked line never showed");
        Assert.Equal("Episode 2 unlocked!", line.Content);
        Assert.Equal(1f, line.Scale, 3);
        Assert.Equal(1f, line.Alpha, 3);
    }
}
