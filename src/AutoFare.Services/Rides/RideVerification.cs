using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using AutoFare.Services.Backend;
using AutoFare.Services.Data;
using AutoFare.Services.Hosting;
using Microsoft.Extensions.Logging;

namespace AutoFare.Services.Rides;

/// <summary>
/// "SubmitRide": a player's recording of a ride is driven again by the simulator on at most
/// <see cref="ServicesOptions.RideVerifyWorkers"/> threads at once, away from the request threads,
/// and its verified result (or the refusal and its reason) is kept for the mission's point.
/// </summary>
internal sealed class RideVerification(Db db, ServiceClock clock, ServicesOptions options, ILogger<RideVerification> log)
{
    public static readonly IReadOnlySet<string> SubmitFields = new HashSet<string>(StringComparer.Ordinal) { "Recording" };
    public static readonly IReadOnlySet<string> GhostFields = new HashSet<string>(StringComparer.Ordinal) { "Episode" };
    public const string Verified = "verified";
    public const string Refused = "refused";
    public const string Completed = "Completed";
    /// <summary>The statistic the game's leaderboard shows; with verification on, only verified rides raise it.</summary>
    public const string ShownStatistic = "PlayerScore";
    /// <summary>Where a client's own post for <see cref="ShownStatistic"/> is kept instead.</summary>
    public const string ClientSuffix = ".client";

    readonly SemaphoreSlim workers = new(Math.Max(1, options.RideVerifyWorkers));

