using System.Collections.Concurrent;
using AutoFare.Services.Data;
using AutoFare.Services.Hosting;
using System.Data.Common;

namespace AutoFare.Services.Backend;

internal sealed record PlayerRow(
    string Id, string CustomId, string? DisplayName, long Created, long LastLogin,
    long Points, long RedeemedToday, int RedeemedDay, long AddedToday, int AddedDay, long HighScore,
    string? WalletId, string? WalletGamertag, string? WalletEmail);

internal sealed record LoginOutcome(string SessionTicket, PlayerRow Player, bool NewlyCreated);

/// <summary>Player accounts and session tickets; a ticket is stored only as its hash.</summary>
internal sealed class Players(Db db, ServiceClock clock, ServicesOptions options)
{
    private const int MaxCachedSessions = 10_000;
    private const long SweepEverySeconds = 60;

    private long nextSweep;

    // Sessions are only ever added or expire, so a cached lookup stays true until its expiry.
    private readonly ConcurrentDictionary<string, (string PlayerId, long Expires)> sessions = new(StringComparer.Ordinal);

    private const string Columns =
        "id, custom_id, display_name, created, last_login, points, redeemed_today, redeemed_day, added_today, added_day, high_score, wallet_id, wallet_gamertag, wallet_email";

    public Task<LoginOutcome> LoginAsync(string customId, bool createAccount) => db.WriteAsync(c =>
    {
        var now = clock.UnixSeconds;
        var player = Find(c, "custom_id", customId);
        var created = false;
        if (player is null)
        {
            if (!createAccount)
            {
                throw new BackendException(BackendError.AccountNotFound("User not found"));
            }
            var id = Secrets.NewHexId(8);
            var today = clock.DayStamp;
            c.Run("INSERT INTO players (id, custom_id, created, last_login, redeemed_day, added_day) VALUES ($id, $cid, $now, $now, $day, $day)",
                ("$id", id), ("$cid", customId), ("$now", now), ("$day", today));
            created = true;
        }
        c.Run("UPDATE players SET last_login = $now WHERE custom_id = $cid", ("$now", now), ("$cid", customId));
        player = Find(c, "custom_id", customId)!;
        var ticket = Secrets.NewToken();
        // Expired tickets are swept now and then, not on every login: the sweep reads the whole
        // table, which would make every pair of concurrent logins conflict on a shared database.
        // Stryker disable once Equality,Boolean,Statement,Arithmetic : the sweep only keeps the table small; an expired ticket is refused by its row's expiry
        if (now >= Interlocked.Read(ref nextSweep))
        {
            Interlocked.Exchange(ref nextSweep, now + SweepEverySeconds);
            c.Run("DELETE FROM sessions WHERE expires <= $now", ("$now", now));
        }
        c.Run("INSERT INTO sessions (ticket_hash, player_id, expires) VALUES ($h, $p, $e)",
            ("$h", Secrets.Hash(ticket)), ("$p", player.Id), ("$e", now + (options.SessionHours * 3600L)));
        return new LoginOutcome(ticket, player, created);
    });

    /// <summary>The player a ticket belongs to, or null for an unknown or expired ticket.</summary>
    public async Task<string?> PlayerForTicketAsync(string ticket)
    {
        var hash = Secrets.Hash(ticket);
        var now = clock.UnixSeconds;
        // Stryker disable once Block : a miss reads the same session from the table
        if (sessions.TryGetValue(hash, out var known) && known.Expires > now)
        {
            return known.PlayerId;
        }
        // Stryker disable once Boolean : ConfigureAwait(true) is the same here: the services have no synchronisation context to come back to
        var row = await db.ReadAsync(c => c.Rows("SELECT player_id, expires FROM sessions WHERE ticket_hash = $h AND expires > $now",
            r => (PlayerId: r.GetString(0), Expires: r.GetInt64(1)), ("$h", hash), ("$now", now)).FirstOrDefault()).ConfigureAwait(false);
        // Stryker disable once Block : without it the null player is answered all the same, and its cached expiry of 0 is never taken
        if (row.PlayerId is null)
        {
            return null;
        }
        // Stryker disable once Equality,Boolean,Statement : the bound only keeps the memory in check; a cleared cache reads the table again
        if (sessions.Count > MaxCachedSessions)
        {
            sessions.Clear();
        }
        sessions[hash] = row;
        return row.PlayerId;
    }

