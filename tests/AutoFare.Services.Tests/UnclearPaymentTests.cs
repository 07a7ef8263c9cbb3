using System.Net;
using System.Text.Json.Nodes;
using AutoFare.Services.Backend;
using AutoFare.Services.Data;
using AutoFare.Services.Wallet;
using AutoFare.Tests.Shared;
using Microsoft.Extensions.DependencyInjection;

namespace AutoFare.Services.Tests;

/// <summary>
/// Withdrawals paid through a wallet that may pay and then fail: only a definite refusal gives the
/// sats back; anything unclear stays reserved until the reconciler hears what the wallet did.
/// </summary>
public class UnclearPaymentTests : IAsyncLifetime
{
    /// <summary>Where the title and the wallet keep their data; the twin on PostgreSQL overrides it.</summary>
    protected virtual TestStore Store => TestStore.Sqlite;

    private TestServices wallet = null!;
    private TestServices title = null!;
    private FaultWallet faults = null!;
    private Backend backend = null!;

    public async Task InitializeAsync()
    {
        wallet = await TestServices.StartAsync(store: Store);
        faults = await FaultWallet.StartAsync();
        faults.Upstream = wallet.Running.WalletBase;
        // Shorter than the 15 s default to keep the test quick, long enough for a loaded machine; the late answers are held until released, far past it.
        title = await TestServices.StartAsync(o =>
        {
            o.WalletApiBaseUrl = faults.Base;
            o.WalletTimeoutSeconds = 5;
        }, store: Store);
        backend = new Backend(title);
    }

    public async Task DisposeAsync()
    {
        faults.Release();
        await title.DisposeAsync();
        await faults.DisposeAsync();
        await wallet.DisposeAsync();
    }

    private async Task<string> LinkedPlayerAsync(string gamertag, long points)
    {
        var (ticket, _) = await backend.LoginAsync("unclear-" + gamertag);
        await backend.AddPointsAsync(ticket, points);
        var (verifier, challenge) = WalletFlow.NewPkce();
        var back = await WalletFlow.SignInAsync(wallet, challenge, "st", gamertag, gamertag + "@example.com");
        Assert.True((await backend.ResultAsync(ticket, "getUserData", WalletFlow.ExchangeArgs(title, WalletFlow.Query(back, "code")!, verifier))).Success);
        return ticket;
    }

    private WithdrawalReconciler Reconciler => title.Running.Services.GetRequiredService<WithdrawalReconciler>();

    private async Task<long> PaidMsatAsync(string gamertag) =>
        (await wallet.Running.Services.GetRequiredService<WalletStore>().FindByTagAsync(gamertag))!.BalanceMsat;

    private async Task<string> StatusOfLastWithdrawalAsync() => (await LastWithdrawalAsync()).Status;

    private Task<(long Id, string Status, string Note, string? PaymentId)> LastWithdrawalAsync() =>
        title.Running.Services.GetRequiredService<AutoFare.Services.Data.Db>().ReadAsync(c =>
            c.Rows("SELECT id, status, note, payment_id FROM withdrawals ORDER BY id DESC LIMIT 1",
                r => (r.GetInt64(0), r.GetString(1), r.GetString(2), r.NullableString(3))).Single());

