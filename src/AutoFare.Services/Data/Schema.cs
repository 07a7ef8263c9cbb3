using System.Data.Common;

namespace AutoFare.Services.Data;

/// <summary>Creates the schema or brings an older file up to date, tracked by PRAGMA user_version (SQLite) or the schema_version table (PostgreSQL).</summary>
internal static class Schema
{
    private static readonly string[] Migrations =
    [
        """
        CREATE TABLE players (
            id TEXT PRIMARY KEY,
            custom_id TEXT NOT NULL UNIQUE,
            display_name TEXT UNIQUE COLLATE NOCASE,
            created INTEGER NOT NULL,
            last_login INTEGER NOT NULL,
            points INTEGER NOT NULL DEFAULT 0 CHECK (points >= 0),
            redeemed_today INTEGER NOT NULL DEFAULT 0 CHECK (redeemed_today >= 0),
            redeemed_day INTEGER NOT NULL,
            added_today INTEGER NOT NULL DEFAULT 0,
            added_day INTEGER NOT NULL,
            high_score INTEGER NOT NULL DEFAULT 0,
            wallet_id TEXT,
            wallet_gamertag TEXT,
            wallet_email TEXT
        );
        CREATE TABLE sessions (
            ticket_hash TEXT PRIMARY KEY,
            player_id TEXT NOT NULL REFERENCES players(id),
            expires INTEGER NOT NULL
        );
        CREATE TABLE statistics (
            player_id TEXT NOT NULL REFERENCES players(id),
            name TEXT NOT NULL,
            value INTEGER NOT NULL,
            updated INTEGER NOT NULL,
            PRIMARY KEY (player_id, name)
        );
        CREATE INDEX statistics_rank ON statistics (name, value DESC, updated, player_id);
        CREATE TABLE withdrawals (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            player_id TEXT NOT NULL REFERENCES players(id),
            amount INTEGER NOT NULL CHECK (amount > 0),
            day INTEGER NOT NULL,
            gamertag TEXT NOT NULL,
            status TEXT NOT NULL,
            payment_id TEXT,
            created INTEGER NOT NULL
        );
        CREATE TABLE wallets (
            id TEXT PRIMARY KEY,
            gamertag TEXT NOT NULL UNIQUE COLLATE NOCASE,
            email TEXT NOT NULL,
            balance_msat INTEGER NOT NULL DEFAULT 0,
            created INTEGER NOT NULL
        );
        CREATE TABLE wallet_requests (
            id_hash TEXT PRIMARY KEY,
            client_id TEXT NOT NULL,
            redirect_uri TEXT NOT NULL,
            challenge TEXT NOT NULL,
            scope TEXT NOT NULL,
            state TEXT NOT NULL,
            wallet_id TEXT REFERENCES wallets(id),
            expires INTEGER NOT NULL
        );
        CREATE TABLE wallet_codes (
            code_hash TEXT PRIMARY KEY,
            client_id TEXT NOT NULL,
            redirect_uri TEXT NOT NULL,
            challenge TEXT NOT NULL,
            scope TEXT NOT NULL,
            wallet_id TEXT NOT NULL REFERENCES wallets(id),
            expires INTEGER NOT NULL,
            used INTEGER NOT NULL DEFAULT 0
        );
        CREATE TABLE wallet_tokens (
            token_hash TEXT PRIMARY KEY,
            kind TEXT NOT NULL,
            wallet_id TEXT NOT NULL REFERENCES wallets(id),
            client_id TEXT NOT NULL,
            scope TEXT NOT NULL,
            code_hash TEXT,
            expires INTEGER NOT NULL
        );
        CREATE TABLE wallet_payments (
            id TEXT PRIMARY KEY,
            wallet_id TEXT NOT NULL REFERENCES wallets(id),
            amount_msat INTEGER NOT NULL CHECK (amount_msat > 0),
            description TEXT NOT NULL,
            status TEXT NOT NULL,
            created INTEGER NOT NULL
        );
        CREATE TABLE rtdb (
            id INTEGER PRIMARY KEY CHECK (id = 1),
            doc TEXT NOT NULL
        );
        """,
        """
        CREATE TABLE ad_requests (
            id TEXT PRIMARY KEY,
            format TEXT NOT NULL,
            unit_id TEXT NOT NULL,
            filled INTEGER NOT NULL,
            created INTEGER NOT NULL
        );
        """,
        """
        CREATE TABLE invites (
            invitee_id TEXT PRIMARY KEY REFERENCES players(id),
            inviter_id TEXT NOT NULL REFERENCES players(id),
            created INTEGER NOT NULL
        );
        CREATE INDEX invites_inviter ON invites (inviter_id);
        CREATE TABLE invite_rewards (
            inviter_id TEXT NOT NULL REFERENCES players(id),
            tier INTEGER NOT NULL,
            sats INTEGER NOT NULL,
            created INTEGER NOT NULL,
            PRIMARY KEY (inviter_id, tier)
        );
        """,
        // Money: payment references, settled or refunded once, per-wallet allowance.
        """
        ALTER TABLE withdrawals ADD COLUMN reference TEXT;
        ALTER TABLE withdrawals ADD COLUMN wallet_id TEXT;
        ALTER TABLE withdrawals ADD COLUMN note TEXT;
        ALTER TABLE withdrawals ADD COLUMN checked INTEGER;
        CREATE UNIQUE INDEX withdrawals_reference ON withdrawals (reference);
        CREATE INDEX withdrawals_status ON withdrawals (status);
        CREATE INDEX withdrawals_wallet_day ON withdrawals (wallet_id, day);
        ALTER TABLE wallet_payments ADD COLUMN reference TEXT;
        CREATE UNIQUE INDEX wallet_payments_reference ON wallet_payments (reference);
        CREATE TABLE wallet_closed_references (
            reference TEXT PRIMARY KEY,
            closed INTEGER NOT NULL
        );
        """,
        // Money: when a wallet was linked to an account, so the earliest link moves first.
        """
        ALTER TABLE players ADD COLUMN wallet_linked INTEGER;
        CREATE INDEX players_wallet ON players (wallet_id);
        """,
        // Rate-limit buckets shared by every instance on one database (PostgreSQL); unused on SQLite.
        """
        CREATE TABLE rate_buckets (
            key TEXT PRIMARY KEY,
            tokens REAL NOT NULL,
            updated INTEGER NOT NULL
        );
        CREATE INDEX rate_buckets_updated ON rate_buckets (updated);
        """,
        // Money: display names are unique on their folded form; existing names are folded at start.
        """
        ALTER TABLE players ADD COLUMN name_key TEXT;
        CREATE UNIQUE INDEX players_name_key ON players (name_key);
        """,
        // Rides the services drove again: the verified ones credit a mission's point once each.
        """
        CREATE TABLE rides (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            player_id TEXT NOT NULL,
            created INTEGER NOT NULL,
            status TEXT NOT NULL,
            reason TEXT,
            outcome TEXT NOT NULL,
            time_left REAL NOT NULL,
            fares INTEGER NOT NULL,
            episode INTEGER NOT NULL,
            verify_ms REAL NOT NULL,
            used INTEGER NOT NULL DEFAULT 0,
            recording BLOB
        );
        CREATE INDEX rides_player ON rides (player_id, status, used, created);
        """,
        // An episode's ghost: its best verified ride.
        """
        CREATE INDEX rides_ghost ON rides (episode, status, outcome, time_left DESC, id);
        """,
    ];

