using System.Net;
using System.Text.Json.Nodes;
using AutoFare.Services.Backend;
using AutoFare.Services.Data;
using Microsoft.Extensions.DependencyInjection;

namespace AutoFare.Services.Tests;

/// <summary>Free accounts cannot multiply a wallet's allowance: the day's cap holds per wallet, and a wallet has few accounts.</summary>
public class FarmingTests : ServicesTestBase
{
    protected override void Configure(ServicesOptions o) => o.AddPointDailyLimit = 100_000;

    private async Task<string> FundedAsync(string device, long points)
    {
        var (ticket, _) = await backend.LoginAsync(device);
        await backend.AddPointsAsync(ticket, points);
        return ticket;
    }

    private async Task<long> WalletMsatAsync(string gamertag) =>
        (await s.Running.Services.GetRequiredService<AutoFare.Services.Wallet.WalletStore>().FindByTagAsync(gamertag))!.BalanceMsat;

    private Task<long> LinkedAccountsAsync(string gamertag) => s.Running.Services.GetRequiredService<Db>().ReadAsync(c =>
        c.Scalar<long>("SELECT COUNT(*) FROM players WHERE wallet_gamertag = $g", ("$g", gamertag)));

    [Fact]
    public async Task Ten_new_accounts_linking_one_wallet_one_after_another_pay_it_one_allowance()
    {
        var answers = new List<string>();
        var tickets = new List<string>();
        for (var i = 0; i < 10; i++)
        {
            var ticket = await FundedAsync("farm-" + i, 200);
            tickets.Add(ticket);
            Assert.True((await WalletFlow.LinkAsync(backend, ticket, "farm", "farm@example.com")).Success);
            var (_, paid, data) = await backend.ResultAsync(ticket, "withdraw", Backend.Amount(i == 0 ? 150 : i == 1 ? 51 : 200));
            Assert.Equal(i == 0, paid);
            answers.Add(data!.GetValue<string>());
            if (i == 1)
            {
                answers.Add((await backend.ResultAsync(ticket, "withdraw", Backend.Amount(50))).Data!.GetValue<string>());
            }
        }
        Assert.Equal("150 sats sent to farm", answers[0]);
        Assert.Equal("This wallet can receive at most 50 more sats today", answers[1]);
        Assert.Equal("50 sats sent to farm", answers[2]);
        Assert.All(answers.Skip(3), a => Assert.Equal("This wallet has received today's 200 sats. Come back tomorrow!", a));
        Assert.Equal(200_000, await WalletMsatAsync("farm"));
        // The link moved each time: only the last account holds the wallet, and the earlier ones must log in again.
        Assert.Equal(1, await LinkedAccountsAsync("farm"));
        Assert.Equal("please login with ZEBEDEE", (await backend.ResultAsync(tickets[0], "withdraw", Backend.Amount(1))).Data!.GetValue<string>());
        Assert.Equal(50, await backend.PointsAsync(tickets[0]));
        Assert.Equal(150, await backend.PointsAsync(tickets[1]));
        foreach (var t in tickets.Skip(2))
        {
            Assert.Equal(200, await backend.PointsAsync(t));
        }

        // The next day (one o'clock, the tickets still valid) the wallet has a new allowance.
        s.Time.Advance(TimeSpan.FromHours(13));
        Assert.True((await backend.ResultAsync(tickets[9], "withdraw", Backend.Amount(200))).Success);
        Assert.Equal(400_000, await WalletMsatAsync("farm"));
    }