    public Task<PlayerRow> GetAsync(string id) => db.ReadAsync(c => Get(c, id));

    public Task<bool> ExistsAsync(string customId) => db.ReadAsync(c => c.Scalar<long>("SELECT COUNT(*) FROM players WHERE custom_id = $c", ("$c", customId)) > 0);

    /// <summary>Sets the title display name; names are unique without regard to letter case.</summary>
    public async Task SetDisplayNameAsync(string id, string name)
    {
        var key = DisplayNames.Folded(name);
        try
        {
            // Stryker disable once Boolean : ConfigureAwait(true) is the same here: the services have no synchronisation context to come back to
            await db.WriteAsync(c =>
            {
                // The folded form decides; the older case-blind check on the name itself still stands beside it.
                var holder = c.Scalar<string>("SELECT id FROM players WHERE (name_key = $k OR display_name = $n) AND id <> $id", ("$k", key), ("$n", name), ("$id", id));
                if (holder is not null)
                {
                    // Stryker disable once Statement : the unique indexes on the name and on its folded form refuse the same names, answered the same below
                    throw new BackendException(BackendError.NameNotAvailable("Name not available"));
                }
                return c.Run("UPDATE players SET display_name = $n, name_key = $k WHERE id = $id", ("$n", name), ("$k", key), ("$id", id));
            }).ConfigureAwait(false);
        }
        catch (System.Data.Common.DbException e) when (IsUniqueViolation(e))
        {
            // Another player took it between the check and the write (on a shared database).
            throw new BackendException(BackendError.NameNotAvailable("Name not available"));
        }
    }

    private static bool IsUniqueViolation(System.Data.Common.DbException e) => e switch
    {
        Microsoft.Data.Sqlite.SqliteException s => s.SqliteErrorCode == 19,
        Npgsql.PostgresException p => p.SqlState == Npgsql.PostgresErrorCodes.UniqueViolation,
        _ => false,
    };

    /// <summary>
    /// Gives names stored before the folded form existed their folded form. A name whose folded form
    /// another player already holds keeps no key (and its name): the earlier holder keeps the claim.
    /// </summary>
    public static int FoldStoredNames(Db db) => db.Write(c =>
    {
        var rows = c.Rows("SELECT id, display_name FROM players WHERE display_name IS NOT NULL AND name_key IS NULL ORDER BY created, id",
            r => (Id: r.GetString(0), Name: r.GetString(1)));
        var folded = 0;
        foreach (var (playerId, name) in rows)
        {
            var key = DisplayNames.Folded(name);
            if (c.Scalar<long>("SELECT COUNT(*) FROM players WHERE name_key = $k", ("$k", key)) == 0)
            {
                // Stryker disable once Assignment : the count is not read
                folded += c.Run("UPDATE players SET name_key = $k WHERE id = $id", ("$k", key), ("$id", playerId));
            }
        }
        return folded;
    });

    public static PlayerRow Get(DbConnection c, string id) =>
        Find(c, "id", id) ?? throw new BackendException(BackendError.AccountNotFound("User not found"));

    // The column is one of our two literals, never caller input.
    private static PlayerRow? Find(DbConnection c, string column, string value) =>
        c.Rows($"SELECT {Columns} FROM players WHERE {column} = $v", Map, ("$v", value)).FirstOrDefault();

    private static PlayerRow Map(DbDataReader r) => new(
        r.GetString(0), r.GetString(1), r.NullableString(2), r.GetInt64(3), r.GetInt64(4),
        r.GetInt64(5), r.GetInt64(6), r.GetInt32(7), r.GetInt64(8), r.GetInt32(9), r.GetInt64(10),
        r.NullableString(11), r.NullableString(12), r.NullableString(13));
}