    public static int Version => Migrations.Length;

    /// <summary>A key of our own for the advisory lock that lets one instance migrate at a time.</summary>
    private const long MigrationLock = 0x4175746f46617265;

    public static void Apply(Db db)
    {
        using var connection = db.Open();
        if (db.Kind == StoreKind.Postgres)
        {
            ApplyPostgres(connection);
            return;
        }
        ApplySqlite(connection, Migrations);
    }

    // --- Realtime database: on SQLite a file of its own, so its writes never take the backend's write lock. ---

    // One row per leaf: the path is the keys joined by "/" (keys never hold "/"), so a subtree is
    // the range [path + "/", path + "0") in binary order; seq keeps the order values were written in.
    // Sizes are kept per top-level record and in all.
    private static readonly string[] RealtimeMigrations =
    [
        """
        CREATE TABLE rtdb_nodes (
            path TEXT PRIMARY KEY,
            value TEXT NOT NULL,
            bytes INTEGER NOT NULL,
            seq INTEGER NOT NULL
        );
        CREATE TABLE rtdb_records (
            record TEXT PRIMARY KEY,
            bytes INTEGER NOT NULL
        );
        CREATE TABLE rtdb_meta (
            name TEXT PRIMARY KEY,
            value INTEGER NOT NULL
        );
        """,
    ];