    [Fact]
    public async Task Relinking_an_account_moves_the_wallet_back_and_never_duplicates_it()
    {
        var a = await FundedAsync("move-a", 50);
        var b = await FundedAsync("move-b", 50);
        Assert.True((await WalletFlow.LinkAsync(backend, a, "mover", "mover@example.com")).Success);
        Assert.True((await WalletFlow.LinkAsync(backend, b, "mover", "mover@example.com")).Success);
        Assert.Equal(1, await LinkedAccountsAsync("mover"));
        Assert.Equal("please login with ZEBEDEE", (await backend.ResultAsync(a, "withdraw", Backend.Amount(10))).Data!.GetValue<string>());
        Assert.True((await backend.ResultAsync(b, "withdraw", Backend.Amount(10))).Success);
        Assert.True((await WalletFlow.LinkAsync(backend, a, "mover", "mover@example.com")).Success);
        Assert.Equal(1, await LinkedAccountsAsync("mover"));
        Assert.True((await backend.ResultAsync(a, "withdraw", Backend.Amount(10))).Success);
        Assert.Equal("please login with ZEBEDEE", (await backend.ResultAsync(b, "withdraw", Backend.Amount(10))).Data!.GetValue<string>());
        Assert.Equal(20_000, await WalletMsatAsync("mover"));
    }
}

/// <summary>The same with a wallet allowed on many accounts: the cap holds under parallel withdrawals.</summary>
public class SharedWalletCapTests : ServicesTestBase
{
    protected override void Configure(ServicesOptions o)
    {
        o.AddPointDailyLimit = 100_000;
        o.WalletAccountsLimit = 10;
    }

    [Fact]
    public async Task Ten_accounts_sharing_a_wallet_withdrawing_at_once_pay_it_one_allowance()
    {
        var tickets = new List<string>();
        for (var i = 0; i < 10; i++)
        {
            var (ticket, _) = await backend.LoginAsync("shared-wallet-" + i);
            await backend.AddPointsAsync(ticket, 200);
            // A second apart, so the order of the links is plain.
            s.Time.Advance(TimeSpan.FromSeconds(1));
            Assert.True((await WalletFlow.LinkAsync(backend, ticket, "pool", "pool@example.com")).Success);
            tickets.Add(ticket);
        }
        var results = await Task.WhenAll(tickets.SelectMany(t => Enumerable.Range(0, 4).Select(_ => backend.ResultAsync(t, "withdraw", Backend.Amount(50)))));
        Assert.Equal(4, results.Count(r => r.Success));
        var balance = (await s.Running.Services.GetRequiredService<AutoFare.Services.Wallet.WalletStore>().FindByTagAsync("pool"))!.BalanceMsat;
        Assert.Equal(200_000, balance);
        long left = 0;
        foreach (var t in tickets)
        {
            left += await backend.PointsAsync(t);
        }
        Assert.Equal((10 * 200) - 200, left);

        // An eleventh account takes the wallet from the one that linked it first, and from no other.
        var (late, _) = await backend.LoginAsync("shared-wallet-late");
        Assert.True((await WalletFlow.LinkAsync(backend, late, "pool", "pool@example.com")).Success);
        var linked = await s.Running.Services.GetRequiredService<Db>().ReadAsync(c =>
            c.Scalar<long>("SELECT COUNT(*) FROM players WHERE wallet_gamertag = 'pool'"));
        Assert.Equal(10, linked);
        Assert.Equal("please login with ZEBEDEE", (await backend.ResultAsync(tickets[0], "withdraw", Backend.Amount(1))).Data!.GetValue<string>());
        Assert.Equal("This wallet has received today's 200 sats. Come back tomorrow!", (await backend.ResultAsync(tickets[1], "withdraw", Backend.Amount(1))).Data!.GetValue<string>());
    }
}

/// <summary>Logins, new accounts and writes past their rate are APIClientRequestRateLimitExceeded 1199, and pass again after their period.</summary>
public class RateLimitTests
{
    /// <summary>On several instances the calls spread over them: the limit holds for them all together.</summary>
    protected virtual TestStore Store => TestStore.Sqlite;

