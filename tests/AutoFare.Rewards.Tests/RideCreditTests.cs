using System.Net;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using AutoFare.Engine.Core;
using AutoFare.Engine.Hosting;
using AutoFare.Game.Bot;
using AutoFare.Game.Ride;
using AutoFare.Rewards.Tests.Rig;
using AutoFare.Scenes;
using AutoFare.Services;
using Microsoft.Data.Sqlite;

namespace AutoFare.Rewards.Tests;

/// <summary>The services with ride verification on, driving rides again with the game's own level.</summary>
public sealed class VerifyingServices : IAsyncLifetime
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "af-rides-svc-" + Guid.NewGuid().ToString("N"));
    public RunningServices Running { get; private set; } = null!;
    public string DbPath => Path.Combine(dir, "services.db");

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(dir);
        Running = await ServicesHost.StartAsync(new ServicesOptions
        {
            DataDir = dir, Port = 0, WorldTimeZone = "UTC", WalletRedirectUris = ["http://127.0.0.1" + LocalServices.RedirectPath],
            VerifyRides = true, RideSimulator = new GameRideSimulator(),
        });
    }

    public async Task DisposeAsync()
    {
        await Running.DisposeAsync();
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    public RewardsSettings Settings() => new()
    {
        BackendBaseUrl = Running.BackendBase.ToString(), WalletBaseUrl = Running.WalletBase.ToString(),
        WorldTimeBaseUrl = Running.WorldTimeBase.ToString(), RealtimeDbBaseUrl = Running.RealtimeDbBase.ToString(),
        InvitePageUrl = Running.InvitePageBase.ToString(), RedirectPath = LocalServices.RedirectPath, RedirectPort = 0, ShowTournamentPanel = 0,
    };

    public long Scalar(string sql, params (string Name, object Value)[] args)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbPath, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (n, v) in args) cmd.Parameters.AddWithValue(n, v);
        return Convert.ToInt64(cmd.ExecuteScalar() ?? 0L, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>A player straight over the client API: (ticket, player id).</summary>
    public async Task<(string Ticket, string Id)> LoginAsync(string customId)
    {
        var login = await PostAsync("LoginWithCustomID", new JsonObject { ["TitleId"] = "AF7E1", ["CustomId"] = customId, ["CreateAccount"] = true }, null);
        return (login["data"]!["SessionTicket"]!.GetValue<string>(), login["data"]!["PlayFabId"]!.GetValue<string>());
    }

    public async Task<JsonNode> PostAsync(string op, JsonObject body, string? ticket)
    {
        using var http = new HttpClient { BaseAddress = Running.BackendBase };
        using var req = new HttpRequestMessage(HttpMethod.Post, "Client/" + op) { Content = JsonContent.Create(body) };
        if (ticket is not null) req.Headers.Add("X-Authorization", ticket);
        using var res = await http.SendAsync(req);
        return JsonNode.Parse(await res.Content.ReadAsStringAsync())!;
    }

    public async Task<JsonNode> AddPointAsync(string ticket, int amount) =>
        (await PostAsync("ExecuteCloudScript", new JsonObject { ["FunctionName"] = "addPoint", ["FunctionParameter"] = new JsonObject { ["amount"] = amount } }, ticket))["data"]!["FunctionResult"]!;

    public async Task<JsonNode> SubmitAsync(string ticket, byte[] recording) =>
        await PostAsync("SubmitRide", new JsonObject { ["Recording"] = Convert.ToBase64String(recording) }, ticket);
}

public sealed class RideCreditTests(VerifyingServices services) : IClassFixture<VerifyingServices>
{
    /// <summary>The bot's ride of the level, recorded for the given player id.</summary>
    internal static byte[] RecordRide(string playerId, int seed = 7, int episode = 0)
    {
        var before = GameRuntime.HasCurrent ? GameRuntime.Current : null;
        try
        {
            using var host = new TestHost(seed);
            SceneRegistry.RegisterAll(host.Rt.Scenes);
            Autopilot.Enable(host.Rt);
            RideLog.PlayerId = () => playerId;
            if (episode != 0) host.Rt.Prefs.SetInt(AutoFare.Game.Flow.PrefKeys.CurrentEpisode, episode);
            host.Rt.Scenes.LoadNow("Episode1");
            var log = RideLog.Current!;
            Assert.True(host.RunUntil(() => log.End is not null, 200f));
            Assert.Equal(RideOutcome.Completed, log.End!.Value.Outcome);
            return log.Bytes();
        }
        finally
        {
            before?.MakeCurrent();
        }
    }

