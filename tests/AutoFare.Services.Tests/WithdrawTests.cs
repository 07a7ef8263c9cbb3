using System.Text.Json.Nodes;

namespace AutoFare.Services.Tests;

public class WithdrawTests : ServicesTestBase
{
    protected override void Configure(ServicesOptions o) => o.AddPointDailyLimit = 100_000;

    private async Task<string> LinkedPlayerAsync(string name, long points)
    {
        var (ticket, _) = await backend.LoginAsync("wd-" + name);
        await backend.AddPointsAsync(ticket, points);
        var linked = await WalletFlow.LinkAsync(backend, ticket, name, name + "@example.com");
        Assert.True(linked.Success);
        return ticket;
    }

    [Fact]
    public async Task Without_a_linked_wallet_the_answer_asks_for_the_wallet_login()
    {
        var (ticket, _) = await backend.LoginAsync("wd-nolink");
        await backend.AddPointsAsync(ticket, 50);
        var (type, success, data) = await backend.ResultAsync(ticket, "withdraw", Backend.Amount(10));
        Assert.False(success);
        Assert.Equal("withdraw", type);
        Assert.Equal("please login with ZEBEDEE", data!.GetValue<string>());
        Assert.Equal(50, await backend.PointsAsync(ticket));
    }

    [Fact]
    public async Task Balance_150_withdrawn_100_pays_the_last_100_of_the_allowance_to_the_wallet()
    {
        var ticket = await LinkedPlayerAsync("fill", 250);
        Assert.True((await backend.ResultAsync(ticket, "withdraw", Backend.Amount(100))).Success);
        Assert.Equal(150, await backend.PointsAsync(ticket));
        Assert.Equal(100, await backend.RedeemedAsync(ticket));

        var (type, success, data) = await backend.ResultAsync(ticket, "withdraw", Backend.Amount(100));
        Assert.Equal(("withdraw", true, "100 sats sent to fill"), (type, success, data!.GetValue<string>()));
        Assert.Equal(50, await backend.PointsAsync(ticket));
        Assert.Equal(200, await backend.RedeemedAsync(ticket));

        var wallet = await WalletBalanceMsatAsync("fill");
        Assert.Equal(200_000, wallet);
    }

