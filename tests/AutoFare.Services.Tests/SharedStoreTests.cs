using System.Net;
using System.Text.Json.Nodes;
using AutoFare.Tests.Shared;
using Npgsql;

namespace AutoFare.Services.Tests;

/// <summary>Several instances on one PostgreSQL database: what one instance hands out, every other one honours.</summary>
[Trait(PgServer.StoreTrait, PgServer.Postgres)]
public sealed class SharedStoreTests : ServicesTestBase
{
    protected override TestStore Store => TestStore.PostgresThree;

    private Backend On(int instance) => new(s, instance);

    [Fact]
    public async Task A_ticket_from_one_instance_works_on_every_other_and_the_balance_is_one()
    {
        var first = On(0);
        var (ticket, id) = await first.LoginAsync("shared-ticket");
        await first.AddPointsAsync(ticket, 30);
        for (var i = 0; i < s.Instances.Count; i++)
        {
            var other = On(i);
            var (_, info) = await other.CallAsync("GetAccountInfo", new JsonObject(), ticket);
            Assert.Equal(id, info["data"]!["AccountInfo"]!["PlayFabId"]!.GetValue<string>());
            Assert.True((await other.ResultAsync(ticket, "addPoint", Backend.Amount(1))).Success);
        }
        Assert.Equal(30 + s.Instances.Count, await On(2).PointsAsync(ticket));
        // The data lives in the database, not in a file beside any instance.
        Assert.False(File.Exists(Path.Combine(s.DataDir, AutoFare.Services.Hosting.DataFolder.DatabaseFileName)));
    }

    [Fact]
    public async Task A_sign_in_started_on_one_instance_finishes_on_another_and_its_code_is_good_once_anywhere()
    {
        var (ticket, _) = await On(1).LoginAsync("shared-wallet");
        var (verifier, challenge) = WalletFlow.NewPkce();
        // Authorize, sign-in and approve already land on different instances in turn.
        var back = await WalletFlow.SignInAsync(s, challenge, "st", "sharedtag", "shared@example.com");
        var code = WalletFlow.Query(back, "code")!;
        var linked = await On(2).ResultAsync(ticket, "getUserData", WalletFlow.ExchangeArgs(s, code, verifier));
        Assert.True(linked.Success);
        var again = await On(0).RunAsync(ticket, "getUserData", WalletFlow.ExchangeArgs(s, code, verifier));
        Assert.False(again["FunctionResult"]?["success"]?.GetValue<bool>() ?? false);
    }

    [Fact]
    public async Task The_daily_cap_holds_for_calls_racing_on_three_instances()
    {
        var (ticket, _) = await backend.LoginAsync("shared-cap");
        var per = 10;
        var calls = await Task.WhenAll(Enumerable.Range(0, (s.Options.AddPointDailyLimit / per) + 50)
            .Select(i => On(i % 3).ResultAsync(ticket, "addPoint", Backend.Amount(per))));
        Assert.Equal(s.Options.AddPointDailyLimit / per, calls.Count(c => c.Success));
        Assert.Equal(s.Options.AddPointDailyLimit, await backend.PointsAsync(ticket));
        // Every credit answered a balance of its own: no two saw the same total.
        Assert.Equal(calls.Count(c => c.Success), calls.Where(c => c.Success).Select(c => c.Data!.GetValue<string>()).Distinct().Count());
    }

    [Fact]
    public async Task Instances_started_together_migrate_the_schema_once()
    {
        await using var connection = new NpgsqlConnection(s.Options.Database);
        await connection.OpenAsync();
        await using var version = new NpgsqlCommand("SELECT version FROM schema_version", connection);
        Assert.Equal((long)AutoFare.Services.Data.Schema.Version, await version.ExecuteScalarAsync());

        // A fourth instance on the migrated database starts and serves the same players.
        var (ticket, _) = await backend.LoginAsync("shared-late");
        await backend.AddPointsAsync(ticket, 12);
        await using var late = await TestServices.StartAsync(o => o.Database = s.Options.Database, dataDir: s.DataDir + "-late");
        Assert.Equal(12, await new Backend(late).PointsAsync(ticket));
    }

    [Fact]
    public async Task Concurrent_first_logins_of_one_device_on_three_instances_make_one_account()
    {
        var logins = await Task.WhenAll(Enumerable.Range(0, 30).Select(i => On(i % 3).LoginAsync("shared-race")));
        Assert.Single(logins.Select(l => l.PlayerId).Distinct());
        var (_, names) = await backend.CallAsync("UpdateUserTitleDisplayName", new JsonObject { ["DisplayName"] = "Racer" }, logins[0].Ticket);
        Assert.Equal(200, names["code"]!.GetValue<int>());
        var taken = await Task.WhenAll(Enumerable.Range(0, 12).Select(async i =>
        {
            var (t, _) = await On(i % 3).LoginAsync("shared-name-" + i);
            var (status, _) = await On((i + 1) % 3).CallAsync("UpdateUserTitleDisplayName", new JsonObject { ["DisplayName"] = "Shared" }, t);
            return status;
        }));
        Assert.Single(taken, st => st == HttpStatusCode.OK);
    }
}
