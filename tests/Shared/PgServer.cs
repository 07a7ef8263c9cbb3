// Test support, also compiled into the services bench: it blocks its own thread on purpose. The ban on
// blocking waits guards the game's main thread, which never runs this.
#pragma warning disable RS0030
using System.Diagnostics;
using Npgsql;

namespace AutoFare.Tests.Shared;

/// <summary>
/// One throwaway PostgreSQL cluster per test process, made by scripts/pg-cluster.sh in a temporary
/// folder on a loopback port and stopped when the process ends (the script's watcher stops it also
/// after a kill). AUTOFARE_TEST_POSTGRES may name a server to use instead (a connection string to a
/// user that may create databases). Every caller gets a database of its own.
/// </summary>
public static class PgServer
{
    public const string StoreTrait = "Store";
    public const string Postgres = "Postgres";

    /// <summary>Tests that kill the one server of the process run one at a time (an xunit collection).</summary>
    public const string KillsCollection = "Kills of the database server";

    private static readonly Lazy<string> Admin = new(Start, LazyThreadSafetyMode.ExecutionAndPublication);
    private static string? folder;

    /// <summary>A connection string to a database created for <paramref name="name"/> unless it exists already.</summary>
    public static string Database(string name)
    {
        var db = DatabaseName(name);
        using var admin = new NpgsqlConnection(Admin.Value);
        admin.Open();
        using (var exists = new NpgsqlCommand("SELECT 1 FROM pg_database WHERE datname = @n", admin))
        {
            exists.Parameters.AddWithValue("n", db);
            if (exists.ExecuteScalar() is null)
            {
                // A name we made of hex digits: safe as an identifier.
                using var create = new NpgsqlCommand($"CREATE DATABASE \"{db}\" TEMPLATE template0 ENCODING 'UTF8'", admin);
                try
                {
                    create.ExecuteNonQuery();
                }
                catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.DuplicateDatabase)
                {
                    // made by a peer at the same moment
                }
            }
        }
        return new NpgsqlConnectionStringBuilder(Admin.Value) { Database = db, Pooling = true, Timeout = 60, CommandTimeout = 120 }.ConnectionString;
    }

    /// <summary>Drops the database of <paramref name="name"/>, closing whatever is still connected to it.</summary>
    public static void Drop(string name)
    {
        using var admin = new NpgsqlConnection(Admin.Value);
        admin.Open();
        using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS \"{DatabaseName(name)}\" WITH (FORCE)", admin);
        drop.ExecuteNonQuery();
    }

    /// <summary>Stops the cluster and starts it again on the same port: the server "crashes" under the services.</summary>
    public static void Kill()
    {
        _ = Admin.Value;
        var pidFile = Path.Combine(folder ?? throw new InvalidOperationException("an outside server cannot be killed"), "data", "postmaster.pid");
        var pid = int.Parse(File.ReadLines(pidFile).First(), System.Globalization.CultureInfo.InvariantCulture);
        // The whole server at once, as a power cut would: the postmaster and every backend it forked.
        var children = Directory.GetDirectories("/proc")
            .Select(d => int.TryParse(Path.GetFileName(d), out var id) ? id : 0)
            .Where(id => id > 0 && ParentOf(id) == pid).ToList();
        using var server = Process.GetProcessById(pid);
        server.Kill();
        foreach (var child in children)
        {
            try
            {
                using var c = Process.GetProcessById(child);
                c.Kill();
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException)
            {
                // already gone
            }
        }
        server.WaitForExit();
        // The children go with the postmaster; wait until the port is free.
        for (var i = 0; i < 100 && File.Exists(pidFile) && IsRunning(pidFile); i++)
        {
            Task.Delay(100).GetAwaiter().GetResult();
        }
    }

    /// <summary>Starts the killed cluster again (crash recovery runs) and waits until it answers.</summary>
    public static void Restart()
    {
        var port = File.ReadAllText(Path.Combine(folder!, "port")).Trim();
        Script("start", folder!, port, "--watch", Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture), "--remove");
    }

    private static int ParentOf(int pid)
    {
        try
        {
            // /proc/PID/stat: "pid (name) state ppid ..."; the name may hold spaces, so read after the last ')'.
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            var rest = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return int.Parse(rest[1], System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or FormatException or IndexOutOfRangeException or ArgumentOutOfRangeException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    private static bool IsRunning(string pidFile)
    {
        try
        {
            var pid = int.Parse(File.ReadLines(pidFile).First(), System.Globalization.CultureInfo.InvariantCulture);
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or IOException or FormatException or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>Runs one statement as the cluster's owner.</summary>
    public static void Execute(string sql)
    {
        using var admin = new NpgsqlConnection(Admin.Value);
        admin.Open();
        using var command = new NpgsqlCommand(sql, admin);
        command.ExecuteNonQuery();
    }

    /// <summary>Transactions committed and rolled back in the database of <paramref name="name"/> so far.</summary>
    public static (long Commits, long Rollbacks) Transactions(string name)
    {
        using var admin = new NpgsqlConnection(Admin.Value);
        admin.Open();
        using var command = new NpgsqlCommand("SELECT xact_commit, xact_rollback FROM pg_stat_database WHERE datname = @n", admin);
        command.Parameters.AddWithValue("n", DatabaseName(name));
        using var reader = command.ExecuteReader();
        return reader.Read() ? (reader.GetInt64(0), reader.GetInt64(1)) : (0, 0);
    }

    public static string DatabaseName(string name) =>
        "t" + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(name)))[..20].ToLowerInvariant();

    private static string Start()
    {
        var outside = Environment.GetEnvironmentVariable("AUTOFARE_TEST_POSTGRES");
        if (!string.IsNullOrWhiteSpace(outside))
        {
            return outside;
        }
        folder = Path.Combine(Path.GetTempPath(), $"autofare-pg-{Environment.ProcessId}-{Guid.NewGuid():N}"[..40]);
        // The watcher stops the cluster and removes its folder when this process ends, however it ends.
        var url = Script("start", folder, "0", "--watch", Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture), "--remove");
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Script("stop", folder);
                Directory.Delete(folder, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                // the watcher stops it; a leftover temp folder is harmless
            }
        };
        // Many test classes make their databases at once on a loaded machine: wait as long as it takes.
        return new NpgsqlConnectionStringBuilder(url) { Database = "postgres", Pooling = false, Timeout = 120, CommandTimeout = 0 }.ConnectionString;
    }

    private static string Script(params string[] args)
    {
        var script = Path.Combine(RepoRoot(), "scripts", "pg-cluster.sh");
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(script);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        using var p = Process.Start(start)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException(
                $"PostgreSQL could not be started by scripts/pg-cluster.sh (exit {p.ExitCode}): {stderr.GetAwaiter().GetResult().Trim()}. " +
                "Install the postgresql package, or leave these tests out with --filter \"Store!=Postgres\".");
        }
        return stdout.GetAwaiter().GetResult().Trim().Split('\n').LastOrDefault()?.Trim() ?? "";
    }

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "AutoFare.sln")))
            {
                return dir.FullName;
            }
        }
        throw new InvalidOperationException("the repository root (AutoFare.sln) is not above " + AppContext.BaseDirectory);
    }
}