    public static TheoryData<long, long, long, string> Refusals => new()
    {
        // points, withdraw first, then ask for, the notice the player reads
        { 300, 150, 51, "You can withdraw at most 50 more sats today" },
        { 300, 200, 1, "You have withdrawn today's 200 sats. Come back tomorrow!" },
        { 30, 0, 31, "NOT ENOUGH BALANCE!" },
        { 30, 0, 0, "Nothing to withdraw" },
        { 30, 0, -20, "Nothing to withdraw" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Withdrawals_beyond_the_balance_or_the_allowance_are_refused_and_change_nothing(long points, long first, long ask, string text)
    {
        var ticket = await LinkedPlayerAsync("ref" + Guid.NewGuid().ToString("N")[..8], points);
        if (first > 0)
        {
            Assert.True((await backend.ResultAsync(ticket, "withdraw", Backend.Amount(first))).Success);
        }
        var (type, success, data) = await backend.ResultAsync(ticket, "withdraw", Backend.Amount(ask));
        Assert.Equal(("withdraw", false, text), (type, success, data!.GetValue<string>()));
        Assert.Equal(points - first, await backend.PointsAsync(ticket));
        Assert.Equal(first, await backend.RedeemedAsync(ticket));
    }

    [Fact]
    public async Task The_first_withdrawal_of_a_new_day_starts_the_day_and_pays_in_the_same_call()
    {
        var ticket = await LinkedPlayerAsync("days", 500);
        Assert.True((await backend.ResultAsync(ticket, "withdraw", Backend.Amount(200))).Success);
        var notYet = await backend.ResultAsync(ticket, "hasDayPassed");
        Assert.Equal(("hasDayPassed", false, "Withdrawn today: 200 of 200 sats"), (notYet.Type, notYet.Success, notYet.Data!.GetValue<string>()));
        // Resetting the day early would hand out a second allowance, and so would a withdrawal.
        var early = await backend.ResultAsync(ticket, "setsatRedeemed");
        Assert.Equal(("setsatRedeemed", false, "A day has not passed yet"), (early.Type, early.Success, early.Data!.GetValue<string>()));
        Assert.False((await backend.ResultAsync(ticket, "withdraw", Backend.Amount(1))).Success);
        Assert.Equal(200, await backend.RedeemedAsync(ticket));

        // Noon to one o'clock the next day: a new day, and the session ticket still valid.
        s.Time.Advance(TimeSpan.FromHours(13));
        var passed = await backend.ResultAsync(ticket, "hasDayPassed");
        Assert.Equal(("hasDayPassed", true, "A new day has begun"), (passed.Type, passed.Success, passed.Data!.GetValue<string>()));
        var asked = await backend.ResultAsync(ticket, "withdraw", Backend.Amount(50));
        Assert.Equal(("withdraw", true), (asked.Type, asked.Success));
        Assert.Equal(250, await backend.PointsAsync(ticket));
        Assert.Equal(50, await backend.RedeemedAsync(ticket));
        Assert.Equal(250_000, await WalletBalanceMsatAsync("days"));

        // The day has begun: acknowledging it now changes nothing, and the allowance counts from 50.
        Assert.False((await backend.ResultAsync(ticket, "setsatRedeemed")).Success);
        Assert.Equal(50, await backend.RedeemedAsync(ticket));
        var over = await backend.ResultAsync(ticket, "withdraw", Backend.Amount(151));
        Assert.Equal(("withdraw", false), (over.Type, over.Success));
        Assert.True((await backend.ResultAsync(ticket, "withdraw", Backend.Amount(149))).Success);
        // The last sat of the allowance: one is enough, and its notice says "sat".
        var last = await backend.ResultAsync(ticket, "withdraw", Backend.Amount(1));
        Assert.Equal(("withdraw", true, "1 sat sent to days"), (last.Type, last.Success, last.Data!.GetValue<string>()));
        Assert.Equal(100, await backend.PointsAsync(ticket));
        Assert.Equal(200, await backend.RedeemedAsync(ticket));
    }

    [Fact]
    public async Task SetsatRedeemed_starts_the_new_day_once_and_the_allowance_is_whole_again()
    {
        var ticket = await LinkedPlayerAsync("ack", 500);
        Assert.True((await backend.ResultAsync(ticket, "withdraw", Backend.Amount(200))).Success);

        s.Time.Advance(TimeSpan.FromHours(13));
        var ack = await backend.ResultAsync(ticket, "setsatRedeemed");
        Assert.Equal(("setsatRedeemed", true, "0"), (ack.Type, ack.Success, ack.Data!.GetValue<string>()));
        Assert.Equal(0, await backend.RedeemedAsync(ticket));
        // Once started, the day is not started again: a second call changes nothing.
        Assert.True((await backend.ResultAsync(ticket, "withdraw", Backend.Amount(120))).Success);
        Assert.False((await backend.ResultAsync(ticket, "setsatRedeemed")).Success);
        Assert.Equal(120, await backend.RedeemedAsync(ticket));
        Assert.Equal(180, await backend.PointsAsync(ticket));
    }

    [Fact]
    public async Task Fifty_concurrent_withdrawals_never_overdraw_the_balance_or_the_allowance()
    {
        var rich = await LinkedPlayerAsync("burst", 1000);
        var results = await Task.WhenAll(Enumerable.Range(0, 50).Select(_ => backend.ResultAsync(rich, "withdraw", Backend.Amount(7))));
        var paid = results.Count(r => r.Success);
        Assert.Equal(200 / 7, paid);
        Assert.Equal(1000 - (paid * 7), await backend.PointsAsync(rich));
        Assert.Equal(paid * 7, await backend.RedeemedAsync(rich));
        Assert.Equal(paid * 7 * 1000, await WalletBalanceMsatAsync("burst"));

        var poor = await LinkedPlayerAsync("poor", 45);
        results = await Task.WhenAll(Enumerable.Range(0, 50).Select(_ => backend.ResultAsync(poor, "withdraw", Backend.Amount(10))));
        Assert.Equal(4, results.Count(r => r.Success));
        Assert.Equal(5, await backend.PointsAsync(poor));
    }

    [Fact]
    public async Task A_payment_that_fails_gives_the_sats_back()
    {
        // The backend here pays through a wallet service at another address, as a hosted one would be.
        await using var wallet = await TestServices.StartAsync();
        await using var title = await TestServices.StartAsync(o => o.WalletApiBaseUrl = wallet.Running.WalletBase.ToString());
        var remote = new Backend(title);
        var (ticket, _) = await remote.LoginAsync("wd-remote");
        await remote.AddPointsAsync(ticket, 80);
        var (verifier, challenge) = WalletFlow.NewPkce();
        var back = await WalletFlow.SignInAsync(wallet, challenge, "st", "remote", "remote@example.com");
        Assert.True((await remote.ResultAsync(ticket, "getUserData", WalletFlow.ExchangeArgs(title, WalletFlow.Query(back, "code")!, verifier))).Success);
        Assert.True((await remote.ResultAsync(ticket, "withdraw", Backend.Amount(30))).Success);

        await wallet.Running.DisposeAsync();
        var failed = await remote.ResultAsync(ticket, "withdraw", Backend.Amount(20));
        Assert.Equal(("withdraw", false), (failed.Type, failed.Success));
        Assert.Equal(50, await remote.PointsAsync(ticket));
        Assert.Equal(30, await remote.RedeemedAsync(ticket));
    }

    private async Task<long> WalletBalanceMsatAsync(string gamertag)
    {
        var store = (AutoFare.Services.Wallet.WalletStore)s.Running.Services.GetService(typeof(AutoFare.Services.Wallet.WalletStore))!;
        return (await store.FindByTagAsync(gamertag))!.BalanceMsat;
    }
}

public sealed class WithdrawalRecoveryTests
{
    [Fact]
    public async Task A_withdrawal_cut_off_by_a_stop_is_settled_from_the_ledger_or_given_back_at_the_next_start()
    {
        var dir = Path.Combine(Path.GetTempPath(), "autofare-services-tests", Guid.NewGuid().ToString("N"));
        await using (var first = await TestServices.StartAsync(dataDir: dir))
        {
            var backend = new Backend(first);
            var (ticket, _) = await backend.LoginAsync("crash-device");
            await backend.AddPointsAsync(ticket, 100);
            Assert.True((await WalletFlow.LinkAsync(backend, ticket, "crasher", "crash@example.com")).Success);
            Assert.True((await backend.ResultAsync(ticket, "withdraw", Backend.Amount(30))).Success);
            Assert.True((await backend.ResultAsync(ticket, "withdraw", Backend.Amount(10))).Success);
        }

        var file = Path.Combine(dir, AutoFare.Services.Hosting.DataFolder.DatabaseFileName);
        await using (var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={file};Pooling=False"))
        {
            await connection.OpenAsync();
            await using var command = connection.CreateCommand();
            // The two paid ones look unfinished, the second from before references were sent (the
            // wallet's ledger knows it by its description); a third was reserved but never paid.
            command.CommandText = """
                UPDATE withdrawals SET status = 'pending', payment_id = NULL;
                UPDATE withdrawals SET reference = NULL WHERE amount = 10;
                UPDATE players SET points = points - 20, redeemed_today = redeemed_today + 20;
                INSERT INTO withdrawals (player_id, amount, day, gamertag, status, created)
                    SELECT id, 20, redeemed_day, 'crasher', 'pending', 0 FROM players;
                """;
            await command.ExecuteNonQueryAsync();
        }

        await using var second = await TestServices.StartAsync(dataDir: dir);
        var again = new Backend(second);
        var (ticket2, _) = await again.LoginAsync("crash-device");
        Assert.Equal(60, await again.PointsAsync(ticket2));
        Assert.Equal(40, await again.RedeemedAsync(ticket2));
        var html = await second.Http.GetStringAsync(second.Running.BaseAddress);
        Assert.Equal(2, html.Split("<td>settled</td>").Length - 1);
        Assert.Contains("<td>failed</td>", html, StringComparison.Ordinal);
        Assert.Contains("settled from the wallet&#39;s ledger at start-up", html, StringComparison.Ordinal);
        Assert.Contains("the wallet&#39;s ledger has no payment for it; refunded at start-up", html, StringComparison.Ordinal);
        Assert.DoesNotContain("<td>pending</td>", html, StringComparison.Ordinal);
        await second.DisposeAsync();
        Directory.Delete(dir, recursive: true);
    }
}
