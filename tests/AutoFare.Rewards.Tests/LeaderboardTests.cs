using AutoFare.Rewards.Tests.Rig;

namespace AutoFare.Rewards.Tests;

/// <summary>The leaderboard panel against a title with several players (its own services, so no other test posts scores).</summary>
public sealed class LeaderboardTests(LocalServices services) : IClassFixture<LocalServices>
{
    [Fact]
    public async Task Rows_the_winner_and_the_own_row_follow_the_board()
    {
        await services.AddPlayerAsync("lb-a", "Asha", 40);
        await services.AddPlayerAsync("lb-b", "Bilal", 70);
        await services.AddPlayerAsync("lb-c", null, 55);

        await using var game = await GameRig.StartAsync(services.Settings());
        var board = LeaderboardManagerOf(game);
        for (var i = 0; i < board.NameTxt.Length; i++) board.NameTxt[i].Content = "old" + i;
        board.UNameTxt!.Content = "You";
        game.WaitLoggedIn();
        Assert.True(game.RunUntil(() => game.Logged("Position: ")));

        Assert.Equal(["1.", "2.", "3."], board.RankTxt.Take(3).Select(t => t.Content));
        Assert.Equal(["Bilal", "", "Asha"], board.NameTxt.Take(3).Select(t => t.Content));
        Assert.Equal(["70", "55", "40"], board.ScoreTxt.Take(3).Select(t => t.Content));
        Assert.Equal("old3", board.NameTxt[3].Content);
        Assert.Equal("Bilal", board.WinnerTxt!.Content);
        // The player has no score yet: the own row keeps its texts; the log shows the 0-based position.
        Assert.Equal("You", board.UNameTxt.Content);
        Assert.True(game.Logged("Position: 3, Name: , Score: 0"));

        var c = game.Controller;
        c.SetPlayerDisplayName("Me" + Guid.NewGuid().ToString("N")[..6]);
        c.CheckHighScore(60);
        Assert.True(game.RunUntil(() => game.Logged("Score posted to leaderboard: PlayerScore")));
        Assert.True(game.Logged("Updated"));
        c.OpenLeaderboardPanel();
        Assert.True(game.RunUntil(() => board.URankTxt!.Content == "2."));
        Assert.Equal("60", board.UScoreTxt!.Content);
        Assert.StartsWith("Me", board.UNameTxt.Content, StringComparison.Ordinal);
        Assert.Equal("Me", board.NameTxt[1].Content[..2]);
        Assert.Equal(4, board.RankTxt.Count(t => t.Content.EndsWith('.')));
    }

    static LeaderboardManager LeaderboardManagerOf(GameRig game)
    {
        _ = game.Controller;
        return LeaderboardManager.instance!;
    }
}
