using AutoFare.Tests.Shared;
using static AutoFare.Tests.Shared.ServicePlayers;

namespace AutoFare.Faults.Tests;

/// <summary>
/// The services' books under SIGKILL: players earn and withdraw over several instances while an
/// instance is killed and started again (and, on PostgreSQL, the database server itself). Whatever
/// was cut off, every player's credits equal balance plus what left as withdrawals, no withdrawal
/// is paid twice, and after a restart none is left half-way.
/// </summary>
[Collection(PgServer.KillsCollection)]
public sealed class InstanceKillTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private const int Players = 9;
    // Rounds each player must have answered (and the load runs at least until the kills are over).
    private const int Rounds = 10;

    [Fact]
    public Task One_instance_on_SQLite_killed_and_restarted() => RunAsync(postgres: false);

    [Fact]
    [Trait(PgServer.StoreTrait, PgServer.Postgres)]
    public Task Three_instances_on_PostgreSQL_each_killed_and_the_database_server_too() => RunAsync(postgres: true);

    private async Task RunAsync(bool postgres)
    {
        var name = "kill-books-" + Guid.NewGuid().ToString("N");
        var database = postgres ? PgServer.Database(name) : null;
        // One loopback address plays all the players, far faster than the rate limits allow a person.
        string[] settings = ["--Services:AddPointDailyLimit=1000000", "--Services:DailyWithdrawAllowance=1000000", "--Services:WalletDailyWithdrawAllowance=1000000", "--Services:WorldTimeZone=UTC",
            "--Services:LoginsPerAddressPerMinute=0", "--Services:AccountsPerAddressPerHour=0", "--Services:WritesPerPlayerPerMinute=0"];
        await using var services = await ServiceProcesses.StartAsync(postgres ? 3 : 1, database, settings);
        try
        {
            var devices = Enumerable.Range(0, Players).Select(i => $"{name}-{i}").ToArray();
            for (var i = 0; i < Players; i++)
            {
                await LinkAsync(services.Client(i), devices[i], $"killer{i}");
            }

            var cutOff = 0;
            var chaosDone = false;
            var load = Enumerable.Range(0, Players).Select(p => Task.Run(async () =>
            {
                var at = p;
                var answered = 0;
                // The load lasts until every kill is over and each player has had a few rounds
                // answered, however long a loaded machine takes to start an instance again: only
                // rounds after the kills count toward the cap, which ends a load that never recovers.
                for (var after = 0; (answered < Rounds || !Volatile.Read(ref chaosDone)) && after < 50 * Rounds;)
                {
                    if (Volatile.Read(ref chaosDone))
                    {
                        after++;
                    }
                    try
                    {
                        var http = services.Client(at);
                        var ticket = await LoginAsync(http, devices[p]);
                        await CloudAsync(http, ticket, "addPoint", 10, scriptErrorThrows: false);
                        await CloudAsync(http, ticket, "withdraw", 3, scriptErrorThrows: false);
                        answered++;
                    }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException)
                    {
                        // Cut off mid-call: try the next instance, as a client behind a balancer would.
                        Interlocked.Increment(ref cutOff);
                        at++;
                        await Task.Delay(100);
                    }
                }
            })).ToArray();

            // Kills while the load runs: each instance in turn, then (PostgreSQL) the server itself.
            var kills = 0;
            for (var k = 0; k < services.Count * 2; k++)
            {
                await Task.Delay(300);
                await services.RestartAsync(k % services.Count);
                kills++;
            }
            if (postgres)
            {
                await Task.Delay(300);
                PgServer.Kill();
                await Task.Delay(500);
                PgServer.Restart();
                kills++;
                await Task.Delay(300);
            }
            Volatile.Write(ref chaosDone, true);
            await Task.WhenAll(load);

            // A start after the load settles what the kills left between reservation and payment.
            for (var i = 0; i < services.Count; i++)
            {
                await services.RestartAsync(i, "--Services:PendingWithdrawalGraceSeconds=0");
            }
            output.WriteLine($"{kills} kills, {cutOff} calls cut off");

            await using var db = OpenBooks(services, database);
            var players = Rows(db, "SELECT id, points, added_today, redeemed_today FROM players",
                r => (Id: r.GetString(0), Points: r.GetInt64(1), Credited: r.GetInt64(2), Redeemed: r.GetInt64(3)));
            Assert.Equal(Players, players.Count);
            var withdrawals = Rows(db, "SELECT id, player_id, amount, status, gamertag FROM withdrawals",
                r => (Id: r.GetInt64(0), Player: r.GetString(1), Amount: r.GetInt64(2), Status: r.GetString(3), Tag: r.GetString(4)));
            var payments = Rows(db, "SELECT p.description, p.amount_msat, w.gamertag FROM wallet_payments p JOIN wallets w ON w.id = p.wallet_id",
                r => (Text: r.GetString(0), Msat: r.GetInt64(1), Tag: r.GetString(2)));
            output.WriteLine(string.Join(", ", withdrawals.GroupBy(w => w.Status).Select(g => $"{g.Count()} {g.Key}")));

            Assert.True(withdrawals.Count(w => w.Status == "settled") >= Players * Rounds / 2, "too few withdrawals went through to show anything");
            Assert.DoesNotContain(withdrawals, w => w.Status is "pending" or "unknown");
            foreach (var p in players)
            {
                var kept = withdrawals.Where(w => w.Player == p.Id && w.Status != "failed").Sum(w => w.Amount);
                Assert.Equal(p.Credited, p.Points + kept);
                Assert.Equal(kept, p.Redeemed);
            }
            // Never paid twice; paid exactly when settled.
            Assert.All(payments.GroupBy(x => x.Text), g => Assert.Single(g));
            foreach (var w in withdrawals)
            {
                var paid = payments.Where(x => x.Text == $"AutoFare withdrawal {w.Id}").ToList();
                Assert.Equal(w.Status == "settled" ? 1 : 0, paid.Count);
            }
            var walletBalances = Rows(db, "SELECT gamertag, balance_msat FROM wallets", r => (Tag: r.GetString(0), Msat: r.GetInt64(1)));
            foreach (var (tag, msat) in walletBalances)
            {
                Assert.Equal(withdrawals.Where(w => w.Tag == tag && w.Status == "settled").Sum(w => w.Amount) * 1000, msat);
            }
        }
        finally
        {
            await services.DisposeAsync();
            if (postgres)
            {
                PgServer.Drop(name);
            }
        }
    }
}
