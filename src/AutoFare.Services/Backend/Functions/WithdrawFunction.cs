using System.Text.Json.Nodes;
using AutoFare.Services.Data;
using AutoFare.Services.Hosting;
using Microsoft.Extensions.Logging;

namespace AutoFare.Services.Backend.Functions;

/// <summary>
/// "withdraw": pays sats from the points balance to the linked wallet. The balance and the day's
/// allowance are checked and reserved in one immediate transaction before the payment goes out;
/// a failed payment gives the reservation back.
/// </summary>
internal sealed class WithdrawFunction(Db db, ServiceClock clock, ServicesOptions options, WalletClient wallet, ILogger<WithdrawFunction> log) : ICloudFunction
{
    public const string LoginText = "please login with ZEBEDEE";

    public string Name => "withdraw";

    private sealed record Reservation(long Id, long Amount, int Day, string Gamertag);

    public async Task<JsonNode?> RunAsync(string playerId, JsonNode? args, CancellationToken ct)
    {
        var amount = FunctionArgs.Amount(args);
        JsonNode? refusal = null;
        var reservation = await db.WriteAsync(c =>
        {
            var p = Players.Get(c, playerId);
            var today = clock.DayStamp;
            if (p.WalletGamertag is not null && today > p.RedeemedDay)
            {
                // The last withdrawals were on an earlier day: this call starts the new day and goes on to pay.
                c.Run("UPDATE players SET redeemed_today = 0, redeemed_day = $d WHERE id = $id", ("$d", today), ("$id", playerId));
                p = p with { RedeemedToday = 0, RedeemedDay = today };
            }
            refusal = Check(p, amount, today);
            if (refusal is not null)
            {
                return null;
            }
            c.Run("UPDATE players SET points = points - $a, redeemed_today = redeemed_today + $a WHERE id = $id", ("$a", amount), ("$id", playerId));
            c.Run("INSERT INTO withdrawals (player_id, amount, day, gamertag, status, created) VALUES ($p, $a, $d, $g, 'pending', $t)",
                ("$p", playerId), ("$a", amount), ("$d", today), ("$g", p.WalletGamertag), ("$t", clock.UnixSeconds));
            return new Reservation(c.Scalar<long>("SELECT last_insert_rowid()"), amount, today, p.WalletGamertag!);
        }, ct).ConfigureAwait(false);
        if (reservation is null)
        {
            return refusal;
        }

        var paid = await wallet.SendPaymentAsync(reservation.Gamertag, reservation.Amount, PendingWithdrawals.WithdrawalText(reservation.Id), CancellationToken.None).ConfigureAwait(false);
        if (paid.Ok)
        {
            await db.WriteAsync(c => c.Run("UPDATE withdrawals SET status = 'settled', payment_id = $pid WHERE id = $id",
                ("$pid", paid.Value), ("$id", reservation.Id)), CancellationToken.None).ConfigureAwait(false);
            return ResponseData.Of(Name, true, $"{reservation.Amount} sats sent to {reservation.Gamertag}");
        }

        log.LogWarning("Withdrawal {Id} of {Amount} sats failed: {Reason}", reservation.Id, reservation.Amount, paid.Error);
        await db.WriteAsync(c =>
        {
            c.Run("UPDATE withdrawals SET status = 'failed' WHERE id = $id", ("$id", reservation.Id));
            PendingWithdrawals.Refund(c, playerId, reservation.Amount, reservation.Day);
            return 0;
        }, CancellationToken.None).ConfigureAwait(false);
        return ResponseData.Of(Name, false, "The payment could not be made; your sats are back in your balance");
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
