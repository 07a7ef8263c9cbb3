using AutoFare.Tests.Shared;
using static AutoFare.Tests.Shared.ServicePlayers;

namespace AutoFare.Faults.Tests;

/// <summary>
/// The books when the wallet misbehaves: withdrawals paid through a wallet that at random pays and
/// then answers 500 or cuts the line, answers after the backend's limit, takes the payment only
/// after the backend gave up, refuses, or simply pays, while the services are killed with SIGKILL.
/// Once the reconciler has run, every withdrawal is settled or refunded exactly once, the wallet
/// received exactly the settled ones, and for every player credited − withdrawn = balance.
/// </summary>
[Collection(PgServer.KillsCollection)]
public sealed class WalletFaultBooksTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private const int Players = 6;
    private const int Rounds = 14;
    private const int Kills = 3;
    private const long Credit = 500;

    [Fact]
    public Task Every_withdrawal_is_settled_or_refunded_exactly_once_and_the_books_balance() => RunAsync(postgres: false);

    /// <summary>The same on three instances on one PostgreSQL database, each killed in turn, and the database server killed once too.</summary>
    [Fact]
    [Trait(PgServer.StoreTrait, PgServer.Postgres)]
    public Task On_three_instances_and_a_killed_database_server_every_withdrawal_is_settled_or_refunded_once() => RunAsync(postgres: true);

    private async Task RunAsync(bool postgres)
    {
        var name = "wallet-books-" + Guid.NewGuid().ToString("N");
        var database = postgres ? PgServer.Database(name) : null;
        await using var wallet = await FaultWallet.StartAsync();
        await using var services = await ServiceProcesses.StartAsync(postgres ? 3 : 1, database,
            "--Services:WalletApiBaseUrl=" + wallet.Base, "--Services:WalletTimeoutSeconds=2", "--Services:ReconcileIntervalSeconds=1",
            "--Services:DailyWithdrawAllowance=1000000", "--Services:WalletDailyWithdrawAllowance=1000000", "--Services:WorldTimeZone=UTC",
            // One loopback address plays every player, faster than a person could.
            "--Services:LoginsPerAddressPerMinute=0", "--Services:AccountsPerAddressPerHour=0", "--Services:WritesPerPlayerPerMinute=0");
        wallet.Upstream = new Uri(services.Base(0), "wallet/");

        var devices = Enumerable.Range(0, Players).Select(i => $"books-{Guid.NewGuid():N}-{i}").ToArray();
        for (var i = 0; i < Players; i++)
        {
            await LinkAsync(services.Client(0), devices[i], $"books{i}");
            var ticket = await LoginAsync(services.Client(0), devices[i]);
            for (var c = 0; c < Credit / 100; c++)
            {
                await CloudAsync(services.Client(0), ticket, "addPoint", 100);
            }
        }

        // From here on every payment meets a fault drawn at random (seeded, so a failure can be replayed).
        var dice = new Random(20261225);
        PaymentFault[] faults = [PaymentFault.Pass, PaymentFault.Pass, PaymentFault.PayThen500, PaymentFault.PayThenReset,
            PaymentFault.PayThenLate, PaymentFault.LateBeforePaying, PaymentFault.Refuse];
        wallet.NextPayment = () =>
        {
            lock (dice)
            {
                return faults[dice.Next(faults.Length)];
            }
        };
        using var stopReleasing = new CancellationTokenSource();
        // Held payments go on a few seconds later: after the backend's 2 s limit, before or after a reconciler pass.
        var releaser = Task.Run(async () =>
        {
            while (!stopReleasing.IsCancellationRequested)
            {
                await Task.Delay(2500);
                wallet.Release();
            }
        });

        var cutOff = 0;
        var answered = 0;
        var amounts = new Random(7);
        var load = Enumerable.Range(0, Players).Select(p => Task.Run(async () =>
        {
            var at = p;
            for (var round = 0; round < Rounds; round++)
            {
                int amount;
                lock (amounts)
                {
                    amount = amounts.Next(1, 6);
                }
                try
                {
                    var ticket = await LoginAsync(services.Client(at), devices[p]);
                    await CloudAsync(services.Client(at), ticket, "withdraw", amount);
                    Interlocked.Increment(ref answered);
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException or ObjectDisposedException)
                {
                    // Cut off by a kill: the next round tries again, on the next instance if there are several.
                    Interlocked.Increment(ref cutOff);
                    at++;
                    await Task.Delay(100);
                }
            }
        })).ToArray();

        for (var k = 0; k < Kills; k++)
        {
            await Task.Delay(1500);
            await services.RestartAsync(k % services.Count);
        }
        if (postgres)
        {
            await Task.Delay(1000);
            PgServer.Kill();
            await Task.Delay(500);
            PgServer.Restart();
        }
        await Task.WhenAll(load);

        // The wallet behaves again; what is still held goes through, and a last start settles what the kills left.
        wallet.NextPayment = () => PaymentFault.Pass;
        await stopReleasing.CancelAsync();
        await releaser;
        wallet.Release();
        for (var i = 0; i < 100 && wallet.Held > 0; i++)
        {
            await Task.Delay(100);
        }
        // Nothing is in flight any more, so the start need not wait out the shared database's grace.
        for (var i = 0; i < services.Count; i++)
        {
            await services.RestartAsync(i, "--Services:PendingWithdrawalGraceSeconds=0");
        }

        using var db = OpenBooks(services, database, readOnly: true);
        var open = -1L;
        for (var i = 0; i < 600 && open != 0; i++)
        {
            await Task.Delay(100);
            open = Scalar(db, "SELECT COUNT(*) FROM withdrawals WHERE status IN ('pending', 'unknown')");
        }
        Assert.True(open == 0, $"{open} withdrawals were still unresolved a minute after the wallet behaved again");

        var players = Rows(db, "SELECT id, points, added_today, redeemed_today FROM players",
            r => (Id: r.GetString(0), Points: r.GetInt64(1), Credited: r.GetInt64(2), Redeemed: r.GetInt64(3)));
        var withdrawals = Rows(db, "SELECT id, player_id, amount, status, gamertag, reference, COALESCE(note, '') FROM withdrawals",
            r => (Id: r.GetInt64(0), Player: r.GetString(1), Amount: r.GetInt64(2), Status: r.GetString(3), Tag: r.GetString(4), Reference: r.GetString(5), Note: r.GetString(6)));
        var payments = Rows(db, "SELECT p.reference, p.amount_msat, w.gamertag FROM wallet_payments p JOIN wallets w ON w.id = p.wallet_id",
            r => (Reference: r.IsDBNull(0) ? "" : r.GetString(0), Msat: r.GetInt64(1), Tag: r.GetString(2)));
        var seen = wallet.Payments.ToList();

        output.WriteLine($"{Kills + services.Count} SIGKILLs{(postgres ? " and the database server once" : "")}, {answered} withdrawals answered, {cutOff} cut off; {withdrawals.Count} reserved: " +
            string.Join(", ", withdrawals.GroupBy(w => w.Status).OrderBy(g => g.Key).Select(g => $"{g.Count()} {g.Key}")));
        output.WriteLine("faults met by payments: " + string.Join(", ", seen.GroupBy(x => x.Fault).OrderBy(g => g.Key).Select(g => $"{g.Count()} {g.Key}")));
        output.WriteLine("resolved by: " + string.Join(", ", withdrawals.GroupBy(w => w.Note.Split(':')[0]).OrderBy(g => g.Key).Select(g => $"{g.Count()} '{g.Key}'")));

        Assert.Equal(Players, players.Count);
        Assert.All(withdrawals, w => Assert.Contains(w.Status, new[] { "settled", "failed" }));
        // Enough of each outcome to mean something.
        Assert.True(withdrawals.Count(w => w.Status == "settled") >= Players, "too few payments went through");
        Assert.True(withdrawals.Count(w => w.Status == "failed") >= 2, "too few refunds to show anything");
        Assert.True(seen.Count(x => x.Fault is PaymentFault.PayThen500 or PaymentFault.PayThenReset or PaymentFault.PayThenLate) >= 3, "too few paid-then-failed payments");

        // The wallet was paid once for each settled withdrawal and never for a refunded one.
        Assert.All(payments.GroupBy(x => x.Reference), g => Assert.Single(g));
        foreach (var w in withdrawals)
        {
            var paid = payments.Where(x => x.Reference == w.Reference).ToList();
            Assert.True((w.Status == "settled" ? 1 : 0) == paid.Count, $"withdrawal {w.Id} is {w.Status} with {paid.Count} payments ({w.Note})");
            if (paid.Count == 1)
            {
                Assert.Equal((w.Amount * 1000, w.Tag), (paid[0].Msat, paid[0].Tag));
            }
        }
        // And for every player: credited − withdrawn = balance, the day's withdrawn sats being the settled ones.
        foreach (var p in players)
        {
            var settled = withdrawals.Where(w => w.Player == p.Id && w.Status == "settled").Sum(w => w.Amount);
            Assert.Equal(Credit, p.Credited);
            Assert.Equal(p.Credited - settled, p.Points);
            Assert.Equal(settled, p.Redeemed);
        }
        if (postgres)
        {
            db.Close();
            await services.DisposeAsync();
            PgServer.Drop(name);
        }
    }
}
