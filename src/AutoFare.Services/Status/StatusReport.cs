using AutoFare.Services.Data;

namespace AutoFare.Services.Status;

internal sealed record StatusPlayer(string Id, string? DisplayName, long Points, long RedeemedToday, long HighScore, string? Gamertag);
internal sealed record StatusWithdrawal(long Id, string PlayerId, long Amount, string Gamertag, string Status, long Created, string? Note, long? Checked);
internal sealed record StatusRefusal(long Id, string PlayerId, long Created, string Reason);
internal sealed record StatusRides(long Verified, long Refused, IReadOnlyList<double> SortedMs, IReadOnlyList<StatusRefusal> LastRefused)
{
    /// <summary>The verification time below which the given share of the rides finished (nearest rank).</summary>
    public double Percentile(double share) =>
        SortedMs.Count == 0 ? 0 : SortedMs[Math.Clamp((int)Math.Ceiling(share * SortedMs.Count) - 1, 0, SortedMs.Count - 1)];
}
internal sealed record StatusWallet(string Gamertag, long BalanceMsat, long Payments);
internal sealed record StatusReport(
    long PlayerCount, long PointsTotal, IReadOnlyList<StatusPlayer> Players,
    IReadOnlyList<StatusWithdrawal> Withdrawals, IReadOnlyList<StatusWallet> Wallets, long AdRequests, long AdFills,
    IReadOnlyList<StatusWithdrawal> Unresolved, long UnresolvedSats);

/// <summary>Read-only figures for whoever runs the services; no contact details, tickets or tokens.</summary>
internal sealed class StatusQueries(Db db)
{
    private const int Rows = 50;

    public Task<StatusReport> ReadAsync() => db.ReadAsync(c => new StatusReport(
        c.Scalar<long>("SELECT COUNT(*) FROM players"),
        c.Scalar<long>("SELECT COALESCE(SUM(points), 0) FROM players"),
        c.Rows("SELECT id, display_name, points, redeemed_today, high_score, wallet_gamertag FROM players ORDER BY points DESC, id LIMIT $n",
            r => new StatusPlayer(r.GetString(0), r.NullableString(1), r.GetInt64(2), r.GetInt64(3), r.GetInt64(4), r.NullableString(5)), ("$n", Rows)),
        c.Rows($"SELECT {WithdrawalColumns} FROM withdrawals ORDER BY id DESC LIMIT $n", Withdrawal, ("$n", Rows)),
        c.Rows("SELECT w.gamertag, w.balance_msat, (SELECT COUNT(*) FROM wallet_payments p WHERE p.wallet_id = w.id) FROM wallets w ORDER BY w.balance_msat DESC LIMIT $n",
            r => new StatusWallet(r.GetString(0), r.GetInt64(1), r.GetInt64(2)), ("$n", Rows)),
        c.Scalar<long>("SELECT COUNT(*) FROM ad_requests"),
        c.Scalar<long>("SELECT COUNT(*) FROM ad_requests WHERE filled = 1"),
        // Every one of them, however old: each is money the operator may have to settle by hand.
        c.Rows($"SELECT {WithdrawalColumns} FROM withdrawals WHERE status IN ('pending', 'unknown') ORDER BY id", Withdrawal),
        c.Scalar<long>("SELECT COALESCE(SUM(amount), 0) FROM withdrawals WHERE status IN ('pending', 'unknown')")));

    /// <summary>Rides verified and refused, the verification times of the last 10,000 (sorted), the last refusals.</summary>
    public Task<StatusRides> RidesAsync() => db.ReadAsync(c => new StatusRides(
        c.Scalar<long>("SELECT COUNT(*) FROM rides WHERE status = 'verified'"),
        c.Scalar<long>("SELECT COUNT(*) FROM rides WHERE status = 'refused'"),
        c.Rows("SELECT verify_ms FROM (SELECT verify_ms FROM rides ORDER BY id DESC LIMIT 10000) recent ORDER BY verify_ms", r => r.GetDouble(0)),
        c.Rows("SELECT id, player_id, created, reason FROM rides WHERE status = 'refused' ORDER BY id DESC LIMIT $n",
            r => new StatusRefusal(r.GetInt64(0), r.GetString(1), r.GetInt64(2), r.NullableString(3) ?? ""), ("$n", Rows))));

    private const string WithdrawalColumns = "id, player_id, amount, gamertag, status, created, note, checked";

    private static StatusWithdrawal Withdrawal(System.Data.Common.DbDataReader r) => new(
        r.GetInt64(0), r.GetString(1), r.GetInt64(2), r.GetString(3), r.GetString(4), r.GetInt64(5), r.NullableString(6), r.IsDBNull(7) ? null : r.GetInt64(7));
}
