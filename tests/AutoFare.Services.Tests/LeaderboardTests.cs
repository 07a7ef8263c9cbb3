using System.Net;
using System.Text.Json.Nodes;

namespace AutoFare.Services.Tests;

public class LeaderboardTests : ServicesTestBase
{
    private async Task<string> PlayerWithScoreAsync(string name, int score)
    {
        var (ticket, _) = await backend.LoginAsync("lb-" + name);
        await backend.CallAsync("UpdateUserTitleDisplayName", new JsonObject { ["DisplayName"] = name }, ticket);
        var (_, body) = await backend.CallAsync("UpdatePlayerStatistics", Score(score), ticket);
        Assert.Equal(200, body["code"]!.GetValue<int>());
        return ticket;
    }

    private static JsonObject Score(int value) => new()
    {
        ["Statistics"] = new JsonArray(new JsonObject { ["StatisticName"] = "PlayerScore", ["Value"] = value }),
    };

    private static JsonObject Top(int max) => new()
    {
        ["StatisticName"] = "PlayerScore", ["StartPosition"] = 0, ["MaxResultsCount"] = max,
        ["ProfileConstraints"] = new JsonObject { ["ShowDisplayName"] = true },
    };

    [Fact]
    public async Task The_top_list_is_ordered_best_first_with_0_based_positions_and_names()
    {
        var ticket = await PlayerWithScoreAsync("Alpha", 50);
        await PlayerWithScoreAsync("Bravo", 70);
        await PlayerWithScoreAsync("Charlie", 60);

        var (_, body) = await backend.CallAsync("GetLeaderboard", Top(10), ticket);
        var rows = body["data"]!["Leaderboard"]!.AsArray();
        Assert.Equal(["Bravo", "Charlie", "Alpha"], rows.Select(r => r!["DisplayName"]!.GetValue<string>()));
        Assert.Equal([0, 1, 2], rows.Select(r => r!["Position"]!.GetValue<int>()));
        Assert.Equal([70, 60, 50], rows.Select(r => r!["StatValue"]!.GetValue<int>()));

        var (_, two) = await backend.CallAsync("GetLeaderboard", Top(2), ticket);
        Assert.Equal(2, two["data"]!["Leaderboard"]!.AsArray().Count);
    }

    [Fact]
    public async Task A_statistic_keeps_the_best_value_posted()
    {
        var ticket = await PlayerWithScoreAsync("Keeper", 80);
        await backend.CallAsync("UpdatePlayerStatistics", Score(30), ticket);
        var (_, around) = await backend.CallAsync("GetLeaderboardAroundPlayer", new JsonObject { ["StatisticName"] = "PlayerScore", ["MaxResultsCount"] = 1 }, ticket);
        Assert.Equal(80, around["data"]!["Leaderboard"]![0]!["StatValue"]!.GetValue<int>());
    }

    [Fact]
    public async Task Around_player_with_one_result_is_the_caller_at_their_rank()
    {
        await PlayerWithScoreAsync("Top", 90);
        var mid = await PlayerWithScoreAsync("Middle", 40);
        await PlayerWithScoreAsync("Low", 10);
        var (_, body) = await backend.CallAsync("GetLeaderboardAroundPlayer", new JsonObject { ["StatisticName"] = "PlayerScore", ["MaxResultsCount"] = 1 }, mid);
        var row = body["data"]!["Leaderboard"]![0]!;
        Assert.Equal(1, row["Position"]!.GetValue<int>());
        Assert.Equal(40, row["StatValue"]!.GetValue<int>());

        // A player without a score is listed after everyone, at 0, as the client expects.
        var (fresh, _) = await backend.LoginAsync("lb-none");
        var (_, none) = await backend.CallAsync("GetLeaderboardAroundPlayer", new JsonObject { ["StatisticName"] = "PlayerScore", ["MaxResultsCount"] = 1 }, fresh);
        var own = none["data"]!["Leaderboard"]![0]!;
        Assert.Equal(3, own["Position"]!.GetValue<int>());
        Assert.Equal(0, own["StatValue"]!.GetValue<int>());
    }

    public static TheoryData<string> BadUpdates => new()
    {
        """{"Statistics":[{"StatisticName":"PlayerScore'; DROP TABLE players;--","Value":1}]}""",
        """{"Statistics":[{"StatisticName":"","Value":1}]}""",
        // A final newline is no statistic of its own.
        """{"Statistics":[{"StatisticName":"PlayerScore\n","Value":1}]}""",
        """{"Statistics":[{"StatisticName":"HighScore\n","Value":1}]}""",
        """{"Statistics":[{"StatisticName":"PlayerScore","Value":"9"}]}""",
        """{"Statistics":[{"StatisticName":"PlayerScore","Value":4294967296}]}""",
        """{"Statistics":[{"StatisticName":"PlayerScore","Value":1,"Owner":"someone"}]}""",
        """{"Statistics":[]}""",
        """{"Statistics":"PlayerScore"}""",
    };

    [Theory]
    [MemberData(nameof(BadUpdates))]
    public async Task Bad_statistic_updates_are_InvalidParams_and_store_nothing(string json)
    {
        var (ticket, _) = await backend.LoginAsync("lb-bad-" + Guid.NewGuid());
        var (http, body) = await s.PostJsonAsync(new Uri(s.Running.BackendBase, "Client/UpdatePlayerStatistics"), json,
            headers: new Dictionary<string, string> { ["X-Authorization"] = ticket });
        Assert.Equal(HttpStatusCode.BadRequest, http);
        BackendEnvelopeTests.AssertError(body, 400, "InvalidParams", 1000);

        var (_, board) = await backend.CallAsync("GetLeaderboard", Top(100), ticket);
        Assert.Empty(board["data"]!["Leaderboard"]!.AsArray());
        // The players table is still there: a login still works.
        await backend.LoginAsync("lb-after");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(101)]
    public async Task MaxResultsCount_outside_1_to_100_is_InvalidParams(int max)
    {
        var (ticket, _) = await backend.LoginAsync("lb-max");
        var (http, body) = await backend.CallAsync("GetLeaderboard", Top(max), ticket);
        Assert.Equal(HttpStatusCode.BadRequest, http);
        BackendEnvelopeTests.AssertError(body, 400, "InvalidParams", 1000);
    }
}
