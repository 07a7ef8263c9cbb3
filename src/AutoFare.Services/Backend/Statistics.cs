using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using AutoFare.Services.Data;
using AutoFare.Services.Hosting;
using System.Data.Common;

namespace AutoFare.Services.Backend;

/// <summary>Player statistics and their leaderboards. A statistic keeps the highest value posted.</summary>
internal sealed partial class Statistics(Db db, ServiceClock clock, ServicesOptions options)
{
    public static readonly HashSet<string> UpdateFields = ["Statistics", "CustomTags"];
    public static readonly HashSet<string> LeaderboardFields = ["StatisticName", "StartPosition", "MaxResultsCount", "ProfileConstraints", "Version", "CustomTags"];
    public static readonly HashSet<string> AroundFields = ["StatisticName", "MaxResultsCount", "PlayFabId", "ProfileConstraints", "Version", "CustomTags"];

    [GeneratedRegex(@"^[A-Za-z0-9_.-]{1,50}\z")]
    private static partial Regex NamePattern();

    public async Task<JsonNode> UpdateAsync(BackendCall call)
    {
        var me = call.PlayerId;
        if (call.Body["Statistics"] is not JsonArray list || list.Count == 0 || list.Count > 50)
        {
            throw new BackendException(BackendError.InvalidParams("Statistics must hold 1 to 50 updates", "Statistics"));
        }
        var updates = list.Select(ReadUpdate).ToList();
        // With verified rides the board the game shows is the services' own: what a client posts for it
        // is kept beside it, never shown.
        if (options.VerifyRides == true)
            updates = updates.Select(u => u.Name == Rides.RideVerification.ShownStatistic ? (u.Name + Rides.RideVerification.ClientSuffix, u.Value) : u).ToList();
        await db.WriteAsync(c =>
        {
            foreach (var (name, value) in updates)
            {
                c.Run("""
                    INSERT INTO statistics (player_id, name, value, updated) VALUES ($p, $n, $v, $t)
                    ON CONFLICT (player_id, name) DO UPDATE SET value = excluded.value, updated = excluded.updated
                    WHERE excluded.value > statistics.value
                    """, ("$p", me), ("$n", name), ("$v", value), ("$t", clock.UtcNow.ToUnixTimeMilliseconds()));
            }
            return 0;
        }).ConfigureAwait(false);
        return new JsonObject();
    }

    public async Task<JsonNode> LeaderboardAsync(BackendCall call)
    {
        _ = call.PlayerId;
        var name = StatisticName(call);
        var start = call.OptionalInt("StartPosition") ?? 0;
        if (start < 0)
        {
            throw new BackendException(BackendError.InvalidParams("StartPosition must not be negative", "StartPosition"));
        }
        var max = MaxResults(call);
        var showName = ShowDisplayName(call);
        var (row, version, reset) = Shown(call, name);
        var rows = await db.ReadAsync(c => Page(c, row, start, max)).ConfigureAwait(false);
        return Board(rows.Select((r, i) => (r, start + i)), showName, version, reset);
    }

    /// <summary>
    /// The stored row a board request reads, its version and the next reset. With verified rides the
    /// shown statistic is the services' own, by period (<see cref="Rides.ShownPeriod"/>): the current
    /// one, or the earlier one the request's Version names. Any other statistic has the one version 0.
    /// </summary>
    private (string Row, int Version, DateTimeOffset? Reset) Shown(BackendCall call, string name)
    {
        var asked = call.OptionalInt("Version");
        if (options.VerifyRides != true || name != Rides.RideVerification.ShownStatistic)
        {
            if (asked is { } v && v != 0) throw new BackendException(BackendError.InvalidParams("The statistic has only version 0", "Version"));
            return (name, 0, null);
        }
        var current = Rides.ShownPeriod.Current(options, clock);
        var version = asked ?? current;
        // Version 0 is the board from before periods (its row kept the plain name).
        if (version > current || version < 0)
            throw new BackendException(BackendError.InvalidParams($"Version must be the current period or an ended one, 0 to {current}", "Version"));
        return (Rides.ShownPeriod.RowName(version), version, Rides.ShownPeriod.EndOf(options.ShownStatisticPeriod, clock.Zone, current));
    }

    public async Task<JsonNode> AroundPlayerAsync(BackendCall call)
    {
        var me = call.PlayerId;
        if (call.OptionalString("PlayFabId", 100) is { } asked && asked != me)
        {
            throw new BackendException(BackendError.NotAuthorized("A session may centre the leaderboard only on its own player"));
        }
        var name = StatisticName(call);
        var max = MaxResults(call);
        var showName = ShowDisplayName(call);
        var (row, version, reset) = Shown(call, name);
        var entries = await db.ReadAsync(c => Around(c, row, me, max)).ConfigureAwait(false);
        return Board(entries, showName, version, reset);
    }

