using System.Text.Json.Nodes;
using AutoFare.Services.Data;
using AutoFare.Services.Hosting;
using Microsoft.Extensions.Logging;

namespace AutoFare.Services.Backend.Functions;

/// <summary>
/// "withdraw": pays sats from the points balance to the linked wallet. The balance and the day's
/// allowance are checked and reserved in one immediate transaction before the payment goes out;
/// only a definite refusal gives the reservation back, an unclear answer leaves it to the reconciler.
/// </summary>
internal sealed class WithdrawFunction(Db db, ServiceClock clock, ServicesOptions options, WalletClient wallet, ILogger<WithdrawFunction> log) : ICloudFunction
{
    public const string LoginText = "please login with ZEBEDEE";
    public const string UnclearText = "The wallet has not confirmed this payment yet. Your sats stay reserved until it does, and come back if it was not made.";
    public const string RefusedText = "The payment could not be made; your sats are back in your balance";

    public string Name => "withdraw";

    private sealed record Reservation(long Id, long Amount, int Day, string Gamertag, string Reference);

    public async Task<JsonNode?> RunAsync(string playerId, JsonNode? args, CancellationToken ct)
    {
        var amount = FunctionArgs.Amount(args);
        JsonNode? refusal = null;
        var reserving = db.WriteAsync(c =>
        {
            var p = Players.Get(c, playerId);
            var today = clock.DayStamp;
            if (p.WalletGamertag is not null && today > p.RedeemedDay)
            {
                // The last withdrawals were on an earlier day: this call starts the new day and goes on to pay.
                c.Run("UPDATE players SET redeemed_today = 0, redeemed_day = $d WHERE id = $id", ("$d", today), ("$id", playerId));
                p = p with { RedeemedToday = 0, RedeemedDay = today };
            }
            refusal = Check(p, amount, today) ?? CheckWallet(c, p.WalletId, amount, today);
            if (refusal is not null)
            {
                return null;
            }
            c.Run("UPDATE players SET points = points - $a, redeemed_today = redeemed_today + $a WHERE id = $id", ("$a", amount), ("$id", playerId));
            // The reference goes with the payment: the wallet pays it once, and can be asked about it.
            // Stryker disable once String : the prefix only tells our references apart by eye; the hex id makes each unique
            var reference = "afw-" + Secrets.NewHexId(16).ToLowerInvariant();
            var id = c.Scalar<long>("""
                INSERT INTO withdrawals (player_id, amount, day, gamertag, status, created, reference, wallet_id)
                VALUES ($p, $a, $d, $g, 'pending', $t, $r, $w) RETURNING id
                """, ("$p", playerId), ("$a", amount), ("$d", today), ("$g", p.WalletGamertag), ("$t", clock.UnixSeconds), ("$r", reference), ("$w", p.WalletId));
            return new Reservation(id, amount, today, p.WalletGamertag!, reference);
        }, ct);
        // Stryker disable once Boolean : ConfigureAwait(true) is the same here: the services have no synchronisation context to come back to
        var reservation = await reserving.ConfigureAwait(false);
        if (reservation is null)
        {
            return refusal;
        }

        // Stryker disable once Boolean : ConfigureAwait(true) is the same here: the services have no synchronisation context to come back to
        var paid = await wallet.SendPaymentAsync(reservation.Gamertag, reservation.Amount, PendingWithdrawals.WithdrawalText(reservation.Id), reservation.Reference, CancellationToken.None).ConfigureAwait(false);
        // The player's request may be gone by now; the ledger is finished either way.
        switch (paid.Outcome)
        {
            case PaymentOutcome.Paid:
                // Stryker disable once Boolean : ConfigureAwait(true) is the same here: the services have no synchronisation context to come back to
                await db.WriteAsync(c => PendingWithdrawals.Settle(c, reservation.Id, paid.PaymentId, "paid", clock.UnixSeconds), CancellationToken.None).ConfigureAwait(false);
                return ResponseData.Of(Name, true, $"{reservation.Amount} {(reservation.Amount == 1 ? "sat" : "sats")} sent to {reservation.Gamertag}");
            case PaymentOutcome.Refused:
                log.LogWarning("Withdrawal {Id} of {Amount} sats was refused: {Reason}", reservation.Id, reservation.Amount, paid.Reason);
                // Stryker disable once Boolean : ConfigureAwait(true) is the same here: the services have no synchronisation context to come back to
                await db.WriteAsync(c => PendingWithdrawals.RefundOnce(c, reservation.Id, "refused: " + paid.Reason, clock.UnixSeconds), CancellationToken.None).ConfigureAwait(false);
                return ResponseData.Of(Name, false, RefusedText);
            default:
                // It may have been paid: giving the sats back now could pay twice. The reconciler asks the wallet.
                log.LogWarning("Withdrawal {Id} of {Amount} sats is unclear and stays reserved: {Reason}", reservation.Id, reservation.Amount, paid.Reason);
                // Stryker disable once Boolean : ConfigureAwait(true) is the same here: the services have no synchronisation context to come back to
                await db.WriteAsync(c =>
                {
                    PendingWithdrawals.MarkUnknown(c, reservation.Id, paid.PaymentId, "unclear: " + paid.Reason, clock.UnixSeconds);
                    return 0;
                }, CancellationToken.None).ConfigureAwait(false);
                return ResponseData.Of(Name, false, UnclearText);
        }
    }

    /// <summary>
    /// The day's allowance of the wallet, over every account it is or was linked to today: read in
    /// the transaction that reserves, so parallel withdrawals from several accounts cannot pass it.
    /// </summary>
    private JsonNode? CheckWallet(System.Data.Common.DbConnection c, string? walletId, long amount, int today)
    {
        var received = c.Scalar<long>("SELECT COALESCE(SUM(amount), 0) FROM withdrawals WHERE wallet_id = $w AND day = $d AND status IN ('settled', 'pending', 'unknown')",
            ("$w", walletId), ("$d", today));
        var left = options.WalletDailyWithdrawAllowance - received;
        if (left <= 0)
        {
            return ResponseData.Of(Name, false, $"This wallet has received today's {options.WalletDailyWithdrawAllowance} sats. Come back tomorrow!");
        }
        if (amount > left)
        {
            return ResponseData.Of(Name, false, $"This wallet can receive at most {left} more sats today");
        }
        return null;
    }

    private JsonNode? Check(PlayerRow p, long amount, int today)
    {
        if (p.WalletGamertag is null)
        {
            return ResponseData.Of(Name, false, LoginText);
        }
        var left = options.DailyWithdrawAllowance - p.RedeemedToday;
        if (left <= 0)
        {
            return ResponseData.Of(Name, false, $"You have withdrawn today's {options.DailyWithdrawAllowance} sats. Come back tomorrow!");
        }
        if (amount < 1)
        {
            return ResponseData.Of(Name, false, "Nothing to withdraw");
        }
        if (amount > left)
        {
            return ResponseData.Of(Name, false, $"You can withdraw at most {left} more sats today");
        }
        if (amount > p.Points)
        {
            return ResponseData.Of(Name, false, "NOT ENOUGH BALANCE!");
        }
        return null;
    }
}
