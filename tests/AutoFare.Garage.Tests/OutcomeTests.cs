using AutoFare.Ads;
using AutoFare.Engine.Core;
using AutoFare.Engine.Scenes;
using AutoFare.Engine.UI;
using AutoFare.Game.Flow;
using AutoFare.Game.Outcome;

namespace AutoFare.Garage.Tests;

public class OutcomeTests
{
    /// <summary>Opens the outcome screen after a level that ended as given; counts the rewards points sent.</summary>
    static (Harness Game, List<int> Points) Outcome(string gameOver, int? unlocked, int? current, Action<GameRuntime>? more = null)
    {
        var points = new List<int>();
        var game = new Harness(rt =>
        {
            rt.Prefs.SetString(PrefKeys.GameOver, gameOver);
            if (unlocked is { } u) rt.Prefs.SetInt(PrefKeys.UnlockedEpisodes, u);
            if (current is { } c) rt.Prefs.SetInt(PrefKeys.CurrentEpisode, c);
            OutcomeHooks.AddPoint = points.Add;
            more?.Invoke(rt);
        });
        game.Open(SceneNames.GameOver);
        return (game, points);
    }

    public static TheoryData<string, int, int, int, bool, int, string?> Endings => new()
    {
        // ending, unlocked, current -> unlocked after, Next enabled, points, panel shown
        { PrefKeys.MissionCompleted, 1, 1, 2, true, 1, "_Episode_Completed" },
        { PrefKeys.MissionCompleted, 5, 3, 5, true, 1, "_Episode_Completed" },
        { PrefKeys.MissionCompleted, 20, 20, 20, false, 1, "_Episode_Completed" },
        { PrefKeys.Crashed, 4, 4, 4, false, 0, "_Episode_Failed" },
        { PrefKeys.Crashed, 4, 2, 4, true, 0, "_Episode_Failed" },
        { "", 3, 3, 3, false, 0, "_Time_Up" },
        { "", 3, 1, 3, true, 0, "_Time_Up" },
        // Compared exactly: another spelling is no outcome of the two and unlocks nothing.
        { "missioncompleted", 2, 2, 2, false, 0, "_Time_Up" },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void Each_ending_shows_its_card_unlocks_by_the_rule_and_credits_a_point_only_for_a_completed_mission(
        string ending, int unlocked, int current, int unlockedAfter, bool nextEnabled, int points, string? panel)
    {
        var (game, sent) = Outcome(ending, unlocked, current);
        using (game)
        {
            Assert.Equal(unlockedAfter, game.Int(PrefKeys.UnlockedEpisodes));
            Assert.Equal(nextEnabled, game.Get<Button>("GameOver/Next").Interactable);
            Assert.Equal(points, sent.Count);
            Assert.All(sent, p => Assert.Equal(1, p));
            foreach (var card in new[] { "_Episode_Completed", "_Episode_Failed", "_Time_Up" })
                Assert.Equal(card == panel, GameObject.Find("GameOver/" + card) is { ActiveInHierarchy: true });
            Assert.Equal(unlockedAfter > unlocked, GameObject.Find("GameOver/_Episode_Completed/Unlocked") is { ActiveInHierarchy: true });
            // The last stop's fare shows whatever the result, but reads as paid only for a delivered passenger.
            var delivered = panel == "_Episode_Completed";
            Assert.Equal(delivered ? "Fare" : "Missed fare", game.TextOf("GameOver/Coins/EarningCaption"));
            // The outcome key is left for the next level to reset.
            Assert.Equal(ending, game.Rt.Prefs.GetString(PrefKeys.GameOver));
        }
    }

    [Fact]
    public void A_completed_mission_with_no_rewards_controller_still_unlocks_and_shows_the_screen()
    {
        using var game = new Harness(rt =>
        {
            rt.Prefs.SetString(PrefKeys.GameOver, PrefKeys.MissionCompleted);
            rt.Prefs.SetInt(PrefKeys.UnlockedEpisodes, 1);
            rt.Prefs.SetInt(PrefKeys.CurrentEpisode, 1);
        }).Open(SceneNames.GameOver);
        Assert.Equal(2, game.Int(PrefKeys.UnlockedEpisodes));
        Assert.True(game.Get<Button>("GameOver/Next").Interactable);
    }

    [Theory]
    [InlineData(null, null, "0", "0")]
    [InlineData(1500, 500, "1500", "500")]
    public void The_coins_card_shows_the_balance_and_the_last_fare_whatever_the_ending(int? total, int? earning, string totalText, string earningText)
    {
        foreach (var ending in new[] { PrefKeys.MissionCompleted, PrefKeys.Crashed, "" })
        {
            var (game, _) = Outcome(ending, 1, 1, rt =>
            {
                if (total is { } t) rt.Prefs.SetInt(PrefKeys.TotalEarning, t);
                if (earning is { } e) rt.Prefs.SetInt(PrefKeys.Earning, e);
            });
            using (game)
            {
                Assert.Equal(totalText, game.TextOf("GameOver/Coins/_Total_Earning"));
                Assert.Equal(earningText, game.TextOf("GameOver/Coins/Earning"));
            }
        }
    }

    [Fact]
    public void A_first_start_with_no_keys_at_all_opens_the_outcome_screen_with_zero_coins()
    {
        using var game = new Harness().Open(SceneNames.GameOver);
        game.Host.Frames(3);
        Assert.Equal("0", game.TextOf("GameOver/Coins/_Total_Earning"));
        Assert.True(game.Object("GameOver/_Time_Up").ActiveInHierarchy);
        Assert.DoesNotContain(game.Rt.Log.Lines, l => l.Level == Engine.Diagnostics.LogLevel.Error);
    }

    [Fact]
    public void The_screen_asks_the_ad_facade_for_one_interstitial_a_second_after_it_opens()
    {
        using var game = new Harness();
        var ads = AutoFare.Tests.Shared.RecordingMediatedAds.Install();
        game.Open(SceneNames.GameOver);
        game.Host.RunFor(0.9f);
        Assert.Empty(ads.Calls);
        game.Host.RunFor(0.2f);
        Assert.Equal(["interstitial"], ads.Calls);
        game.Host.RunFor(3f);
        Assert.Equal(["interstitial"], ads.Calls);
    }

    [Theory]
    [InlineData("GameOver/Menu", SceneNames.Menu, 3)]
    [InlineData("GameOver/Restart", SceneNames.Episode1, 3)]
    [InlineData("GameOver/Next", SceneNames.Episode1, 4)]
    public void Each_button_shows_the_overlay_and_leaves_after_three_seconds(string button, string scene, int currentAfter)
    {
        var (game, _) = Outcome(PrefKeys.Crashed, 5, 3);
        using (game)
        {
            game.Tap(button);
            Assert.Equal(currentAfter, game.Int(PrefKeys.CurrentEpisode));
            Assert.True(game.Object("Loading/_Loading").ActiveInHierarchy);
            var start = game.Rt.Clock.Time;
            var loads = game.Rt.Scenes.LoadsCompleted;
            Assert.True(game.Host.RunUntil(() => game.Rt.Scenes.LoadsCompleted != loads, 5f));
            Assert.Equal(scene, game.Scene);
            // The tap's release frame already counted towards the delay.
            Assert.InRange(game.Rt.Clock.Time - start, 3.0 - 1.0 / 60 - 1e-4, 3.0 + 1e-4);
        }
    }

    [Fact]
    public void A_disabled_Next_does_not_move_the_episode_on()
    {
        var (game, _) = Outcome(PrefKeys.MissionCompleted, 20, 20);
        using (game)
        {
            game.Tap("GameOver/Next");
            game.Host.RunFor(4f);
            Assert.Equal(20, game.Int(PrefKeys.CurrentEpisode));
            Assert.Equal(SceneNames.GameOver, game.Scene);
        }
    }
}