    public static TheoryData<PaymentFault, bool, string, string, bool> Faults => new()
    {
        // fault, the call says paid, status after the call, status after the reconciler, the wallet paid
        { PaymentFault.Pass, true, "settled", "settled", true },
        { PaymentFault.Refuse, false, "failed", "failed", false },
        { PaymentFault.PayThen500, false, "unknown", "settled", true },
        { PaymentFault.PayThenReset, false, "unknown", "settled", true },
        { PaymentFault.PayThenLate, false, "unknown", "settled", true },
        // A conflict on the reference may follow a payment made: not a refusal.
        { PaymentFault.PayThen409, false, "unknown", "settled", true },
        // A 400 that is no wallet's answer says nothing of the payment; the wallet never saw it, so its reference is closed.
        { PaymentFault.RefuseUnreadable, false, "unknown", "failed", false },
        // Paid but not final yet: the reconciler asks about it by the id that came back.
        { PaymentFault.PayAnsweredProcessing, false, "unknown", "settled", true },
        { PaymentFault.PayAnsweredCompleted, true, "settled", "settled", true },
        // Held past the client's limit and only then let through: the reconciler closed its reference first.
        { PaymentFault.LateBeforePaying, false, "unknown", "failed", false },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task Only_a_definite_refusal_refunds_and_the_reconciler_settles_the_rest_from_the_wallet(
        PaymentFault fault, bool paidAtOnce, string afterCall, string afterReconcile, bool walletPaid)
    {
        var tag = "f" + fault.ToString().ToLowerInvariant();
        var ticket = await LinkedPlayerAsync(tag, 100);
        faults.NextPayment = () => fault;

        var (_, success, data) = await backend.ResultAsync(ticket, "withdraw", Backend.Amount(30));
        Assert.Equal(paidAtOnce, success);
        var called = await LastWithdrawalAsync();
        Assert.Equal(afterCall, called.Status);
        // The status page's note says which answer decided, and the ledger keeps the id the wallet gave.
        Assert.StartsWith(afterCall switch { "settled" => "paid", "failed" => "refused: ", _ => "unclear: " }, called.Note, StringComparison.Ordinal);
        Assert.Equal(fault is PaymentFault.Pass or PaymentFault.PayAnsweredCompleted or PaymentFault.PayAnsweredProcessing, called.PaymentId is not null);
        if (afterCall == "failed")
        {
            Assert.Equal(Services.Backend.Functions.WithdrawFunction.RefusedText, data!.GetValue<string>());
        }
        if (afterCall == "unknown")
        {
            Assert.Equal(Services.Backend.Functions.WithdrawFunction.UnclearText, data!.GetValue<string>());
            // Still reserved: not refunded on a guess.
            Assert.Equal(70, await backend.PointsAsync(ticket));
            Assert.Equal(30, await backend.RedeemedAsync(ticket));
        }
        if (fault == PaymentFault.PayThenLate)
        {
            faults.Release();
            Assert.True(await Eventually(() => faults.Held == 0));
        }

        var passes = new List<WithdrawalReconciler.Pass> { await Reconciler.RunOnceAsync(CancellationToken.None) };
        if (fault == PaymentFault.LateBeforePaying)
        {
            // The held request finally reaches the wallet, which refuses the closed reference.
            faults.Release();
            Assert.True(await Eventually(() => faults.Payments.Any(p => p.RealStatus is not null)));
            Assert.Equal(400, faults.Payments.Single().RealStatus);
        }
        passes.Add(await Reconciler.RunOnceAsync(CancellationToken.None));

        var resolved = await LastWithdrawalAsync();
        Assert.Equal(afterReconcile, resolved.Status);
        Assert.Equal(walletPaid, resolved.PaymentId is not null);
        var byReconciler = afterCall == "unknown" ? afterReconcile : "";
        Assert.Equal((byReconciler == "settled" ? 1 : 0, byReconciler == "failed" ? 1 : 0), (passes.Sum(q => q.Settled), passes.Sum(q => q.Refunded)));
        // Resolved once: a late second refund or settlement of it changes nothing.
        var db = title.Running.Services.GetRequiredService<AutoFare.Services.Data.Db>();
        Assert.False(await db.WriteAsync(c => PendingWithdrawals.RefundOnce(c, resolved.Id, "again", 0)));
        Assert.False(await db.WriteAsync(c => PendingWithdrawals.Settle(c, resolved.Id, "again", "again", 0)));
        Assert.Equal(walletPaid ? 30_000 : 0, await PaidMsatAsync(tag));
        // The books: paid means 30 left the balance once; refunded means all 100 are back, once.
        Assert.Equal(walletPaid ? 70 : 100, await backend.PointsAsync(ticket));
        Assert.Equal(walletPaid ? 30 : 0, await backend.RedeemedAsync(ticket));
    }

    [Fact]
    public async Task A_payment_the_wallet_cannot_account_for_stays_reserved_and_shows_on_the_status_page()
    {
        var ticket = await LinkedPlayerAsync("lost", 100);
        faults.NextPayment = () => PaymentFault.PayThen500;
        faults.LookupsFail = true;
        Assert.False((await backend.ResultAsync(ticket, "withdraw", Backend.Amount(40))).Success);

        var pass = await Reconciler.RunOnceAsync(CancellationToken.None);
        Assert.Equal((1, 0, 0, 1), (pass.Looked, pass.Settled, pass.Refunded, pass.Open));
        Assert.Equal("unknown", await StatusOfLastWithdrawalAsync());
        Assert.Equal(60, await backend.PointsAsync(ticket));
        var page = await title.Http.GetStringAsync(title.Running.BaseAddress);
        Assert.Contains("<p id=\"unresolved\">1 withdrawals (40 sats)", page, StringComparison.Ordinal);
        Assert.Contains("status look-up answered 500", page, StringComparison.Ordinal);

        // Once the wallet answers again, the next pass settles it and the page is clear.
        faults.LookupsFail = false;
        pass = await Reconciler.RunOnceAsync(CancellationToken.None);
        Assert.Equal((1, 1, 0, 0), (pass.Looked, pass.Settled, pass.Refunded, pass.Open));
        Assert.Equal(40_000, await PaidMsatAsync("lost"));
        Assert.Equal(60, await backend.PointsAsync(ticket));
        page = await title.Http.GetStringAsync(title.Running.BaseAddress);
        Assert.Contains("<p id=\"unresolved\">0 withdrawals (0 sats)", page, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_reconciler_runs_at_start_up_and_settles_what_a_stopped_process_left_unclear()
    {
        var ticket = await LinkedPlayerAsync("restart", 100);
        faults.NextPayment = () => PaymentFault.PayThen500;
        Assert.False((await backend.ResultAsync(ticket, "withdraw", Backend.Amount(25))).Success);
        var dir = title.Options.DataDir;
        await title.Running.DisposeAsync();

        await using var again = await TestServices.StartAsync(o =>
        {
            o.WalletApiBaseUrl = faults.Base;
            o.WalletTimeoutSeconds = 5;
        }, dataDir: dir, store: Store);
        var db = again.Running.Services.GetRequiredService<AutoFare.Services.Data.Db>();
        Assert.True(await Eventually(async () => await db.ReadAsync(c => c.Scalar<string>("SELECT status FROM withdrawals")) == "settled"));
        Assert.Equal(25_000, await PaidMsatAsync("restart"));
    }

    private static async Task<bool> Eventually(Func<bool> condition) => await Eventually(() => Task.FromResult(condition()));

    private static async Task<bool> Eventually(Func<Task<bool>> condition)
    {
        for (var i = 0; i < 300; i++)
        {
            if (await condition())
            {
                return true;
            }
            await Task.Delay(50);
        }
        return await condition();
    }
}

/// <summary>The local wallet's payment references and its payment status call.</summary>
public class PaymentReferenceTests : ServicesTestBase
{
    private async Task<(HttpStatusCode Status, JsonNode Body)> PayAsync(string amount, string? reference)
    {
        var headers = new Dictionary<string, string> { ["apikey"] = s.Options.WalletApiKey };
        if (reference is not null)
        {
            headers["Idempotency-Key"] = reference;
        }
        return await s.PostJsonAsync(new Uri(s.Running.WalletBase, "v0/gamertag/send-payment"),
            $$"""{"amount":"{{amount}}","gamertag":"payee","description":"test"}""", headers: headers);
    }

    private async Task<(HttpStatusCode Status, JsonNode Body)> GetAsync(string path, bool key = true)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(s.Running.WalletBase, path));
        if (key)
        {
            request.Headers.Add("apikey", s.Options.WalletApiKey);
        }
        using var response = await s.Http.SendAsync(request);
        return (response.StatusCode, JsonNode.Parse(await response.Content.ReadAsStringAsync())!);
    }

    private async Task<long> BalanceAsync() =>
        (await s.Running.Services.GetRequiredService<WalletStore>().FindByTagAsync("payee"))!.BalanceMsat;

    [Fact]
    public async Task A_repeated_reference_never_pays_twice_and_the_status_call_finds_the_payment()
    {
        await WalletFlow.SignInAsync(s, WalletFlow.NewPkce().Challenge, "p", "payee", "payee@example.com");
        var (first, paid) = await PayAsync("5000", "ref-1");
        var (again, repeat) = await PayAsync("5000", "ref-1");
        Assert.Equal((HttpStatusCode.OK, HttpStatusCode.OK), (first, again));
        var id = paid["data"]!["id"]!.GetValue<string>();
        Assert.Equal(id, repeat["data"]!["id"]!.GetValue<string>());
        Assert.Equal(5000, await BalanceAsync());

        var (other, conflict) = await PayAsync("9000", "ref-1");
        Assert.Equal(HttpStatusCode.Conflict, other);
        Assert.False(conflict["success"]!.GetValue<bool>());
        Assert.Equal(5000, await BalanceAsync());

        foreach (var path in new[] { "v0/gamertag/transaction/" + id, "v0/gamertag/transaction/reference/ref-1" })
        {
            var (status, found) = await GetAsync(path);
            Assert.Equal(HttpStatusCode.OK, status);
            Assert.Equal(("settled", id, "5000"), (found["data"]!["status"]!.GetValue<string>(), found["data"]!["id"]!.GetValue<string>(), found["data"]!["amount"]!.GetValue<string>()));
        }
        Assert.Equal(HttpStatusCode.Unauthorized, (await GetAsync("v0/gamertag/transaction/" + id, key: false)).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await GetAsync("v0/gamertag/transaction/no-such-id")).Status);
    }