    public static TheoryData<string, int> Limits => new()
    {
        // what is limited, the allowance per period
        { "accounts", 3 },
        { "logins", 5 },
        { "writes", 4 },
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public async Task A_flood_past_the_limit_is_refused_with_1199_until_its_period_passes(string what, int allowed)
    {
        await using var s = await TestServices.StartAsync(o =>
        {
            o.AccountsPerAddressPerHour = what == "accounts" ? allowed : 0;
            o.LoginsPerAddressPerMinute = what == "logins" ? allowed : 0;
            o.WritesPerPlayerPerMinute = what == "writes" ? allowed : 0;
        }, store: Store);
        var backend = new Backend(s);
        var (ticket, _) = what == "writes" ? await backend.LoginAsync("writer") : ("", "");
        var (other, _) = what == "writes" ? await backend.LoginAsync("bystander") : ("", "");
        var n = 0;
        Task<(HttpStatusCode Status, JsonNode Body)> Attempt() => what switch
        {
            "accounts" => backend.CallAsync("LoginWithCustomID", Login("new-" + n++)),
            "logins" => backend.CallAsync("LoginWithCustomID", Login("same")),
            _ => backend.CallAsync("ExecuteCloudScript", new JsonObject { ["FunctionName"] = "addPoint", ["FunctionParameter"] = Backend.Amount(1) }, ticket),
        };

        for (var i = 0; i < allowed; i++)
        {
            Assert.Equal(HttpStatusCode.OK, (await Attempt()).Status);
        }
        var (status, body) = await Attempt();
        Assert.Equal(429, (int)status);
        BackendEnvelopeTests.AssertError(body, 429, "APIClientRequestRateLimitExceeded", 1199);
        var limited = what switch { "accounts" => "new accounts from this address", "logins" => "logins from this address", _ => "requests from this player" };
        Assert.Equal($"Too many {limited}; wait a little and try again", body["errorMessage"]!.GetValue<string>());

        switch (what)
        {
            case "accounts":
                // Logging in to an account that exists is no new account.
                Assert.Equal(HttpStatusCode.OK, (await backend.CallAsync("LoginWithCustomID", Login("new-0"))).Status);
                Assert.Equal("AccountNotFound", (await backend.CallAsync("LoginWithCustomID", Login("never", create: false))).Body["error"]!.GetValue<string>());
                break;
            case "writes":
                // Another player is not held back, reads are no writes, and the refused write changed nothing.
                Assert.Equal(HttpStatusCode.OK, (await backend.CallAsync("ExecuteCloudScript", new JsonObject { ["FunctionName"] = "addPoint", ["FunctionParameter"] = Backend.Amount(1) }, other)).Status);
                Assert.Equal(HttpStatusCode.OK, (await backend.CallAsync("GetLeaderboard", new JsonObject { ["StatisticName"] = "PlayerScore" }, ticket)).Status);
                Assert.Equal(allowed, await PointsOfAsync(s, "writer"));
                break;
        }

        // The bucket refills evenly: half a period gives back half the allowance, rounded down.
        var period = what == "accounts" ? TimeSpan.FromHours(1) : TimeSpan.FromMinutes(1);
        s.Time.Advance(period / 2);
        for (var i = 0; i < allowed / 2; i++)
        {
            Assert.Equal(HttpStatusCode.OK, (await Attempt()).Status);
        }
        Assert.Equal(429, (int)(await Attempt()).Status);
        if (what == "writes")
        {
            Assert.Equal(allowed + allowed / 2, await PointsOfAsync(s, "writer"));
        }

        s.Time.Advance(period);
        Assert.Equal(HttpStatusCode.OK, (await Attempt()).Status);
        if (what == "writes")
        {
            Assert.Equal(allowed + allowed / 2 + 1, await PointsOfAsync(s, "writer"));
        }

        // A long quiet spell fills the bucket to its allowance and no further.
        s.Time.Advance(period * 10);
        for (var i = 0; i < allowed; i++)
        {
            Assert.Equal(HttpStatusCode.OK, (await Attempt()).Status);
        }
        Assert.Equal(429, (int)(await Attempt()).Status);
    }

    public static TheoryData<string, string> WriteCalls => new()
    {
        // operation, its body
        { "ExecuteCloudScript", """{"FunctionName":"addPoint","FunctionParameter":{"amount":1}}""" },
        { "UpdateUserTitleDisplayName", """{"DisplayName":"Flooder"}""" },
        { "UpdatePlayerStatistics", """{"Statistics":[{"StatisticName":"PlayerScore","Value":1}]}""" },
        { "SubmitRide", """{"Recording":"bm90IGEgcmlkZQ=="}""" },
    };

    [Theory]
    [MemberData(nameof(WriteCalls))]
    public async Task Every_write_takes_from_the_players_bucket_and_reads_do_not(string operation, string json)
    {
        await using var s = await TestServices.StartAsync(o =>
        {
            o.AccountsPerAddressPerHour = 0;
            o.LoginsPerAddressPerMinute = 0;
            o.WritesPerPlayerPerMinute = 2;
        }, store: Store);
        var backend = new Backend(s);
        var (ticket, _) = await backend.LoginAsync("one-writer");
        for (var i = 0; i < 2; i++)
        {
            Assert.NotEqual(429, (int)(await backend.CallAsync(operation, JsonNode.Parse(json)!.AsObject(), ticket)).Status);
        }
        var (status, body) = await backend.CallAsync(operation, JsonNode.Parse(json)!.AsObject(), ticket);
        Assert.Equal(429, (int)status);
        BackendEnvelopeTests.AssertError(body, 429, "APIClientRequestRateLimitExceeded", 1199);
        foreach (var read in new[] { "GetAccountInfo", "GetLeaderboard", "GetLeaderboardAroundPlayer" })
        {
            Assert.Equal(HttpStatusCode.OK, (await backend.CallAsync(read, read == "GetAccountInfo" ? [] : new JsonObject { ["StatisticName"] = "PlayerScore" }, ticket)).Status);
        }
    }

    private static Task<long> PointsOfAsync(TestServices s, string device) => s.Running.Services.GetRequiredService<Db>().ReadAsync(c =>
        c.Scalar<long>("SELECT points FROM players WHERE custom_id = $c", ("$c", device)));

    [Fact]
    public async Task The_default_limits_let_a_game_session_and_a_burst_of_logins_through()
    {
        await using var s = await TestServices.StartAsync(store: Store);
        var backend = new Backend(s);
        var logins = await Task.WhenAll(Enumerable.Range(0, 30).Select(i => backend.CallAsync("LoginWithCustomID", Login("burst-" + (i % 5)))));
        Assert.All(logins, l => Assert.Equal(HttpStatusCode.OK, l.Status));
        var ticket = logins[0].Body["data"]!["SessionTicket"]!.GetValue<string>();
        // A long session's worth of rides and balance reads within a minute.
        var calls = await Task.WhenAll(Enumerable.Range(0, 200).Select(i => backend.CallAsync("ExecuteCloudScript",
            new JsonObject { ["FunctionName"] = i % 2 == 0 ? "addPoint" : "getPoints", ["FunctionParameter"] = i % 2 == 0 ? Backend.Amount(1) : null }, ticket)));
        Assert.All(calls, c => Assert.Equal(HttpStatusCode.OK, c.Status));
    }

    private static JsonObject Login(string device, bool create = true) => new()
    {
        ["TitleId"] = "AF7E1", ["CustomId"] = device, ["CreateAccount"] = create,
    };
}

/// <summary>The in-memory buckets past their bound: only full ones are dropped, each judged by its own allowance.</summary>
public class RateLimitEvictionTests
{
    [Fact]
    public async Task A_flood_of_addresses_does_not_give_a_player_back_his_spent_writes()
    {
        await using var s = await TestServices.StartAsync(o =>
        {
            o.LoginsPerAddressPerMinute = 5;
            o.WritesPerPlayerPerMinute = 10;
        });
        var limits = s.Running.Services.GetRequiredService<RateLimits>();
        for (var i = 0; i < 4; i++)
        {
            Assert.True(limits.TryWrite("player"));
        }
        // One login from each of 100,000 addresses: past the bound every call sweeps the full buckets.
        for (var i = 0; i < 100_000; i++)
        {
            Assert.True(limits.TryLogin("10.0." + i));
        }
        Assert.True(limits.TryLogin("10.1.0.0"));
        // The player's bucket kept its 6 writes: no more came back with the sweep.
        Assert.Equal(6, Enumerable.Range(0, 20).Count(_ => limits.TryWrite("player")));
        Assert.Equal(4, Enumerable.Range(0, 20).Count(_ => limits.TryLogin("10.0.7")));
    }
}
