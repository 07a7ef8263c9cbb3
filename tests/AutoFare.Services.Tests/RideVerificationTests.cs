using System.Text;
using System.Text.Json.Nodes;
using AutoFare.Services.Rides;
using AutoFare.Tests.Shared;

namespace AutoFare.Services.Tests;

/// <summary>
/// The services' side of verified rides, with a stand-in simulator (the services hold none of their own):
/// a "recording" here is the text "player|outcome|reproduced", driven again as it says.
/// </summary>
public class RideVerificationTests : ServicesTestBase
{
    /// <summary>Answers as the recording's text says; counts how many run at once, and can hold them.</summary>
    sealed class StandIn : IRideSimulator
    {
        int running;
        public int MostAtOnce;
        public ManualResetEventSlim Gate { get; } = new(true);
        public int Running => Volatile.Read(ref running);

        public SimulatedRide Simulate(byte[] recording)
        {
            var now = Interlocked.Increment(ref running);
            lock (this) MostAtOnce = Math.Max(MostAtOnce, now);
            try
            {
                Gate.Wait(TimeSpan.FromSeconds(30));
                var parts = Encoding.UTF8.GetString(recording).Split('|');
                if (parts.Length != 3) return new SimulatedRide(false, "", "", 0, 0, 0, "The recording cannot be read");
                return new SimulatedRide(parts[2] == "yes", parts[0], parts[1], 42.5f, 500, 1, parts[2] == "yes" ? null : "The recording does not reproduce its result");
            }
            finally { Interlocked.Decrement(ref running); }
        }
    }

    readonly StandIn simulator = new();

    protected override void Configure(ServicesOptions o)
    {
        o.VerifyRides = true;
        o.RideSimulator = simulator;
        o.RideVerifyWorkers = 2;
    }

    Task<(System.Net.HttpStatusCode Status, JsonNode Body)> Submit(string ticket, string text, Backend? on = null) =>
        (on ?? backend).CallAsync("SubmitRide", new JsonObject { ["Recording"] = Convert.ToBase64String(Encoding.UTF8.GetBytes(text)) }, ticket);

    async Task<bool> MissionPoint(string ticket) => (await backend.ResultAsync(ticket, "addPoint", Backend.Amount(1))).Success;

    public static TheoryData<string, string, bool> Rides => new()
    {
        // what the recording says, whose ride it is, whether the mission's point is credited
        { "completed and reproduced", "me|Completed|yes", true },
        { "does not reproduce", "me|Completed|no", false },
        { "another player's", "someone|Completed|yes", false },
        { "time ran out", "me|TimeUp|yes", false },
        { "unreadable", "garbage", false },
    };