    public Task<List<(string Name, long Value)>> OfPlayerAsync(string playerId) => db.ReadAsync(c =>
        c.Rows("SELECT name, value FROM statistics WHERE player_id = $p ORDER BY name", r => (r.GetString(0), r.GetInt64(1)), ("$p", playerId)));

    private static IEnumerable<(Entry Row, int Position)> Around(DbConnection c, string name, string me, int max)
    {
        var mine = c.Rows("SELECT value, updated FROM statistics WHERE player_id = $p AND name = $n",
            r => ((long Value, long Updated)?)(r.GetInt64(0), r.GetInt64(1)), ("$p", me), ("$n", name)).FirstOrDefault();
        if (mine is not { } own)
        {
            // Without a value the player stands after everyone who has one, at 0.
            var count = (int)c.Scalar<long>("SELECT COUNT(*) FROM statistics WHERE name = $n", ("$n", name));
            var from = Math.Max(0, count - (max - 1));
            var before = Page(c, name, from, count - from).Select((r, i) => (r, from + i)).ToList();
            var self = c.Rows("SELECT id, display_name FROM players WHERE id = $p", r => new Entry(r.GetString(0), r.NullableString(1), 0), ("$p", me)).First();
            before.Add((self, count));
            return before;
        }
        var rank = (int)c.Scalar<long>("""
            SELECT COUNT(*) FROM statistics WHERE name = $n AND (value > $v OR (value = $v AND (updated < $u OR (updated = $u AND player_id < $p))))
            """, ("$n", name), ("$v", own.Value), ("$u", own.Updated), ("$p", me));
        var start = Math.Max(0, rank - ((max - 1) / 2));
        return Page(c, name, start, max).Select((r, i) => (r, start + i)).ToList();
    }

    private static List<Entry> Page(DbConnection c, string name, int start, int count) => c.Rows("""
        SELECT s.player_id, p.display_name, s.value FROM statistics s JOIN players p ON p.id = s.player_id
        WHERE s.name = $n ORDER BY s.value DESC, s.updated, s.player_id LIMIT $count OFFSET $start
        """, r => new Entry(r.GetString(0), r.NullableString(1), r.GetInt64(2)), ("$n", name), ("$count", count), ("$start", start));

    private static JsonObject Board(IEnumerable<(Entry Row, int Position)> rows, bool showName, int version, DateTimeOffset? reset)
    {
        var list = new JsonArray();
        foreach (var (row, position) in rows)
        {
            var entry = new JsonObject { ["PlayFabId"] = row.PlayerId, ["StatValue"] = row.Value, ["Position"] = position };
            if (showName && row.DisplayName is not null)
            {
                entry["DisplayName"] = row.DisplayName;
                entry["Profile"] = new JsonObject { ["PlayerId"] = row.PlayerId, ["DisplayName"] = row.DisplayName };
            }
            list.Add(entry);
        }
        var board = new JsonObject { ["Leaderboard"] = list, ["Version"] = version };
        if (reset is { } r) board["NextReset"] = r.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        return board;
    }

    private static (string Name, long Value) ReadUpdate(JsonNode? node)
    {
        if (node is not JsonObject update)
        {
            throw new BackendException(BackendError.InvalidParams("Each statistic update must be an object", "Statistics"));
        }
        var known = new HashSet<string> { "StatisticName", "Value", "Version" };
        if (update.Any(p => !known.Contains(p.Key)))
        {
            throw new BackendException(BackendError.InvalidParams("Unknown field in a statistic update", "Statistics"));
        }
        var name = update["StatisticName"]?.GetValueKind() == JsonValueKind.String ? update["StatisticName"]!.GetValue<string>() : "";
        CheckName(name);
        var value = BackendCall.ReadInt(update["Value"], "Value") ?? throw new BackendException(BackendError.InvalidParams("Value is required", "Value"));
        return (name, value);
    }

    private static string StatisticName(BackendCall call)
    {
        var name = call.RequiredString("StatisticName", 100);
        CheckName(name);
        return name;
    }

    private static void CheckName(string name)
    {
        if (!NamePattern().IsMatch(name))
        {
            throw new BackendException(BackendError.InvalidParams("StatisticName must be 1 to 50 letters, digits, '_', '-' or '.'", "StatisticName"));
        }
    }

    private static int MaxResults(BackendCall call)
    {
        var max = call.OptionalInt("MaxResultsCount") ?? 10;
        if (max < 1 || max > 100)
        {
            throw new BackendException(BackendError.InvalidParams("MaxResultsCount must be between 1 and 100", "MaxResultsCount"));
        }
        return max;
    }

    private static bool ShowDisplayName(BackendCall call) => call.Body["ProfileConstraints"] switch
    {
        null => false,
        JsonObject constraints => constraints["ShowDisplayName"]?.GetValueKind() == JsonValueKind.True,
        _ => throw new BackendException(BackendError.InvalidParams("ProfileConstraints must be an object", "ProfileConstraints")),
    };

    private sealed record Entry(string PlayerId, string? DisplayName, long Value);
}