    private const long RealtimeMigrationLock = 0x4175746f46617266;

    /// <summary>The realtime database's tables: in its own SQLite file, or beside the others on PostgreSQL with their own version row.</summary>
    public static void ApplyRealtime(Db db)
    {
        using var connection = db.Open();
        if (db.Kind == StoreKind.Postgres)
        {
            ApplyPostgres(connection, RealtimeMigrations, "rtdb_schema_version", RealtimeMigrationLock, prelude: false);
            return;
        }
        ApplySqlite(connection, RealtimeMigrations);
    }

    // --- end of the realtime database's block ---

    private static void ApplySqlite(DbConnection connection, string[] migrations)
    {
        connection.Run("PRAGMA journal_mode = WAL;");
        var current = connection.Scalar<long>("PRAGMA user_version;");
        for (var i = (int)current; i < migrations.Length; i++)
        {
            connection.Run("BEGIN IMMEDIATE");
            try
            {
                connection.Run(migrations[i]);
                // PRAGMA takes no parameters; the value is our own loop counter.
                connection.Run($"PRAGMA user_version = {i + 1};");
                connection.Run("COMMIT");
            }
            catch
            {
                connection.Run("ROLLBACK");
                throw;
            }
        }
    }

    /// <summary>
    /// Several instances may start at once: the first takes the lock and migrates, the others wait
    /// for it and then find nothing left to do. One transaction, so a stop half-way leaves no trace.
    /// </summary>
    private static void ApplyPostgres(DbConnection connection) => ApplyPostgres(connection, Migrations, "schema_version", MigrationLock, prelude: true);

    // The table name and lock key are our own constants, never input.
    private static void ApplyPostgres(DbConnection connection, string[] migrations, string versionTable, long lockKey, bool prelude)
    {
        connection.Run("BEGIN");
        try
        {
            connection.Run("SELECT pg_advisory_xact_lock($k)", ("$k", lockKey));
            connection.Run($"CREATE TABLE IF NOT EXISTS {versionTable} (id INTEGER PRIMARY KEY CHECK (id = 1), version BIGINT NOT NULL)");
            var current = connection.Scalar<long?>($"SELECT version FROM {versionTable} WHERE id = 1") ?? 0;
            if (current < migrations.Length)
            {
                if (prelude)
                {
                    connection.Run(PgDialect.Prelude);
                }
                for (var i = (int)current; i < migrations.Length; i++)
                {
                    connection.Run(PgDialect.Migration(migrations[i]));
                }
                connection.Run($"INSERT INTO {versionTable} (id, version) VALUES (1, $v) ON CONFLICT (id) DO UPDATE SET version = excluded.version",
                    ("$v", (long)migrations.Length));
            }
            connection.Run("COMMIT");
        }
        catch
        {
            connection.Run("ROLLBACK");
            throw;
        }
    }
}
