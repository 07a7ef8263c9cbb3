using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace AutoFare.Services.Data;

/// <summary>Which database holds the services' data.</summary>
internal enum StoreKind
{
    Sqlite,
    Postgres,
}

/// <summary>
/// Opens connections to the services' database: a SQLite file (one process) or PostgreSQL (any number
/// of instances side by side). A write is one transaction in which read-check-update steps are atomic:
/// on SQLite one in-process gate and BEGIN IMMEDIATE; on PostgreSQL a serializable transaction, run
/// again when the server finds it raced another one, so every instance sees the same serial order.
/// </summary>
internal sealed class Db : IDisposable
{
    // A hot row (one player's balance hit by many calls at once) may need several rounds.
    private const int MaxWriteAttempts = 100;
    private const int FreeAttempts = 3;
    // Npgsql's own transaction: it sends BEGIN with the first statement, saving a round trip.
    private const string Serializable = "serializable";

    private readonly string connectionString;
    private readonly SemaphoreSlim writeGate = new(1, 1);
    private readonly NpgsqlDataSource? postgres;
    private long nextBucketSweep;

    private Db(StoreKind kind, string connectionString, string path, NpgsqlDataSource? postgres)
    {
        Kind = kind;
        this.connectionString = connectionString;
        Path = path;
        this.postgres = postgres;
    }

    public static Db ForSqlite(string path) => new(StoreKind.Sqlite, new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = SqliteOpenMode.ReadWriteCreate,
        Pooling = true,
        DefaultTimeout = 30,
    }.ToString(), path, null);

    public static Db ForPostgres(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        // The pool waits for a free connection rather than failing at once under a burst.
        if (builder.Timeout == 15)
        {
            builder.Timeout = 30;
        }
        // The same few statements run all the time: let the server keep their plans.
        if (builder.MaxAutoPrepare == 0)
        {
            builder.MaxAutoPrepare = 64;
        }
        // Queries here are synchronous on pool threads and wait on the network; a pool that grows
        // one thread at a time would queue a burst of calls behind a handful of threads.
        ThreadPool.GetMinThreads(out var workers, out var io);
        ThreadPool.SetMinThreads(Math.Max(workers, 128), io);
        return new Db(StoreKind.Postgres, builder.ConnectionString, "", NpgsqlDataSource.Create(builder.ConnectionString));
    }

    public StoreKind Kind { get; }

    /// <summary>The SQLite file; empty on PostgreSQL.</summary>
    public string Path { get; }

    public DbConnection Open()
    {
        if (postgres is not null)
        {
            return postgres.OpenConnection();
        }
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        // Per-connection settings; WAL itself is persistent and set by the schema step.
        connection.Run("PRAGMA busy_timeout = 5000; PRAGMA synchronous = NORMAL;");
        return connection;
    }

    /// <summary>Reads run at once on the caller's thread; WAL (or MVCC) lets them proceed beside a writer.</summary>
    public Task<T> ReadAsync<T>(Func<DbConnection, T> read)
    {
        using var connection = Open();
        return Task.FromResult(read(connection));
    }

    /// <summary>
    /// Runs <paramref name="write"/> in one transaction; it commits unless the step throws. On PostgreSQL
    /// the step may run more than once, so it must do nothing but database work.
    /// </summary>
    public async Task<T> WriteAsync<T>(Func<DbConnection, T> write, CancellationToken ct = default)
    {
        if (postgres is not null)
        {
            return await SerializableAsync(write, ct).ConfigureAwait(false);
        }
        await writeGate.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            return InTransaction(write, "BEGIN IMMEDIATE");
        }
        finally
        {
            writeGate.Release();
        }
    }

    /// <summary>
    /// A write whose every change is one statement that checks and changes a row at once (an
    /// UPDATE ... WHERE the rule still holds): on PostgreSQL it runs alone, without a serializable
    /// transaction around it, since the server re-checks the WHERE on the row's newest version under
    /// the row's lock. Reads the step makes after that statement must not decide anything.
    /// </summary>
    public async Task<T> WriteAtomicAsync<T>(Func<DbConnection, T> write, CancellationToken ct = default)
    {
        if (postgres is null)
        {
            return await WriteAsync(write, ct).ConfigureAwait(false);
        }
        await using var connection = await postgres.OpenConnectionAsync(ct).ConfigureAwait(false);
        return write(connection);
    }

    /// <summary>The same, blocking: for start-up work before any request arrives.</summary>
    public T Write<T>(Func<DbConnection, T> write)
    {
        if (postgres is not null)
        {
            // The services' one blocking wait: start-up, before Kestrel listens. Its only await is a
            // retry's short pause, so nothing it waits for needs this thread.
#pragma warning disable RS0030
            return SerializableAsync(write, CancellationToken.None).GetAwaiter().GetResult();
#pragma warning restore RS0030
        }
        writeGate.Wait();
        try
        {
            return InTransaction(write, "BEGIN IMMEDIATE");
        }
        finally
        {
            writeGate.Release();
        }
    }

    private async Task<T> SerializableAsync<T>(Func<DbConnection, T> write, CancellationToken ct)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                // Many writers on one row (one player's balance hit from everywhere at once) keep
                // undoing each other; after a few rounds they queue on one server-side lock instead,
                // held by the connection, so a dead instance's turn ends with its connection.
                return InTransaction(write, Serializable, queue: attempt > FreeAttempts);
            }
            catch (PostgresException e) when (PgDialect.IsRace(e) && attempt < MaxWriteAttempts)
            {
                // Spread the retries so the racers do not meet again at once.
                var ceiling = Math.Min(20, 1 << Math.Min(attempt, 5));
                await Task.Delay(Random.Shared.Next(1, ceiling + 1), ct).ConfigureAwait(false);
            }
        }
    }

    private T InTransaction<T>(Func<DbConnection, T> write, string begin, bool queue = false)
    {
        using var connection = Open();
        if (queue)
        {
            connection.Run("SELECT pg_advisory_lock($k)", ("$k", PgDialect.WriteQueueLock));
        }
        try
        {
            return InTransaction(connection, write, begin);
        }
        finally
        {
            if (queue && connection.State == System.Data.ConnectionState.Open)
            {
                try
                {
                    connection.Run("SELECT pg_advisory_unlock($k)", ("$k", PgDialect.WriteQueueLock));
                }
                catch (DbException)
                {
                    // A broken connection has lost the lock with its session.
                }
            }
        }
    }

    private static T InTransaction<T>(DbConnection connection, Func<DbConnection, T> write, string begin)
    {
        if (begin == Serializable)
        {
            using var transaction = connection.BeginTransaction(System.Data.IsolationLevel.Serializable);
            var done = write(connection);
            transaction.Commit();
            return done;
        }
        connection.Run(begin);
        try
        {
            var result = write(connection);
            connection.Run("COMMIT");
            return result;
        }
        catch
        {
            if (connection.State == System.Data.ConnectionState.Open)
            {
                try
                {
                    connection.Run("ROLLBACK");
                }
                catch (DbException)
                {
                    // The connection broke; the server rolls the transaction back on its own.
                }
            }
            throw;
        }
    }

    /// <summary>
    /// Takes one token from a bucket every instance shares (PostgreSQL only): refill and take in one
    /// statement on one row, so two instances never both take the last token. False when empty.
    /// </summary>
    public bool TakeSharedToken(string key, int capacity, long periodTicks, long nowTicks)
    {
        using var connection = Open();
        if (nowTicks >= Interlocked.Read(ref nextBucketSweep))
        {
            // A bucket idle for its whole period is full, the same as none: the longest period is an hour.
            Interlocked.Exchange(ref nextBucketSweep, nowTicks + TimeSpan.TicksPerMinute);
            connection.Run("DELETE FROM rate_buckets WHERE updated < $old", ("$old", nowTicks - TimeSpan.TicksPerHour));
        }
        return connection.Scalar<long?>(PgDialect.TakeToken, ("$k", key), ("$cap", (double)capacity), ("$period", (double)periodTicks), ("$now", nowTicks)) == 1;
    }

    /// <summary>Closes the pooled connections so the file (or the server's slots) are released at shutdown.</summary>
    public void Dispose()
    {
        writeGate.Dispose();
        if (postgres is not null)
        {
            postgres.Dispose();
            return;
        }
        using var connection = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(connection);
    }
}

