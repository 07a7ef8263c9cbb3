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
        s.Time.Advance(TimeSpan.FromMinutes(s.Options.RideCreditMinutes + 1));
        Assert.False(await MissionPoint(ticket));
        Assert.True((await backend.ResultAsync(ticket, "addPoint", Backend.Amount(5))).Success);
        Assert.Equal(5, await backend.PointsAsync(ticket));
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