    [Theory]
    [MemberData(nameof(Rides))]
    public async Task A_missions_point_needs_a_verified_completed_ride_of_the_same_player(string _, string recording, bool credited)
    {
        var (ticket, id) = await backend.LoginAsync("rider-" + Guid.NewGuid());
        var (status, body) = await Submit(ticket, recording.Replace("me|", id + "|", StringComparison.Ordinal));
        Assert.Equal(System.Net.HttpStatusCode.OK, status);
        Assert.Equal(credited || recording.Contains("TimeUp", StringComparison.Ordinal), body["data"]!["Verified"]!.GetValue<bool>());
        Assert.Equal(credited, await MissionPoint(ticket));
        Assert.Equal(credited ? 1 : 0, await backend.PointsAsync(ticket));
        // One ride pays once.
        Assert.False(await MissionPoint(ticket));
        if (!body["data"]!["Verified"]!.GetValue<bool>())
            Assert.Contains(s.Log.Lines, l => l.Contains("refused", StringComparison.Ordinal) && l.Contains(id, StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_verified_ride_older_than_the_credit_window_pays_nothing_and_the_wheels_amounts_are_not_held()
    {
        var (ticket, id) = await backend.LoginAsync("late-" + Guid.NewGuid());
        await Submit(ticket, id + "|Completed|yes");
        await Submit(ticket, id + "|Completed|yes");
        // A minute inside the window the first ride pays; a minute past it the second does not.
        s.Time.Advance(TimeSpan.FromMinutes(s.Options.RideCreditMinutes - 1));
        Assert.True(await MissionPoint(ticket));
        s.Time.Advance(TimeSpan.FromMinutes(2));
        var late = await backend.ResultAsync(ticket, "addPoint", Backend.Amount(1));
        Assert.Equal(("addPoint", false, "No verified ride to credit"), (late.Type, late.Success, late.Data!.GetValue<string>()));
        Assert.True((await backend.ResultAsync(ticket, "addPoint", Backend.Amount(5))).Success);
        Assert.Equal(6, await backend.PointsAsync(ticket));
    }

    [Fact]
    public async Task The_shown_score_counts_verified_rides_and_the_wheels_credited_awards_and_nothing_refused()
    {
        var (ticket, id) = await backend.LoginAsync("score-" + Guid.NewGuid());
        await Submit(ticket, id + "|Completed|yes");
        Assert.True(await MissionPoint(ticket));
        Assert.False(await MissionPoint(ticket));
        Assert.True((await backend.ResultAsync(ticket, "addPoint", Backend.Amount(5))).Success);
        await backend.CallAsync("UpdatePlayerStatistics", new JsonObject
        {
            ["Statistics"] = new JsonArray { new JsonObject { ["StatisticName"] = "PlayerScore", ["Value"] = 999 } },
        }, ticket);
        var (_, around) = await backend.CallAsync("GetLeaderboardAroundPlayer", new JsonObject { ["StatisticName"] = "PlayerScore", ["MaxResultsCount"] = 1 }, ticket);
        Assert.Equal(6, around["data"]!["Leaderboard"]![0]!["StatValue"]!.GetValue<int>());
    }

    async Task<JsonNode> Board(string ticket, int? version = null, bool around = false)
    {
        var ask = new JsonObject { ["StatisticName"] = "PlayerScore", ["MaxResultsCount"] = around ? 1 : 10 };
        if (version is { } v) ask["Version"] = v;
        var (status, body) = await backend.CallAsync(around ? "GetLeaderboardAroundPlayer" : "GetLeaderboard", ask, ticket);
        Assert.Equal(System.Net.HttpStatusCode.OK, status);
        return body["data"]!;
    }

    static Dictionary<string, int> Scores(JsonNode board) =>
        board["Leaderboard"]!.AsArray().ToDictionary(e => e!["PlayFabId"]!.GetValue<string>(), e => e!["StatValue"]!.GetValue<int>());

    async Task VerifiedMission(string ticket, string id)
    {
        await Submit(ticket, id + "|Completed|yes");
        Assert.True(await MissionPoint(ticket));
    }

    [Fact]
    public async Task The_shown_board_counts_the_weeks_verified_points_and_starts_again_from_nothing_on_monday()
    {
        // The services' clock stands at Tuesday 10 March 2026, noon (UTC, the services' day zone here).
        var (aName, bName) = ("week-a-" + Guid.NewGuid(), "week-b-" + Guid.NewGuid());
        var (a, aId) = await backend.LoginAsync(aName);
        var (b, bId) = await backend.LoginAsync(bName);
        await VerifiedMission(a, aId);
        await VerifiedMission(a, aId);
        Assert.True((await backend.ResultAsync(a, "addPoint", Backend.Amount(5))).Success);
        await VerifiedMission(b, bId);
        var week = await Board(a);
        var version = week["Version"]!.GetValue<int>();
        Assert.True(version > 0);
        Assert.Equal("2026-03-16T00:00:00Z", week["NextReset"]!.GetValue<string>());
        Assert.Equal(new Dictionary<string, int> { [aId] = 7, [bId] = 1 }, Scores(week));

        // Sunday, a minute before midnight: still this week's board.
        s.Time.Advance(new DateTimeOffset(2026, 3, 15, 23, 59, 0, TimeSpan.Zero) - s.Time.GetUtcNow());
        // Days later: new sessions.
        (a, _) = await backend.LoginAsync(aName);
        (b, _) = await backend.LoginAsync(bName);
        Assert.Equal(version, (await Board(a))["Version"]!.GetValue<int>());
        Assert.Equal(7, Scores(await Board(a, around: true))[aId]);

        // Monday 00:00: a new board, empty; the player with none stands at 0.
        s.Time.Advance(TimeSpan.FromMinutes(1));
        var next = await Board(a);
        Assert.Equal(version + 1, next["Version"]!.GetValue<int>());
        Assert.Equal("2026-03-23T00:00:00Z", next["NextReset"]!.GetValue<string>());
        Assert.Empty(next["Leaderboard"]!.AsArray());
        Assert.Equal(0, Scores(await Board(a, around: true))[aId]);

        // A verified ride now counts in the new week only; the week before reads as it ended.
        await VerifiedMission(b, bId);
        Assert.Equal(new Dictionary<string, int> { [bId] = 1 }, Scores(await Board(a)));
        Assert.Equal(new Dictionary<string, int> { [aId] = 7, [bId] = 1 }, Scores(await Board(a, version)));
        Assert.Equal(1, Scores(await Board(b, version, around: true))[bId]);

        // A week that has not begun is refused; a client's own post still moves no board.
        var (status, _) = await backend.CallAsync("GetLeaderboard", new JsonObject { ["StatisticName"] = "PlayerScore", ["Version"] = version + 2 }, a);
        Assert.Equal(System.Net.HttpStatusCode.BadRequest, status);
        await backend.CallAsync("UpdatePlayerStatistics", new JsonObject
        {
            ["Statistics"] = new JsonArray { new JsonObject { ["StatisticName"] = "PlayerScore", ["Value"] = 999 } },
        }, a);
        Assert.Equal(new Dictionary<string, int> { [bId] = 1 }, Scores(await Board(a)));
    }

    [Theory]
    // period, moment (UTC), its version, the end of its period (UTC)
    [InlineData("Week", "2026-03-09T00:00:00Z", 2933, "2026-03-16T00:00:00Z")]
    [InlineData("Week", "2026-03-08T23:59:59Z", 2932, "2026-03-09T00:00:00Z")]
    [InlineData("week", "1970-01-01T00:00:00Z", 1, "1970-01-05T00:00:00Z")]
    [InlineData("Day", "2026-03-10T23:59:59Z", 20523, "2026-03-11T00:00:00Z")]
    [InlineData("Month", "2026-12-31T23:00:00Z", 684, "2027-01-01T00:00:00Z")]
    [InlineData("Month", "2027-01-01T00:00:00Z", 685, "2027-02-01T00:00:00Z")]
    public void A_periods_version_and_end_follow_the_calendar(string period, string at, int version, string end)
    {
        var moment = DateTimeOffset.Parse(at, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(version, ShownPeriod.VersionAt(period, TimeZoneInfo.Utc, moment));
        Assert.Equal(DateTimeOffset.Parse(end, System.Globalization.CultureInfo.InvariantCulture), ShownPeriod.EndOf(period, TimeZoneInfo.Utc, version));
        // Versions only grow: the moment before the end is still this one, the end is the next.
        var endAt = ShownPeriod.EndOf(period, TimeZoneInfo.Utc, version)!.Value;
        Assert.Equal(version, ShownPeriod.VersionAt(period, TimeZoneInfo.Utc, endAt.AddTicks(-1)));
        Assert.Equal(version + 1, ShownPeriod.VersionAt(period, TimeZoneInfo.Utc, endAt));
    }

    [Fact]
    public void A_periods_end_in_a_zone_is_its_local_midnight()
    {
        var zone = TimeZoneInfo.FindSystemTimeZoneById("Europe/Berlin");
        // Monday 9 March 2026, 00:30 in Berlin is still Sunday in UTC; the week ends at local midnight (23:00 UTC).
        var v = ShownPeriod.VersionAt("Week", zone, new DateTimeOffset(2026, 3, 8, 23, 30, 0, TimeSpan.Zero));
        Assert.Equal(2933, v);
        Assert.Equal(new DateTimeOffset(2026, 3, 15, 23, 0, 0, TimeSpan.Zero), ShownPeriod.EndOf("Week", zone, v));
    }

    [Fact]
    public async Task At_the_days_cap_neither_a_missions_point_nor_an_award_is_credited_or_shown()
    {
        var (ticket, id) = await backend.LoginAsync("capped-" + Guid.NewGuid());
        await backend.AddPointsAsync(ticket, s.Options.AddPointDailyLimit);
        await Submit(ticket, id + "|Completed|yes");
        var limit = $"Daily points limit of {s.Options.AddPointDailyLimit} reached";
        var mission = await backend.ResultAsync(ticket, "addPoint", Backend.Amount(1));
        Assert.Equal(("addPoint", false, limit), (mission.Type, mission.Success, mission.Data!.GetValue<string>()));
        var award = await backend.ResultAsync(ticket, "addPoint", Backend.Amount(5));
        Assert.Equal(("addPoint", false, limit), (award.Type, award.Success, award.Data!.GetValue<string>()));
        Assert.Equal(s.Options.AddPointDailyLimit, await backend.PointsAsync(ticket));
        var (_, around) = await backend.CallAsync("GetLeaderboardAroundPlayer", new JsonObject { ["StatisticName"] = "PlayerScore", ["MaxResultsCount"] = 1 }, ticket);
        Assert.Equal(s.Options.AddPointDailyLimit, around["data"]!["Leaderboard"]![0]!["StatValue"]!.GetValue<int>());
    }

    [Fact]
    public async Task No_more_recordings_are_driven_at_once_than_the_workers_setting_allows()
    {
        var (ticket, id) = await backend.LoginAsync("many-" + Guid.NewGuid());
        simulator.Gate.Reset();
        // All to one instance: the setting bounds each instance.
        var first = new Backend(s, 0);
        var uploads = Enumerable.Range(0, 6).Select(_ => Submit(ticket, id + "|Completed|yes", first)).ToList();
        // Two take the workers and wait at the gate; the rest queue behind them.
        for (var i = 0; i < 600 && simulator.Running < 2; i++) await Task.Delay(50);
        Assert.Equal(2, simulator.Running);
        // Other players are served meanwhile.
        var (other, _) = await backend.LoginAsync("other-" + Guid.NewGuid());
        Assert.True((await backend.ResultAsync(other, "addPoint", Backend.Amount(5))).Success);
        simulator.Gate.Set();
        foreach (var u in uploads) Assert.True((await u).Body["data"]!["Verified"]!.GetValue<bool>());
        Assert.Equal(2, simulator.MostAtOnce);
    }
}

[Trait(PgServer.StoreTrait, PgServer.Postgres)]
public sealed class RideVerificationTestsOnPostgres : RideVerificationTests
{
    protected override TestStore Store => TestStore.PostgresThree;
}