/// <summary>
/// The few helpers every query goes through. SQL is written once, with $name parameters as SQLite
/// reads them; on PostgreSQL <see cref="PgDialect"/> rewrites the parameter marks.
/// </summary>
internal static class SqlExtensions
{
    public static DbCommand Command(this DbConnection connection, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        if (connection is NpgsqlConnection)
        {
            command.CommandText = PgDialect.Query(sql);
            foreach (var (name, value) in parameters)
            {
                command.Parameters.Add(PgDialect.Parameter(name, value));
            }
            return command;
        }
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value ?? DBNull.Value;
            command.Parameters.Add(parameter);
        }
        return command;
    }

    public static int Run(this DbConnection connection, string sql, params (string Name, object? Value)[] parameters)
    {
        using var command = connection.Command(sql, parameters);
        return command.ExecuteNonQuery();
    }

    public static T? Scalar<T>(this DbConnection connection, string sql, params (string Name, object? Value)[] parameters)
    {
        using var command = connection.Command(sql, parameters);
        var value = command.ExecuteScalar();
        if (value is null or DBNull)
        {
            return default;
        }
        return (T)Convert.ChangeType(value, Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T), System.Globalization.CultureInfo.InvariantCulture);
    }

    public static List<T> Rows<T>(this DbConnection connection, string sql, Func<DbDataReader, T> map, params (string Name, object? Value)[] parameters)
    {
        using var command = connection.Command(sql, parameters);
        using var reader = command.ExecuteReader();
        var rows = new List<T>();
        while (reader.Read())
        {
            rows.Add(map(reader));
        }
        return rows;
    }

    public static string? NullableString(this DbDataReader reader, int ordinal) =>
        reader.IsDBNull(ordinal) ? null : reader.GetString(ordinal);
}
