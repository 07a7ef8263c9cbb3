using AutoFare.Rewards.Tests.Rig;

namespace AutoFare.Rewards.Tests;

/// <summary>The leaderboard panel against a title with several players (its own services, so no other test posts scores).</summary>
public sealed class LeaderboardTests(LocalServices services, VerifyingServices verifying) : IClassFixture<LocalServices>, IClassFixture<VerifyingServices>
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
        // Without verified rides the board is never reset: no period end, no line.
        Assert.False(board.ResetTxt!.GameObject.ActiveSelf);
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

    public static TheoryData<TimeSpan, string> ResetLines => new()
    {
        { TimeSpan.FromDays(3), "The board starts again in 3 days." },
        { new TimeSpan(6, 23, 59, 0), "The board starts again in 7 days." },
        { new TimeSpan(2, 11, 0, 0), "The board starts again in 2 days." },
        { new TimeSpan(2, 12, 0, 0), "The board starts again in 3 days." },
        { TimeSpan.FromHours(36), "The board starts again in 2 days." },
        { TimeSpan.FromHours(35), "The board starts again in 1 day." },
        { TimeSpan.FromDays(1), "The board starts again in 1 day." },
        { new TimeSpan(23, 50, 0), "The board starts again in 23 hours." },
        { TimeSpan.FromHours(5), "The board starts again in 5 hours." },
        { TimeSpan.FromMinutes(90), "The board starts again in 2 hours." },
        { TimeSpan.FromHours(1), "The board starts again in 1 hour." },
        { new TimeSpan(0, 59, 50), "The board starts again in 59 minutes." },
        { TimeSpan.FromMinutes(12), "The board starts again in 12 minutes." },
        { TimeSpan.FromMinutes(1), "The board starts again in 1 minute." },
        { TimeSpan.FromSeconds(30), "The board starts again in less than a minute." },
        { TimeSpan.Zero, "The board starts again in less than a minute." },
        // The machine's clock ahead of the services': the end has passed here, not there.
        { TimeSpan.FromMinutes(-5), "The board starts again in less than a minute." },
    };

    [Theory]
    [MemberData(nameof(ResetLines))]
    public void The_reset_line_says_the_time_left_in_the_largest_whole_unit(TimeSpan left, string line) =>
        Assert.Equal(line, LeaderboardManager.ResetLine(left));

    [Theory]
    [InlineData("2026-03-16T00:00:00Z", "2026-03-16T00:00:00+00:00")]
    [InlineData("2026-03-16T01:30:00+01:30", "2026-03-16T00:00:00+00:00")]
    [InlineData("", null)]
    [InlineData("next Monday", null)]
    [InlineData(null, null)]
    public void The_services_period_end_is_read_as_an_instant_or_not_at_all(string? text, string? instant) =>
        Assert.Equal(instant, LeaderboardManager.ReadReset(text)?.ToString("yyyy-MM-dd'T'HH:mm:sszzz", System.Globalization.CultureInfo.InvariantCulture));

    [Fact]
    public async Task With_verified_rides_the_board_says_when_its_week_starts_again()
    {
        await using var game = await GameRig.StartAsync(verifying.Settings());
        var board = LeaderboardManagerOf(game);
        game.WaitLoggedIn();
        game.Controller.OpenLeaderboardPanel();
        var before = DateTimeOffset.UtcNow;
        Assert.True(game.RunUntil(() => board.ResetTxt!.GameObject.ActiveSelf), "no reset line");
        var after = DateTimeOffset.UtcNow;
        // The services' week (their zone is UTC here) ends at the next Monday 00:00.
        var today = before.UtcDateTime.Date;
        var days = ((int)DayOfWeek.Monday - (int)today.DayOfWeek + 7) % 7;
        var monday = new DateTimeOffset(today.AddDays(days == 0 ? 7 : days), TimeSpan.Zero);
        Assert.Contains(board.ResetTxt!.Content, new[] { LeaderboardManager.ResetLine(monday - before), LeaderboardManager.ResetLine(monday - after) });
        Assert.True(board.ResetTxt.GameObject.ActiveInHierarchy);
    }

    static LeaderboardManager LeaderboardManagerOf(GameRig game)
    {
        _ = game.Controller;
        return LeaderboardManager.instance!;
    }
}