    [Fact]
    public async Task A_ride_the_bot_wins_in_the_game_is_verified_and_credits_one_point_once()
    {
        await using var game = await GameRig.StartAsync(services.Settings());
        var rt = game.Runtime;
        rt.Scenes.Register("Episode1", Episode1Scene.Build);
        rt.Scenes.Register("GameOver", GameOverScene.Build);
        Autopilot.Enable(rt);
        game.WaitLoggedIn();
        var id = Platform.Backend.BackendClient.PlayFabId!;
        rt.Scenes.LoadScene("Episode1");
        Assert.True(game.RunUntil(() => services.Scalar("SELECT points FROM players WHERE id = $p", ("$p", id)) == 1, 90),
            "the mission's point was not credited: " + string.Join("\n", rt.Log.Lines.TakeLast(30)));
        Assert.Equal(1, services.Scalar("SELECT COUNT(*) FROM rides WHERE player_id = $p AND status = 'verified' AND used = 1", ("$p", id)));
        Assert.True(RideUploads.Last is { Verified: true, Outcome: "Completed", Fares: 500 }, RideUploads.Last?.Error);

        // The same ride does not pay twice.
        var answered = rt.Log.Lines.Count(l => l.Message == "work");
        game.Controller.AddPoint(1);
        Assert.True(game.RunUntil(() => game.Runtime.Log.Lines.Count(l => l.Message == "work") > answered));
        Assert.Equal(1, services.Scalar("SELECT points FROM players WHERE id = $p", ("$p", id)));
    }

    [Fact]
    public async Task A_script_that_calls_addPoint_with_no_ride_gets_nothing_and_the_wheels_awards_keep_their_caps()
    {
        var (ticket, id) = await services.LoginAsync("script-" + Guid.NewGuid().ToString("N"));
        var refused = await services.AddPointAsync(ticket, 1);
        Assert.False(refused["success"]!.GetValue<bool>());
        Assert.Equal("No verified ride to credit", refused["data"]!.GetValue<string>());
        var wheel = await services.AddPointAsync(ticket, 5);
        Assert.True(wheel["success"]!.GetValue<bool>());
        Assert.Equal(5, services.Scalar("SELECT points FROM players WHERE id = $p", ("$p", id)));
    }

    public static TheoryData<string> Uploads => new() { "as recorded", "fare raised", "cut short", "random bytes", "another player's", "not base64" };

    [Theory]
    [MemberData(nameof(Uploads))]
    public async Task An_upload_is_credited_only_when_it_reproduces_its_claim_for_its_own_player(string upload)
    {
        var (ticket, id) = await services.LoginAsync("uploader-" + Guid.NewGuid().ToString("N"));
        var recording = RecordRide(upload == "another player's" ? "someone-else" : id);
        if (upload == "fare raised")
        {
            var r = RideRecording.Parse(recording, allowTruncated: false);
            r.Claim = r.Claim!.Value with { Fares = r.Claim.Value.Fares + 500 };
            recording = r.ToBytes();
        }
        if (upload == "cut short") recording = recording[..(recording.Length / 2)];
        if (upload == "random bytes") new Random(3).NextBytes(recording);
        JsonNode answer;
        if (upload == "not base64")
            answer = await services.PostAsync("SubmitRide", new JsonObject { ["Recording"] = "%%%" }, ticket);
        else
            answer = await services.SubmitAsync(ticket, recording);
        var point = await services.AddPointAsync(ticket, 1);
        var points = services.Scalar("SELECT points FROM players WHERE id = $p", ("$p", id));
        if (upload == "as recorded")
        {
            Assert.True(answer["data"]!["Verified"]!.GetValue<bool>(), answer.ToJsonString());
            Assert.True(point["success"]!.GetValue<bool>());
            Assert.Equal(1, points);
            return;
        }
        Assert.Equal(0, points);
        Assert.False(point["success"]!.GetValue<bool>());
        var error = upload == "not base64" ? answer["errorMessage"]!.GetValue<string>() : answer["data"]!["Error"]!.GetValue<string>();
        Assert.False(string.IsNullOrWhiteSpace(error));
        if (upload == "another player's") Assert.Contains("another player", error);
        if (upload != "not base64") Assert.False(answer["data"]!["Verified"]!.GetValue<bool>());
    }

