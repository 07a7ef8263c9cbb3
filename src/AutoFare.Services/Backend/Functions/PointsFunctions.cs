using System.Globalization;
using System.Text.Json.Nodes;
using AutoFare.Services.Data;
using AutoFare.Services.Hosting;

namespace AutoFare.Services.Backend.Functions;

/// <summary>
/// "addPoint": whole amounts from 1 to the per-call maximum, within a daily total per player,
/// so a client cannot mint points by calling it with its own numbers.
/// </summary>
internal sealed class AddPointFunction(Db db, ServiceClock clock, ServicesOptions options) : ICloudFunction
{
    public string Name => "addPoint";

    public Task<JsonNode?> RunAsync(string playerId, JsonNode? args, CancellationToken ct)
    {
        var amount = FunctionArgs.Amount(args);
        if (amount < 1 || amount > options.AddPointMaxPerCall)
        {
            throw new CloudScriptException($"amount must be between 1 and {options.AddPointMaxPerCall}");
        }
        if (amount == ServicesOptions.MissionPoint && options.VerifyRides == true) return CreditMissionAsync(playerId, ct);
        if (options.VerifyRides == true) return CreditAwardAsync(playerId, amount, ct);
        return db.WriteAtomicAsync<JsonNode?>(c =>
        {
            var points = Credit(c, playerId, amount);
            if (points is null)
            {
                // Not credited: the account is gone (this throws) or the day's cap is reached.
                _ = Players.Get(c, playerId);
                return ResponseData.Of(Name, false, $"Daily points limit of {options.AddPointDailyLimit} reached");
            }
            return ResponseData.Of(Name, true, points.Value.ToString(CultureInfo.InvariantCulture));
        }, ct);
    }

    /// <summary>
    /// Credits the amount unless the day's cap would pass; the new balance, or null when not credited.
    /// The cap is checked in the statement that credits: one round trip, and two calls at once (from any
    /// instance) can never both pass a cap only one of them fits under.
    /// </summary>
    long? Credit(System.Data.Common.DbConnection c, string playerId, long amount) => c.Scalar<long?>("""
        UPDATE players SET
            points = points + $a,
            added_today = (CASE WHEN added_day = $d THEN added_today ELSE 0 END) + $a,
            added_day = $d
        WHERE id = $id AND (CASE WHEN added_day = $d THEN added_today ELSE 0 END) + $a <= $limit
        RETURNING points
        """, ("$a", amount), ("$d", clock.DayStamp), ("$id", playerId), ("$limit", options.AddPointDailyLimit));

    /// <summary>
    /// With verified rides the services write the shown score themselves, so the wheel's awards they
    /// credit raise it in the same transaction: the board counts every sat the services confirm.
    /// </summary>
    Task<JsonNode?> CreditAwardAsync(string playerId, long amount, CancellationToken ct) =>
        db.WriteAsync<JsonNode?>(c =>
        {
            var points = Credit(c, playerId, amount);
            if (points is null)
            {
                _ = Players.Get(c, playerId);
                return ResponseData.Of(Name, false, $"Daily points limit of {options.AddPointDailyLimit} reached");
            }
            Rides.RideVerification.RaiseShownScore(c, playerId, amount, options, clock);
            return ResponseData.Of(Name, true, points.Value.ToString(CultureInfo.InvariantCulture));
        }, ct);

    /// <summary>A mission's point: one verified ride taken and the point credited in one transaction, or neither.</summary>
    Task<JsonNode?> CreditMissionAsync(string playerId, CancellationToken ct) =>
        db.WriteAsync<JsonNode?>(c =>
        {
            var since = clock.UnixSeconds - options.RideCreditMinutes * 60L;
            var ride = Rides.RideVerification.TakeRide(c, playerId, since);
            if (ride is null)
            {
                _ = Players.Get(c, playerId);
                return ResponseData.Of(Name, false, "No verified ride to credit");
            }
            var points = Credit(c, playerId, ServicesOptions.MissionPoint);
            if (points is null) return ResponseData.Of(Name, false, $"Daily points limit of {options.AddPointDailyLimit} reached");
            Rides.RideVerification.MarkUsed(c, ride.Value, playerId, ServicesOptions.MissionPoint, options, clock);
            return ResponseData.Of(Name, true, points.Value.ToString(CultureInfo.InvariantCulture));
        }, ct);
}

/// <summary>"getPoints" and "getsatRedeemed": one of the player's two currencies as decimal text.</summary>
internal sealed class ReadBalanceFunction(string name, Func<PlayerRow, long> balance, Players players) : ICloudFunction
{
    public string Name => name;

    public async Task<JsonNode?> RunAsync(string playerId, JsonNode? args, CancellationToken ct)
    {
        FunctionArgs.None(args);
        // Stryker disable once Boolean : ConfigureAwait(true) is the same here: the services have no synchronisation context to come back to
        var p = await players.GetAsync(playerId).ConfigureAwait(false);
        return ResponseData.Of(Name, true, balance(p).ToString(CultureInfo.InvariantCulture));
    }
}

/// <summary>"UpdateHighScore": keeps the best score the player has reported.</summary>
internal sealed class UpdateHighScoreFunction(Db db) : ICloudFunction
{
    public string Name => "UpdateHighScore";

    public Task<JsonNode?> RunAsync(string playerId, JsonNode? args, CancellationToken ct)
    {
        var score = FunctionArgs.Amount(args);
        if (score < 0 || score > int.MaxValue)
        {
            throw new CloudScriptException("amount must be a score from 0 to 2147483647");
        }
        return db.WriteAsync<JsonNode?>(c =>
        {
            c.Run("UPDATE players SET high_score = MAX(high_score, $s) WHERE id = $id", ("$s", score), ("$id", playerId));
            var best = c.Scalar<long>("SELECT high_score FROM players WHERE id = $id", ("$id", playerId));
            return ResponseData.Of(Name, true, best.ToString(CultureInfo.InvariantCulture));
        }, ct);
    }
}
