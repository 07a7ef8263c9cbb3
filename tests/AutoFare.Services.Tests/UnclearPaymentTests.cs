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

    private async Task<string> LinkedPlayerAsync(string gamertag, long points, TestServices? on = null)
    {
        var services = on ?? title;
        var b = new Backend(services);
        var (ticket, _) = await b.LoginAsync("unclear-" + gamertag);
        await b.AddPointsAsync(ticket, points);
        var (verifier, challenge) = WalletFlow.NewPkce();
        var back = await WalletFlow.SignInAsync(wallet, challenge, "st", gamertag, gamertag + "@example.com");
        Assert.True((await b.ResultAsync(ticket, "getUserData", WalletFlow.ExchangeArgs(services, WalletFlow.Query(back, "code")!, verifier))).Success);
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

    public static TheoryData<PaymentFault, bool, string, string, bool, string> Faults => new()
    {
        // fault, the call says paid, status after the call, status after the reconciler, the wallet paid, how the call's note begins
        { PaymentFault.Pass, true, "settled", "settled", true, "paid" },
        { PaymentFault.Refuse, false, "failed", "failed", false, "refused: wallet service answered 400: refused by the test wallet" },
        { PaymentFault.PayThen500, false, "unknown", "settled", true, "unclear: wallet service answered 500: internal error" },
        { PaymentFault.PayThenReset, false, "unknown", "settled", true, "unclear: connection failed: " },
        { PaymentFault.PayThenLate, false, "unknown", "settled", true, "unclear: wallet service timed out" },
        // A conflict on the reference may follow a payment made: not a refusal.
        { PaymentFault.PayThen409, false, "unknown", "settled", true, "unclear: wallet service answered 409: a payment with this reference exists" },
        // A 400 that is no wallet's answer says nothing of the payment; the wallet never saw it, so its reference is closed.
        { PaymentFault.RefuseUnreadable, false, "unknown", "failed", false, "unclear: wallet service answered 400: unreadable answer" },
        // Paid but not final yet: the reconciler asks about it by the id that came back.
        { PaymentFault.PayAnsweredProcessing, false, "unknown", "settled", true, "unclear: the wallet reports the payment as processing: Payment done." },
        { PaymentFault.PayAnsweredCompleted, true, "settled", "settled", true, "paid" },
        // Held past the client's limit and only then let through: the reconciler closed its reference first.
        { PaymentFault.LateBeforePaying, false, "unknown", "failed", false, "unclear: wallet service timed out" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task Only_a_definite_refusal_refunds_and_the_reconciler_settles_the_rest_from_the_wallet(
        PaymentFault fault, bool paidAtOnce, string afterCall, string afterReconcile, bool walletPaid, string note)
    {
        var tag = "f" + fault.ToString().ToLowerInvariant();
        var ticket = await LinkedPlayerAsync(tag, 100);
        faults.NextPayment = () => fault;

        var (_, success, data) = await backend.ResultAsync(ticket, "withdraw", Backend.Amount(30));
        Assert.Equal(paidAtOnce, success);
        var called = await LastWithdrawalAsync();
        Assert.Equal(afterCall, called.Status);
        // The status page's note says which answer decided, and the ledger keeps the id the wallet gave.
        Assert.StartsWith(note, called.Note, StringComparison.Ordinal);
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
        if (afterCall == "unknown")
        {
            Assert.Equal(afterReconcile == "settled" ? "settled: the wallet confirmed the payment" : "refunded: the wallet made no payment with our reference", resolved.Note);
        }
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

    private const string PaymentPath = "v0/gamertag/send-payment";
    private const string LookupPath = "v0/gamertag/transaction/";

    /// <summary>The answer with the named members of its data left out and its status word replaced.</summary>
    private static string Reworded(string body, string? status, params string[] without)
    {
        var node = JsonNode.Parse(body)!.AsObject();
        if (node["data"] is JsonObject data)
        {
            foreach (var name in without)
            {
                data.Remove(name);
            }
            if (status is not null)
            {
                data["status"] = status;
            }
        }
        return node.ToJsonString();
    }

    private static (int, string)? Canned(string path, int status, string json) => path == PaymentPath ? (status, json) : null;

    /// <summary>What each kind of wallet answer does to a withdrawal; "wallet" stands for the id of the payment the wallet made.</summary>
    public static TheoryData<string, bool, string, string, string, string, string?> AnswerForms => new()
    {
        // answer, the call says paid, status and note after the call, status and note after a reconciler's pass, the payment id kept
        // Another wallet may name a payment by transactionId alone, or by id alone.
        { "transactionId only", true, "settled", "paid", "settled", "paid", "wallet" },
        { "id only", true, "settled", "paid", "settled", "paid", "wallet" },
        { "paid without an id", true, "settled", "paid", "settled", "paid", null },
        // The reconciler's look-up by reference, answered in either form, keeps the payment's id.
        { "look-up by transactionId only", false, "unknown", "unclear: wallet service answered 500: internal error", "settled", "settled: the wallet confirmed the payment", "wallet" },
        { "look-up by id only", false, "unknown", "unclear: wallet service answered 500: internal error", "settled", "settled: the wallet confirmed the payment", "wallet" },
        // A wallet without look-ups by reference: a payment still processing is found by the id it came back with.
        { "processing, no reference look-ups", false, "unknown", "unclear: the wallet reports the payment as processing: Payment done.", "settled", "settled: the wallet confirmed the payment", "wallet" },
        // Only 2xx is an answer: a 300 with a paid body is unclear, as is a look-up answered 300.
        { "payment answered 300", false, "unknown", "unclear: wallet service answered 300: Payment done.", "settled", "settled: the wallet confirmed the payment", "wallet" },
        { "look-up answered 300", false, "unknown", "unclear: wallet service answered 500: internal error", "unknown", "still unclear: status look-up answered 300: Fetched transaction.", null },
        { "answered error", false, "failed", "refused: the wallet reports the payment error", "failed", "refused: the wallet reports the payment error", null },
        { "answered failed", false, "failed", "refused: the wallet reports the payment failed", "failed", "refused: the wallet reports the payment failed", null },
        { "no status", false, "unknown", "unclear: the wallet reports the payment as (no status): Payment sent.", "unknown", "still unclear: status look-up answered 404: No transaction has that id", "tx-none" },
        // A refusal's reason: error_description first, then message, then error.
        { "refused with a description", false, "failed", "refused: wallet service answered 400: no such gamer tag", "failed", "refused: wallet service answered 400: no such gamer tag", null },
        { "refused with a message", false, "failed", "refused: wallet service answered 400: Bad request", "failed", "refused: wallet service answered 400: Bad request", null },
        { "refused with an error", false, "failed", "refused: wallet service answered 400: invalid_request", "failed", "refused: wallet service answered 400: invalid_request", null },
    };

    [Theory]
    [MemberData(nameof(AnswerForms))]
    public async Task Each_form_of_the_wallets_answer_settles_refunds_or_holds_a_withdrawal_with_its_reason(
        string answer, bool paidAtOnce, string afterCall, string callNote, string afterPass, string passNote, string? paymentId)
    {
        var ticket = await LinkedPlayerAsync("form" + Math.Abs(answer.GetHashCode(StringComparison.Ordinal)) % 100000, 100);
        faults.Reshape = answer switch
        {
            "transactionId only" => (path, status, body) => (status, path == PaymentPath || path.StartsWith(LookupPath, StringComparison.Ordinal) ? Reworded(body, null, "id") : body),
            "id only" => (path, status, body) => (status, path == PaymentPath || path.StartsWith(LookupPath, StringComparison.Ordinal) ? Reworded(body, null, "transactionId") : body),
            "processing, no reference look-ups" => (path, status, body) => (status, path == PaymentPath ? Reworded(body, "processing", "id") : body),
            "payment answered 300" => (path, status, body) => (path == PaymentPath ? 300 : status, body),
            "look-up answered 300" => (path, status, body) => (path.StartsWith(LookupPath, StringComparison.Ordinal) ? 300 : status, body),
            "paid without an id" => (path, status, body) => (status, path == PaymentPath ? Reworded(body, null, "id", "transactionId") : body),
            "look-up by transactionId only" => (path, status, body) => (status, path.StartsWith(LookupPath, StringComparison.Ordinal) ? Reworded(body, null, "id") : body),
            "look-up by id only" => (path, status, body) => (status, path.StartsWith(LookupPath, StringComparison.Ordinal) ? Reworded(body, null, "transactionId") : body),
            _ => null,
        };
        faults.Answer = answer switch
        {
            "processing, no reference look-ups" => path => path.StartsWith(LookupPath + "reference/", StringComparison.Ordinal) ? (404, """{"success":false,"message":"Not found"}""") : null,
            "answered error" => path => Canned(path, 200, """{"success":true,"message":"Payment failed.","data":{"id":"tx-error","status":"error"}}"""),
            "answered failed" => path => Canned(path, 200, """{"success":true,"message":"Payment failed.","data":{"id":"tx-failed","status":"failed"}}"""),
            "no status" => path => Canned(path, 200, """{"success":true,"message":"Payment sent.","data":{"id":"tx-none"}}"""),
            "refused with a description" => path => Canned(path, 400, """{"error":"invalid_request","error_description":"no such gamer tag","message":"Bad request"}"""),
            "refused with a message" => path => Canned(path, 400, """{"error":"invalid_request","message":"Bad request"}"""),
            "refused with an error" => path => Canned(path, 400, """{"error":"invalid_request"}"""),
            _ => null,
        };
        faults.NextPayment = () => answer.StartsWith("look-up", StringComparison.Ordinal) ? PaymentFault.PayThen500 : PaymentFault.Pass;

        Assert.Equal(paidAtOnce, (await backend.ResultAsync(ticket, "withdraw", Backend.Amount(30))).Success);
        var called = await LastWithdrawalAsync();
        Assert.Equal((afterCall, callNote), (called.Status, called.Note));
        await Reconciler.RunOnceAsync(CancellationToken.None);
        var passed = await LastWithdrawalAsync();
        Assert.Equal((afterPass, passNote), (passed.Status, passed.Note));
        var made = await wallet.Running.Services.GetRequiredService<Db>().ReadAsync(c => c.Rows("SELECT id FROM wallet_payments", r => r.GetString(0)));
        // A canned answer never reached the wallet; every other payment was made there.
        Assert.Equal(faults.Answer?.Invoke(PaymentPath) is null ? 1 : 0, made.Count);
        Assert.Equal(paymentId == "wallet" ? made.Single() : paymentId, passed.PaymentId);
        Assert.Equal(afterPass == "failed" ? 100 : 70, await backend.PointsAsync(ticket));
    }

    /// <summary>Sign-in answers of another wallet's form, and user answers a login must not take.</summary>
    public static TheoryData<string, bool> SignInForms => new()
    {
        { "access token inside data", true },
        { "no access token", false },
        { "user without an e-mail", true },
        { "user without a gamer tag", false },
        { "user without an id", false },
        { "user refused", false },
        { "user answered with success false", false },
        { "user answered 500 with its body", false },
    };

    [Theory]
    [MemberData(nameof(SignInForms))]
    public async Task A_login_takes_the_token_in_either_form_and_only_a_whole_user(string answer, bool linked)
    {
        var (ticket, _) = await backend.LoginAsync("signin-" + answer.Replace(' ', '-'));
        faults.Reshape = (path, status, body) => answer switch
        {
            "access token inside data" when path == "v1/oauth2/token" =>
                (status, new JsonObject { ["success"] = true, ["message"] = "ok", ["data"] = new JsonObject { ["accessToken"] = JsonNode.Parse(body)!["access_token"]!.GetValue<string>() } }.ToJsonString()),
            "no access token" when path == "v1/oauth2/token" => (status, """{"success":true,"message":"ok","data":{}}"""),
            "user without an e-mail" when path == "v1/oauth2/user" => (status, Reworded(body, null, "email")),
            "user without a gamer tag" when path == "v1/oauth2/user" => (status, Reworded(body, null, "gamertag")),
            "user without an id" when path == "v1/oauth2/user" => (status, Reworded(body, null, "id")),
            "user refused" when path == "v1/oauth2/user" => (401, """{"success":false,"message":"Invalid or expired user token"}"""),
            "user answered with success false" when path == "v1/oauth2/user" => (status, body.Replace("\"success\":true", "\"success\":false", StringComparison.Ordinal)),
            "user answered 500 with its body" when path == "v1/oauth2/user" => (500, body),
            _ => (status, body),
        };
        var (verifier, challenge) = WalletFlow.NewPkce();
        var back = await WalletFlow.SignInAsync(wallet, challenge, "st", "formtag", "form@example.com");
        var result = (await backend.RunAsync(ticket, "getUserData", WalletFlow.ExchangeArgs(title, WalletFlow.Query(back, "code")!, verifier)))["FunctionResult"]!;

        Assert.Equal(linked, result["success"]!.GetValue<bool>());
        Assert.Equal(linked ? "formtag" : "", result["data"]!["gamertag"]!.GetValue<string>());
        Assert.Equal(linked && answer != "user without an e-mail" ? "form@example.com" : "", result["data"]!["email"]!.GetValue<string>());
        Assert.Equal(linked ? null : "The wallet login could not be completed", result["message"]?.GetValue<string>());
        var stored = await title.Running.Services.GetRequiredService<Db>().ReadAsync(c =>
            c.Rows("SELECT wallet_id, wallet_gamertag FROM players WHERE custom_id = $c", r => (r.NullableString(0), r.NullableString(1)), ("$c", "signin-" + answer.Replace(' ', '-'))).Single());
        Assert.Equal(linked, stored.Item1 is not null && stored.Item2 == "formtag");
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

    [Fact]
    public async Task A_withdrawal_with_neither_id_nor_reference_stays_open_and_the_pass_goes_on_to_the_next()
    {
        var ticket = await LinkedPlayerAsync("legacy", 100);
        faults.NextPayment = () => PaymentFault.PayThen500;
        Assert.False((await backend.ResultAsync(ticket, "withdraw", Backend.Amount(10))).Success);
        // As rows from before references were sent.
        var db = title.Running.Services.GetRequiredService<Db>();
        await db.WriteAsync(c => c.Run("UPDATE withdrawals SET reference = NULL"));
        Assert.False((await backend.ResultAsync(ticket, "withdraw", Backend.Amount(20))).Success);

        var pass = await Reconciler.RunOnceAsync(CancellationToken.None);
        Assert.Equal((2, 1, 0, 1), (pass.Looked, pass.Settled, pass.Refunded, pass.Open));
        var rows = await db.ReadAsync(c => c.Rows("SELECT amount, status, note FROM withdrawals ORDER BY id", r => (r.GetInt64(0), r.GetString(1), r.GetString(2))));
        Assert.Equal([(10L, "unknown", "still unclear: no transaction id and no reference to ask about"), (20L, "settled", "settled: the wallet confirmed the payment")], rows);
    }

    [Fact]
    public async Task A_pass_that_fails_is_logged_the_next_one_settles_and_disposing_the_reconciler_ends_its_passes()
    {
        await using var looping = await TestServices.StartAsync(o =>
        {
            o.WalletApiBaseUrl = faults.Base;
            o.WalletTimeoutSeconds = 5;
            o.ReconcileIntervalSeconds = 1;
        }, store: Store);
        var ticket = await LinkedPlayerAsync("looping", 100, looping);
        faults.NextPayment = () => PaymentFault.PayThen500;
        faults.LookupsFail = true;
        Assert.False((await new Backend(looping).ResultAsync(ticket, "withdraw", Backend.Amount(20))).Success);
        // Passes now fail outright: the ledger's table is gone for a while.
        var db = looping.Running.Services.GetRequiredService<Db>();
        await db.WriteAsync(c => c.Run("ALTER TABLE withdrawals RENAME TO withdrawals_away"));
        Assert.True(await Eventually(() => looping.Log.All.Contains("Withdrawal reconciliation pass failed", StringComparison.Ordinal)));
        await db.WriteAsync(c => c.Run("ALTER TABLE withdrawals_away RENAME TO withdrawals"));
        faults.LookupsFail = false;
        Assert.True(await Eventually(async () => await db.ReadAsync(c => c.Scalar<string>("SELECT status FROM withdrawals")) == "settled"));
        Assert.Equal(20_000, await PaidMsatAsync("looping"));

        var reconciler = looping.Running.Services.GetRequiredService<WithdrawalReconciler>();
        reconciler.Dispose();
        Assert.True(await Eventually(() => reconciler.ExecuteTask!.IsCompleted));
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