    /// <summary>The board the game shows counts verified rides only; a client's own post for it is taken and not shown.</summary>
    [Fact]
    public async Task The_leaderboard_shows_verified_rides_only_whatever_a_client_posts()
    {
        var (ticket, id) = await services.LoginAsync("board-" + Guid.NewGuid().ToString("N"));
        async Task<long?> Shown()
        {
            var board = await services.PostAsync("GetLeaderboardAroundPlayer", new JsonObject { ["StatisticName"] = "PlayerScore", ["MaxResultsCount"] = 1 }, ticket);
            var mine = board["data"]!["Leaderboard"]!.AsArray().FirstOrDefault(e => e!["PlayFabId"]!.GetValue<string>() == id);
            return mine?["StatValue"]!.GetValue<long>();
        }
        var posted = await services.PostAsync("UpdatePlayerStatistics", new JsonObject
        {
            ["Statistics"] = new JsonArray(new JsonObject { ["StatisticName"] = "PlayerScore", ["Value"] = int.MaxValue }),
        }, ticket);
        Assert.Equal(200, posted["code"]!.GetValue<int>());
        Assert.Equal(0, await Shown() ?? 0);

        Assert.True((await services.SubmitAsync(ticket, RecordRide(id)))["data"]!["Verified"]!.GetValue<bool>());
        Assert.True((await services.AddPointAsync(ticket, 1))["success"]!.GetValue<bool>());
        Assert.Equal(1, await Shown());
        await services.PostAsync("UpdatePlayerStatistics", new JsonObject
        {
            ["Statistics"] = new JsonArray(new JsonObject { ["StatisticName"] = "PlayerScore", ["Value"] = 999 }),
        }, ticket);
        Assert.Equal(1, await Shown());
    }

    /// <summary>The operator's page counts verified and refused rides, gives the verification times and the refusals' reasons.</summary>
    [Fact]
    public async Task The_status_page_shows_rides_verified_refused_and_how_long_verifying_took()
    {
        var (ticket, id) = await services.LoginAsync("status-" + Guid.NewGuid().ToString("N"));
        var recording = RecordRide(id);
        var tampered = RideRecording.Parse(recording, allowTruncated: false);
        tampered.Claim = tampered.Claim!.Value with { TimeLeft = tampered.Claim.Value.TimeLeft + 30f };
        await services.SubmitAsync(ticket, recording);
        await services.SubmitAsync(ticket, tampered.ToBytes());
        var verified = services.Scalar("SELECT COUNT(*) FROM rides WHERE status = 'verified'");
        var refused = services.Scalar("SELECT COUNT(*) FROM rides WHERE status = 'refused'");
        using var http = new HttpClient { BaseAddress = services.Running.BaseAddress };
        var page = await http.GetStringAsync("/");
        Assert.Contains($"<p id=\"rides\">{verified} rides verified, {refused} refused.</p>", page);
        Assert.Contains("<th>Median</th><th>90%</th><th>99%</th><th>Longest</th>", page);
        Assert.Matches($"<tr><td>{verified + refused}</td><td>[0-9]+ ms</td>", page);
        Assert.Contains($"<td>{id}</td>", page);
        Assert.Contains("The recording does not reproduce its result", page);
    }

    [Fact]
    public async Task A_50_MB_upload_is_refused_before_it_is_read()
    {
        var (ticket, id) = await services.LoginAsync("big-" + Guid.NewGuid().ToString("N"));
        using var http = new HttpClient { BaseAddress = services.Running.BackendBase };
        using var req = new HttpRequestMessage(HttpMethod.Post, "Client/SubmitRide")
        {
            Content = new StringContent("{\"Recording\":\"" + new string('A', 50 * 1024 * 1024) + "\"}", System.Text.Encoding.UTF8, "application/json"),
        };
        req.Headers.Add("X-Authorization", ticket);
        try
        {
            using var res = await http.SendAsync(req);
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, res.StatusCode);
        }
        catch (HttpRequestException)
        {
            // The services answered 413 and closed the connection while the body was still on its way.
        }
        Assert.Equal(0, services.Scalar("SELECT COUNT(*) FROM rides WHERE player_id = $p", ("$p", id)));
    }
}
