using AutoFare.Services.Data;
using AutoFare.Services.Wallet;
using System.Data.Common;

namespace AutoFare.Services.Backend;

/// <summary>
/// The withdrawal ledger's steps. A withdrawal is reserved ('pending'), then settled ('settled'),
/// refunded after a definite refusal ('failed') or left reserved while the wallet's answer is
/// unclear ('unknown'). Each step out of 'pending' or 'unknown' happens once: whoever resolves a
/// withdrawal first wins, so a late answer and the reconciler can never both refund or settle it.
/// </summary>
internal static class PendingWithdrawals
{
    public const string Unresolved = "('pending', 'unknown')";

    /// <summary>
    /// The start-up pass over what a stopped process left 'pending'. With our own wallet in this
    /// process nothing can be in flight now, so its ledger answers (an unused reference is closed);
    /// otherwise the withdrawal becomes 'unknown' for the reconciler to ask about.
    /// On a shared database another instance may be paying a withdrawal right now: only one older
    /// than <paramref name="sharedGraceSeconds"/> (ServicesOptions.PendingWithdrawalGraceSeconds,
    /// past the wallet call's longest wait) is surely cut off.
    /// </summary>
    public static int Recover(Db db, bool localWallet, long now, int sharedGraceSeconds) => db.Write<int>(c =>
    {
        var before = db.Kind == StoreKind.Postgres ? now - sharedGraceSeconds : long.MaxValue;
        var rows = c.Rows($"SELECT id, reference FROM withdrawals WHERE status IN {(localWallet ? Unresolved : "('pending')")} AND created <= $before",
            r => (Id: r.GetInt64(0), Reference: r.NullableString(1)), ("$before", before));
        foreach (var w in rows)
        {
            if (!localWallet)
            {
                MarkUnknown(c, w.Id, null, "left unfinished by a stop; waiting for the wallet's answer", now);
                continue;
            }
            // Rows from before references were sent are found by their description.
            var paid = w.Reference is null
                ? c.Scalar<string>("SELECT id FROM wallet_payments WHERE description = $d", ("$d", WithdrawalText(w.Id)))
                : WalletStore.PaymentByReferenceOrClose(c, w.Reference, now)?.Id;
            if (paid is not null)
            {
                Settle(c, w.Id, paid, "settled from the wallet's ledger at start-up", now);
            }
            else
            {
                RefundOnce(c, w.Id, "the wallet's ledger has no payment for it; refunded at start-up", now);
            }
        }
        return rows.Count;
    });

    /// <summary>
    /// On a shared database an instance may die between reservation and payment, and nothing
    /// restarts it: a 'pending' withdrawal past the grace goes to the reconciler as 'unknown', so
    /// the wallet is asked about it (a reference the wallet never saw is closed and refused).
    /// </summary>
    public static Task<int> HandOverStaleAsync(Db db, long now, int sharedGraceSeconds, CancellationToken ct) => db.Kind != StoreKind.Postgres ? Task.FromResult(0) : db.WriteAsync(c => c.Run(
        "UPDATE withdrawals SET status = 'unknown', note = $n, checked = $t WHERE status = 'pending' AND created <= $before",
        ("$n", "left unfinished by an instance; waiting for the wallet's answer"), ("$t", now), ("$before", now - sharedGraceSeconds)), ct);

    public static string WithdrawalText(long id) => $"AutoFare withdrawal {id}";

    /// <summary>Marks the withdrawal paid; false when something else resolved it first.</summary>
    public static bool Settle(DbConnection c, long id, string? paymentId, string note, long now) => c.Run(
        $"UPDATE withdrawals SET status = 'settled', payment_id = COALESCE($p, payment_id), note = $n, checked = $t WHERE id = $id AND status IN {Unresolved}",
        ("$p", string.IsNullOrEmpty(paymentId) ? null : paymentId), ("$n", note), ("$t", now), ("$id", id)) == 1;

    /// <summary>Gives the reservation back, once; false when something else resolved it first.</summary>
    public static bool RefundOnce(DbConnection c, long id, string note, long now)
    {
        var row = c.Rows($"SELECT player_id, amount, day FROM withdrawals WHERE id = $id AND status IN {Unresolved}",
            r => (Player: r.GetString(0), Amount: r.GetInt64(1), Day: r.GetInt32(2)), ("$id", id)).FirstOrDefault();
        if (row.Player is null)
        {
            return false;
        }
        c.Run($"UPDATE withdrawals SET status = 'failed', note = $n, checked = $t WHERE id = $id AND status IN {Unresolved}", ("$n", note), ("$t", now), ("$id", id));
        Refund(c, row.Player, row.Amount, row.Day);
        return true;
    }

    /// <summary>Keeps the withdrawal reserved with what is known so far.</summary>
    public static void MarkUnknown(DbConnection c, long id, string? paymentId, string note, long now) => c.Run(
        $"UPDATE withdrawals SET status = 'unknown', payment_id = COALESCE($p, payment_id), note = $n, checked = $t WHERE id = $id AND status IN {Unresolved}",
        ("$p", string.IsNullOrEmpty(paymentId) ? null : paymentId), ("$n", note), ("$t", now), ("$id", id));

    public static void Refund(DbConnection c, string playerId, long amount, int day) => c.Run("""
        UPDATE players SET points = points + $a,
            redeemed_today = CASE WHEN redeemed_day = $d AND redeemed_today > $a THEN redeemed_today - $a WHEN redeemed_day = $d THEN 0 ELSE redeemed_today END
        WHERE id = $id
        """, ("$a", amount), ("$d", day), ("$id", playerId));
}