    [Fact]
    public async Task Asking_about_an_unused_reference_closes_it_so_a_late_payment_with_it_is_refused()
    {
        await WalletFlow.SignInAsync(s, WalletFlow.NewPkce().Challenge, "p", "payee", "payee@example.com");
        var (status, answer) = await GetAsync("v0/gamertag/transaction/reference/ref-late");
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("closed", answer["data"]!["status"]!.GetValue<string>());
        var (late, refused) = await PayAsync("5000", "ref-late");
        Assert.Equal(HttpStatusCode.BadRequest, late);
        Assert.False(refused["success"]!.GetValue<bool>());
        Assert.Equal(0, await BalanceAsync());
        Assert.Equal("closed", (await GetAsync("v0/gamertag/transaction/reference/ref-late")).Body["data"]!["status"]!.GetValue<string>());
    }
}

/// <summary>Three instances on one PostgreSQL database, each with its reconciler: an unclear withdrawal is still settled or refunded once.</summary>
[Trait(PgServer.StoreTrait, PgServer.Postgres)]
public sealed class SharedReconcilerTests : IAsyncLifetime
{
    private TestServices wallet = null!;
    private TestServices title = null!;
    private FaultWallet faults = null!;

    public async Task InitializeAsync()
    {
        wallet = await TestServices.StartAsync();
        faults = await FaultWallet.StartAsync();
        faults.Upstream = wallet.Running.WalletBase;
        title = await TestServices.StartAsync(o =>
        {
            o.WalletApiBaseUrl = faults.Base;
            o.WalletTimeoutSeconds = 5;
        }, store: TestStore.PostgresThree);
    }

