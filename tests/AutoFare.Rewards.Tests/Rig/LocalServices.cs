using System.Net.Http.Json;
using System.Text.Json.Nodes;
using AutoFare.Services;
using AutoFare.Tests.Shared;
using Microsoft.Data.Sqlite;

namespace AutoFare.Rewards.Tests.Rig;

/// <summary>The shared loopback services as a class fixture, days counted in UTC, with the rewards settings that point the game at them.</summary>
public sealed class LocalServices : IAsyncLifetime
{
    public const string RedirectPath = "/zbd/callback";
    LoopbackServices services = null!;

    public RunningServices Running => services.Running;
    public string DbPath => Path.Combine(services.DataDir, "services.db");

    public async Task InitializeAsync() =>
        services = await LoopbackServices.StartAsync(o =>
        {
            o.WorldTimeZone = "UTC";
            o.WalletRedirectUris = ["http://127.0.0.1" + RedirectPath];
        });

    public async Task DisposeAsync() => await services.DisposeAsync();

    /// <summary>Settings that point the game at these services, with the return listener on a free port.</summary>
    public RewardsSettings Settings() => new()
    {
        BackendBaseUrl = Running.BackendBase.ToString(),
        WalletBaseUrl = Running.WalletBase.ToString(),
        WorldTimeBaseUrl = Running.WorldTimeBase.ToString(),
        RealtimeDbBaseUrl = Running.RealtimeDbBase.ToString(),
        InvitePageUrl = Running.InvitePageBase.ToString(),
        RedirectPath = RedirectPath,
        RedirectPort = 0,
        ShowTournamentPanel = 0,
    };

    public static int TodayStamp()
    {
        var d = DateTime.UtcNow;
        return d.Year * 10000 + d.Month * 100 + d.Day;
    }

    public T Scalar<T>(string sql, params (string Name, object Value)[] args)
    {
        using var c = Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (n, v) in args) cmd.Parameters.AddWithValue(n, v);
        return (T)Convert.ChangeType(cmd.ExecuteScalar()!, typeof(T), System.Globalization.CultureInfo.InvariantCulture);
    }

    public void Run(string sql, params (string Name, object Value)[] args)
    {
        using var c = Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (n, v) in args) cmd.Parameters.AddWithValue(n, v);
        cmd.ExecuteNonQuery();
    }

    SqliteConnection Open()
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbPath, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA busy_timeout = 5000;";
        cmd.ExecuteNonQuery();
        return c;
    }

    /// <summary>Another player straight over the client API: logs in, names itself and posts a score.</summary>
    public async Task AddPlayerAsync(string customId, string? name, int? score)
    {
        using var http = new HttpClient { BaseAddress = Running.BackendBase };
        var login = await Post(http, "LoginWithCustomID", new JsonObject { ["TitleId"] = "AF7E1", ["CustomId"] = customId, ["CreateAccount"] = true }, null);
        var ticket = login["data"]!["SessionTicket"]!.GetValue<string>();
        if (name is not null) await Post(http, "UpdateUserTitleDisplayName", new JsonObject { ["DisplayName"] = name }, ticket);
        if (score is { } s)
            await Post(http, "UpdatePlayerStatistics", new JsonObject { ["Statistics"] = new JsonArray(new JsonObject { ["StatisticName"] = "PlayerScore", ["Value"] = s }) }, ticket);
    }

    static async Task<JsonNode> Post(HttpClient http, string op, JsonObject body, string? ticket)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, "Client/" + op) { Content = JsonContent.Create(body) };
        if (ticket is not null) req.Headers.Add("X-Authorization", ticket);
        using var res = await http.SendAsync(req);
        var node = JsonNode.Parse(await res.Content.ReadAsStringAsync())!;
        Assert.True(node["code"]!.GetValue<int>() == 200, node.ToJsonString());
        return node;
    }
}