    public async Task<JsonNode> SubmitAsync(BackendCall call, CancellationToken ct)
    {
        var player = call.PlayerId;
        var text = call.OptionalString("Recording", (int)Math.Min(int.MaxValue, options.MaxRequestBodyBytes))
            ?? throw new BackendException(BackendError.InvalidParams("Recording is required", "Recording"));
        byte[] bytes;
        try { bytes = Convert.FromBase64String(text); }
        catch (FormatException) { throw new BackendException(BackendError.InvalidParams("Recording must be base64", "Recording")); }
        if (options.RideSimulator is not { } simulator)
            throw new BackendException(BackendError.ServiceUnavailable("These services cannot verify rides"));

        SimulatedRide ride;
        var started = Stopwatch.GetTimestamp();
        await workers.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            ride = await Task.Run(() => Safe(simulator, bytes), ct).ConfigureAwait(false);
        }
        finally
        {
            workers.Release();
        }
        var ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        var error = ride.Error;
        if (error is null && !string.Equals(ride.Player, player, StringComparison.Ordinal))
            error = "The recording is of another player's ride";
        if (error is null && !ride.Reproduced) error = "The recording does not reproduce its result";
        var status = error is null ? Verified : Refused;
        var now = clock.UnixSeconds;
        var id = await db.WriteAsync(c => c.Scalar<long>("""
            INSERT INTO rides (player_id, created, status, reason, outcome, time_left, fares, episode, verify_ms, used, recording)
            VALUES ($p, $t, $s, $r, $o, $tl, $f, $e, $ms, 0, $rec)
            RETURNING id
            """, ("$p", player), ("$t", now), ("$s", status), ("$r", error), ("$o", ride.Outcome), ("$tl", (double)ride.TimeLeft),
            ("$f", ride.Fares), ("$e", ride.Episode), ("$ms", ms), ("$rec", status == Verified ? bytes : null)), ct).ConfigureAwait(false);
        if (error is not null) log.LogWarning("Ride {Id} of player {Player} refused: {Reason}", id, player, error);
        else log.LogInformation("Ride {Id} of player {Player} verified in {Ms:0} ms: {Outcome}, {TimeLeft:0.0} s left, fares {Fares}", id, player, ms, ride.Outcome, ride.TimeLeft, ride.Fares);
        return new JsonObject
        {
            ["RideId"] = id.ToString(CultureInfo.InvariantCulture),
            ["Verified"] = error is null,
            ["Outcome"] = ride.Outcome,
            ["TimeLeft"] = Math.Round(ride.TimeLeft, 3),
            ["Fares"] = ride.Fares,
            ["Error"] = error,
        };
    }

    /// <summary>
    /// "GetRideGhost": the recording of the episode's best verified completed ride (the most time left,
    /// the earliest first), for the game to drive beside the player. Only verified recordings are kept,
    /// so only those are served; what comes back is the recording (its header names the leader by the
    /// public player id the leaderboard shows too), the leader's shown name and the verified result.
    /// </summary>
    public async Task<JsonNode> GhostAsync(BackendCall call)
    {
        _ = call.PlayerId;
        var episode = call.OptionalInt("Episode") ?? throw new BackendException(BackendError.InvalidParams("Episode is required", "Episode"));
        if (episode is < 0 or > 1000) throw new BackendException(BackendError.InvalidParams("Episode is out of range", "Episode"));
        var max = Math.Max(0, options.RideGhostMaxBytes);
        var best = await db.ReadAsync(c => c.Rows("""
            SELECT r.id, r.player_id, p.display_name, r.time_left, r.fares, r.recording
            FROM rides r LEFT JOIN players p ON p.id = r.player_id
            WHERE r.episode = $e AND r.status = 'verified' AND r.outcome = 'Completed'
              AND r.recording IS NOT NULL AND length(r.recording) <= $max
            ORDER BY r.time_left DESC, r.id
            LIMIT 1
            """, r => (Id: r.GetInt64(0), Player: r.GetString(1), Name: r.NullableString(2), TimeLeft: r.GetDouble(3), Fares: r.GetInt32(4), Recording: (byte[])r.GetValue(5)),
            ("$e", episode), ("$max", (long)max)).FirstOrDefault()).ConfigureAwait(false);
        if (best.Recording is null) return new JsonObject { ["Found"] = false, ["Episode"] = episode };
        return new JsonObject
        {
            ["Found"] = true,
            ["Episode"] = episode,
            ["RideId"] = best.Id.ToString(CultureInfo.InvariantCulture),
            ["PlayFabId"] = best.Player,
            ["DisplayName"] = best.Name,
            ["TimeLeft"] = Math.Round(best.TimeLeft, 3),
            ["Fares"] = best.Fares,
            ["Recording"] = Convert.ToBase64String(best.Recording),
        };
    }

    SimulatedRide Safe(IRideSimulator simulator, byte[] bytes)
    {
        try { return simulator.Simulate(bytes); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.LogError(e, "The ride simulator failed");
            return new SimulatedRide(false, "", "", 0f, 0, 0, "The ride could not be driven again");
        }
    }

    /// <summary>
    /// Inside the mission point's transaction: takes the player's oldest verified, unused, completed ride
    /// of the last <see cref="ServicesOptions.RideCreditMinutes"/> minutes; null when there is none.
    /// </summary>
    public static long? TakeRide(System.Data.Common.DbConnection c, string playerId, long since) =>
        c.Scalar<long?>("""
            SELECT id FROM rides
            WHERE player_id = $p AND status = 'verified' AND used = 0 AND outcome = 'Completed' AND created >= $since
            ORDER BY id LIMIT 1
            """, ("$p", playerId), ("$since", since));

    /// <summary>The ride pays: it is used, and the player's shown score rises by the mission's point.</summary>
    public static void MarkUsed(System.Data.Common.DbConnection c, long rideId, string playerId, int points, ServicesOptions options, ServiceClock clock)
    {
        c.Run("UPDATE rides SET used = 1 WHERE id = $id", ("$id", rideId));
        RaiseShownScore(c, playerId, points, options, clock);
    }

    /// <summary>Inside a crediting transaction: the player's shown score of the current period rises by what was credited.</summary>
    public static void RaiseShownScore(System.Data.Common.DbConnection c, string playerId, long points, ServicesOptions options, ServiceClock clock)
    {
        var now = clock.UtcNow;
        c.Run("""
            INSERT INTO statistics (player_id, name, value, updated) VALUES ($p, $n, $v, $t)
            ON CONFLICT (player_id, name) DO UPDATE SET value = statistics.value + excluded.value, updated = excluded.updated
            """, ("$p", playerId), ("$n", ShownPeriod.RowName(ShownPeriod.VersionAt(options.ShownStatisticPeriod, clock.Zone, now))), ("$v", points), ("$t", now.ToUnixTimeMilliseconds()));
    }
}
