using AutoFare.Services.Data;

namespace AutoFare.Services.Backend;

/// <summary>
/// Settles withdrawals a stopped process left between reservation and payment. With our own wallet
/// the ledger tells whether the payment went out; otherwise the sats stay reserved for a person to check.
/// </summary>
internal static class PendingWithdrawals
{
    /// <summary>
    /// On a shared database another instance may be paying a withdrawal right now; only one older
    /// than the wallet call's longest wait (15 s) and a margin is surely cut off.
    /// </summary>
    public const int SharedStoreGraceSeconds = 60;

    public static int Recover(Db db, bool localWallet) => db.Write(c =>
    {
        var before = db.Kind == StoreKind.Postgres ? DateTimeOffset.UtcNow.ToUnixTimeSeconds() - SharedStoreGraceSeconds : long.MaxValue;
        var pending = c.Rows("SELECT id, player_id, amount, day FROM withdrawals WHERE status = 'pending' AND created <= $before",
            r => (Id: r.GetInt64(0), Player: r.GetString(1), Amount: r.GetInt64(2), Day: r.GetInt32(3)), ("$before", before));
        foreach (var w in pending)
        {
            if (!localWallet)
            {
                c.Run("UPDATE withdrawals SET status = 'unknown' WHERE id = $id", ("$id", w.Id));
                continue;
            }
            var paid = c.Scalar<string>("SELECT id FROM wallet_payments WHERE description = $d", ("$d", WithdrawalText(w.Id)));
            if (paid is not null)
            {
                c.Run("UPDATE withdrawals SET status = 'settled', payment_id = $p WHERE id = $id", ("$p", paid), ("$id", w.Id));
                continue;
            }
            c.Run("UPDATE withdrawals SET status = 'failed' WHERE id = $id", ("$id", w.Id));
            Refund(c, w.Player, w.Amount, w.Day);
        }
        return pending.Count;
    });

    public static string WithdrawalText(long id) => $"AutoFare withdrawal {id}";

    public static void Refund(System.Data.Common.DbConnection c, string playerId, long amount, int day) => c.Run("""
        UPDATE players SET points = points + $a,
            redeemed_today = CASE WHEN redeemed_day = $d THEN MAX(0, redeemed_today - $a) ELSE redeemed_today END
        WHERE id = $id
        """, ("$a", amount), ("$d", day), ("$id", playerId));
}
