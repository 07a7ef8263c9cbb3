using AutoFare.Engine.Core;
using AutoFare.Game.Outcome;
using AutoFare.Rewards.Panels;
using AutoFare.Rewards.Tests.Rig;

namespace AutoFare.Rewards.Tests;

/// <summary>The leaderboard fed by play: a won ride and a wheel prize raise the posted score, and the board shows only its entries.</summary>
// One at a time with the other play-to-services classes: each steps frames on a test thread of its own.
[Collection(PlayCollection.Name)]
public sealed class ScoreFromPlayTests(LocalServices services) : IClassFixture<LocalServices>
{
    [Fact]
    public async Task A_won_ride_and_a_wheel_prize_put_the_player_on_the_board_at_the_right_place()
    {
        await using var game = await GameRig.StartAsync(services.Settings());
        var c = game.Controller;
        var board = LeaderboardManager.instance!;
        game.WaitLoggedIn();

        // An empty board draws no bars, only the friendly line.
        c.OpenLeaderboardPanel();
        Assert.True(game.RunUntil(() => game.Logged("Player data not found in the leaderboard") || game.Logged("Position: ")));
        Assert.All(board.Rows, r => Assert.False(r.ActiveSelf));
        Assert.Equal("No drivers on the board yet. Win a ride to take first place!", board.FewTxt!.Content);
        Assert.True(board.FewTxt.GameObject.ActiveSelf);
        Assert.Equal(["You", "-", "0"], new[] { board.UNameTxt!.Content, board.URankTxt!.Content, board.UScoreTxt!.Content });

        await services.AddPlayerAsync("score-a", "Asha", 5);
        var me = "Me" + Guid.NewGuid().ToString("N")[..6];
        c.SetPlayerDisplayName(me);
        Assert.True(game.RunUntil(() => game.Logged("Display name updated successfully")));

        // The outcome screen's call after a won ride.
        OutcomeHooks.AddPoint!(1);
        Assert.True(game.RunUntil(() => board.URankTxt.Content == "2."), "the open board did not show the new score");
        Assert.Equal("1", board.UScoreTxt.Content);
        Assert.Equal(me, board.UNameTxt.Content);
        Assert.Equal([true, true, false], board.Rows.Take(3).Select(r => r.ActiveSelf));
        Assert.Equal(["Asha", me], board.NameTxt.Take(2).Select(t => t.Content));
        Assert.Equal("Only 2 drivers so far. Win rides to climb the board!", board.FewTxt.Content);
        Assert.Equal(1, Prefs.GetInt(PlayfabGameController.SatsEarnedKey, 0));

        // A wheel prize goes through the same call and lifts the player to the top.
        c.AddPoint(10);
        Assert.True(game.RunUntil(() => board.URankTxt.Content == "1."));
        Assert.Equal("11", board.UScoreTxt.Content);
        Assert.Equal(me, board.WinnerTxt!.Content);
        Assert.Equal(11L, services.Scalar<long>("SELECT value FROM statistics s JOIN players p ON p.id = s.player_id WHERE p.display_name = $n AND s.name = 'PlayerScore'", ("$n", me)));
    }

    [Fact]
    public async Task Points_the_services_refuse_do_not_raise_the_score()
    {
        await using var game = await GameRig.StartAsync(services.Settings());
        var c = game.Controller;
        game.WaitLoggedIn();
        // Above the per-call maximum: the services answer with an error and nothing is counted.
        c.AddPoint(100_000);
        c.AddPoint(2);
        Assert.True(game.RunUntil(() => game.Logged("Score posted to leaderboard: PlayerScore")));
        game.RunWall(0.5);
        Assert.Equal(2, Prefs.GetInt(PlayfabGameController.SatsEarnedKey, 0));
        Assert.Equal(1, game.CountLogged("Score posted to leaderboard: PlayerScore"));
    }

    [Fact]
    public async Task The_tournament_panel_describes_the_score_the_board_ranks_by()
    {
        await using var game = await GameRig.StartAsync(services.Settings());
        var body = game.Controller.TournamentPanel!.Transform.Find("Card/Body")!.GameObject.GetComponent<Engine.UI.Text>()!;
        Assert.Equal(InfoPanels.TournamentText, body.Content);
        Assert.Contains("1 for each ride you win", body.Content, StringComparison.Ordinal);
        Assert.Contains("lucky-wheel prizes", body.Content, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(0, "No drivers on the board yet. Win a ride to take first place!")]
    [InlineData(1, "Only 1 driver so far. Win rides to stay on top!")]
    [InlineData(9, "Only 9 drivers so far. Win rides to climb the board!")]
    [InlineData(10, "")]
    public void The_friendly_line_fits_the_number_of_drivers(int entries, string line) =>
        Assert.Equal(line, LeaderboardManager.FewLine(entries, 10));
}