    public async Task DisposeAsync()
    {
        faults.Release();
        await title.DisposeAsync();
        await faults.DisposeAsync();
        await wallet.DisposeAsync();
    }

    [Fact]
    public async Task Reconcilers_racing_on_three_instances_settle_or_refund_each_withdrawal_once()
    {
        var backend = new Backend(title);
        var tickets = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            var (ticket, _) = await backend.LoginAsync("shared-rec-" + i);
            await backend.AddPointsAsync(ticket, 100);
            var (verifier, challenge) = WalletFlow.NewPkce();
            var back = await WalletFlow.SignInAsync(wallet, challenge, "st", "rec" + i, $"rec{i}@example.com");
            Assert.True((await backend.ResultAsync(ticket, "getUserData", WalletFlow.ExchangeArgs(title, WalletFlow.Query(back, "code")!, verifier))).Success);
            tickets.Add(ticket);
        }
        // Every other payment is paid then answered 500; the rest reach the wallet only once released.
        var n = 0;
        faults.NextPayment = () => Interlocked.Increment(ref n) % 2 == 0 ? PaymentFault.PayThen500 : PaymentFault.LateBeforePaying;
        var unclear = await Task.WhenAll(tickets.SelectMany(t => Enumerable.Range(0, 3).Select(_ => backend.ResultAsync(t, "withdraw", Backend.Amount(10)))));
        Assert.All(unclear, r => Assert.False(r.Success));

        var reconcilers = title.Instances.Select(i => i.Services.GetRequiredService<WithdrawalReconciler>()).ToList();
        var first = await Task.WhenAll(reconcilers.Select(r => r.RunOnceAsync(CancellationToken.None)));
        faults.Release();
        await Task.WhenAll(reconcilers.Select(r => r.RunOnceAsync(CancellationToken.None)));

        var db = title.Running.Services.GetRequiredService<Db>();
        var rows = await db.ReadAsync(c => c.Rows("SELECT w.status, w.amount, w.reference, p.custom_id FROM withdrawals w JOIN players p ON p.id = w.player_id",
            r => (Status: r.GetString(0), Amount: r.GetInt64(1), Reference: r.GetString(2), Device: r.GetString(3))));
        Assert.Equal(12, rows.Count);
        Assert.All(rows, r => Assert.Contains(r.Status, new[] { "settled", "failed" }));
        Assert.Equal(6, rows.Count(r => r.Status == "settled"));
        // Each was counted by one reconciler only.
        Assert.Equal(6, first.Sum(p => p.Settled));
        Assert.Equal(6, first.Sum(p => p.Refunded));
        var store = wallet.Running.Services.GetRequiredService<WalletStore>();
        for (var i = 0; i < tickets.Count; i++)
        {
            var settled = rows.Where(r => r.Device == "shared-rec-" + i && r.Status == "settled").Sum(r => r.Amount);
            Assert.Equal(100 - settled, await backend.PointsAsync(tickets[i]));
            Assert.Equal(settled * 1000, (await store.FindByTagAsync("rec" + i))!.BalanceMsat);
        }
    }
}
