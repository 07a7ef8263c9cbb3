using System.Data.Common;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using AutoFare.Services.Data;
using Microsoft.Extensions.Logging;

namespace AutoFare.Services.RealtimeDb;

/// <summary>A write refused because a record or the whole database would pass its quota.</summary>
internal sealed class QuotaExceededException(string message) : Exception(message);

/// <summary>
/// The realtime database's tree, one row per stored value (on SQLite in a data file of its own).
/// A write touches only the rows under its path (and the few above it), so it costs what it
/// writes, and it never waits on the backend's write lock.
/// </summary>
internal sealed class RealtimeStore : IDisposable
{
    private const string TotalName = "bytes";
    private const string MigratedName = "migrated";
    private const string SeqName = "seq";
    // Old trees were written up to the JSON writer's own depth limit; read them with room to spare.
    private const int OldTreeMaxDepth = 4096;

    private readonly Db db;
    private readonly Db backend;
    private readonly ServicesOptions options;

    public RealtimeStore(Db realtime, Db backend, ServicesOptions options, ILogger<RealtimeStore> log)
    {
        db = realtime;
        this.backend = backend;
        this.options = options;
        MoveOldTree(backend, log);
    }

    /// <summary>The value at the path, arrays restored; an absent path reads as null.</summary>
    public Task<JsonNode?> GetAsync(DbPath path) => db.ReadAsync(c =>
    {
        var (where, parameters) = Under(path.Keys);
        var rows = c.Rows("SELECT path, value FROM rtdb_nodes" + where + " ORDER BY seq", r => (Path: r.GetString(0), Value: r.GetString(1)), parameters);
        if (rows.Count == 0)
        {
            return null;
        }
        var prefix = Join(path.Keys);
        var exact = rows.FirstOrDefault(r => r.Path == prefix);
        if (exact.Path is not null && path.Keys.Count > 0)
        {
            return Leaf(exact.Value);
        }
        var root = new JsonObject();
        var skip = path.Keys.Count == 0 ? 0 : prefix.Length + 1;
        foreach (var (rowPath, value) in rows)
        {
            var keys = rowPath[skip..].Split('/');
            var parent = root;
            for (var i = 0; i < keys.Length - 1; i++)
            {
                if (parent[keys[i]] is not JsonObject next)
                {
                    next = new JsonObject();
                    parent[keys[i]] = next;
                }
                parent = next;
            }
            parent[keys[^1]] = Leaf(value);
        }
        return ArrayForm.Read(root);
    });

    /// <summary>How many top-level records the database holds, and their bytes, as the quotas count them.</summary>
    public Task<(long Records, long Bytes)> UsageAsync() => db.ReadAsync(c => (
        c.Scalar<long>("SELECT COUNT(*) FROM rtdb_records"),
        c.Scalar<long?>("SELECT value FROM rtdb_meta WHERE name = $n", ("$n", TotalName)) ?? 0));

    /// <summary>
    /// Replaces the value at each path in turn (null removes it), in one transaction; values are
    /// already in stored form (no arrays). Throws <see cref="QuotaExceededException"/> and keeps
    /// nothing when a record or the whole database would grow past its quota.
    /// </summary>
    public Task WriteAsync(IReadOnlyList<(DbPath Path, JsonNode? Value)> writes) => db.WriteAsync(c =>
    {
        var growth = new Dictionary<string, long>(StringComparer.Ordinal);
        var cleared = false;
        var seq = new Seq(c);
        foreach (var (path, value) in writes)
        {
            if (path.Keys.Count == 0)
            {
                c.Run("DELETE FROM rtdb_nodes");
                c.Run("DELETE FROM rtdb_records");
                c.Run("DELETE FROM rtdb_meta WHERE name = $n", ("$n", TotalName));
                growth.Clear();
                cleared = true;
                if (value is JsonObject top)
                {
                    foreach (var (key, child) in top)
                    {
                        Add(growth, key, Insert(c, seq, [key], child));
                    }
                }
                continue;
            }
            var record = path.Keys[0];
            Add(growth, record, -Remove(c, path.Keys, HoldsValue(value)) + Insert(c, seq, path.Keys, value));
        }
        CheckAndCount(c, growth, cleared);
        seq.Save();
        return 0;
    });

    // On PostgreSQL the store is the backend's own database, which the services dispose themselves.
    public void Dispose()
    {
        if (!ReferenceEquals(db, backend))
        {
            db.Dispose();
        }
    }

    /// <summary>
    /// Deletes the value at the path and, when a value is about to be stored there, any value at a
    /// key above it (it becomes an object); answers the bytes freed. Removing nothing below a
    /// value leaves that value alone.
    /// </summary>
    private static long Remove(DbConnection c, IReadOnlyList<string> keys, bool storing)
    {
        var (where, parameters) = Under(keys);
        var freed = c.Scalar<long?>("SELECT SUM(bytes) FROM rtdb_nodes" + where, parameters) ?? 0;
        c.Run("DELETE FROM rtdb_nodes" + where, parameters);
        for (var i = 1; storing && i < keys.Count; i++)
        {
            var above = Join(keys.Take(i));
            freed += c.Scalar<long?>("SELECT bytes FROM rtdb_nodes WHERE path = $p", ("$p", above)) ?? 0;
            c.Run("DELETE FROM rtdb_nodes WHERE path = $p", ("$p", above));
        }
        return freed;
    }

    /// <summary>Stores every value of the tree under the path in document order, without recursion; answers the bytes used.</summary>
    private static long Insert(DbConnection c, Seq seq, IReadOnlyList<string> keys, JsonNode? value)
    {
        long used = 0;
        var pending = new Stack<(string Path, JsonNode? Node)>();
        pending.Push((Join(keys), value));
        while (pending.Count > 0)
        {
            var (path, node) = pending.Pop();
            switch (node)
            {
                case null:
                    break;
                case JsonObject obj:
                    // Pushed last to first, so the first member is stored first.
                    foreach (var (key, child) in obj.Reverse())
                    {
                        pending.Push((path + "/" + key, child));
                    }
                    break;
                case JsonArray array:
                    for (var i = array.Count - 1; i >= 0; i--)
                    {
                        pending.Push((path + "/" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), array[i]));
                    }
                    break;
                default:
                    used += InsertLeaf(c, path, node.ToJsonString(), seq.Next());
                    break;
            }
        }
        return used;
    }

    private static long InsertLeaf(DbConnection c, string path, string json, long seq)
    {
        long bytes = Encoding.UTF8.GetByteCount(path) + Encoding.UTF8.GetByteCount(json);
        c.Run("INSERT INTO rtdb_nodes (path, value, bytes, seq) VALUES ($p, $v, $b, $s)", ("$p", path), ("$v", json), ("$b", bytes), ("$s", seq));
        return bytes;
    }

    /// <summary>The write-order counter, read once per transaction and saved at its end.</summary>
    private sealed class Seq(DbConnection c)
    {
        private readonly long start = c.Scalar<long?>("SELECT value FROM rtdb_meta WHERE name = $n", ("$n", SeqName)) ?? 0;
        private long next = -1;

        public long Next() => next = (next < 0 ? start : next) + 1;

        public void Save()
        {
            if (next >= 0)
            {
                c.Run("INSERT INTO rtdb_meta (name, value) VALUES ($n, $v) ON CONFLICT (name) DO UPDATE SET value = excluded.value", ("$n", SeqName), ("$v", next));
            }
        }
    }

    /// <summary>Updates the kept sizes; refuses growth past a quota (a record or the database already over it may still shrink).</summary>
    private void CheckAndCount(DbConnection c, Dictionary<string, long> growth, bool cleared)
    {
        long change = 0;
        foreach (var (record, delta) in growth)
        {
            if (delta == 0)
            {
                continue;
            }
            change += delta;
            var before = c.Scalar<long?>("SELECT bytes FROM rtdb_records WHERE record = $r", ("$r", record)) ?? 0;
            var after = before + delta;
            if (delta > 0 && after > options.RealtimeDbRecordQuotaBytes)
            {
                throw new QuotaExceededException(
                    $"Write refused: record '{record}' would hold {after} bytes; the limit per record is {options.RealtimeDbRecordQuotaBytes} bytes.");
            }
            if (after <= 0)
            {
                c.Run("DELETE FROM rtdb_records WHERE record = $r", ("$r", record));
            }
            else
            {
                c.Run("INSERT INTO rtdb_records (record, bytes) VALUES ($r, $b) ON CONFLICT (record) DO UPDATE SET bytes = excluded.bytes",
                    ("$r", record), ("$b", after));
            }
        }
        if (change == 0 && !cleared)
        {
            return;
        }
        var total = (c.Scalar<long?>("SELECT value FROM rtdb_meta WHERE name = $n", ("$n", TotalName)) ?? 0) + change;
        if (change > 0 && total > options.RealtimeDbTotalQuotaBytes)
        {
            throw new QuotaExceededException(
                $"Write refused: the database would hold {total} bytes; its limit is {options.RealtimeDbTotalQuotaBytes} bytes.");
        }
        c.Run("INSERT INTO rtdb_meta (name, value) VALUES ($n, $v) ON CONFLICT (name) DO UPDATE SET value = excluded.value",
            ("$n", TotalName), ("$v", total));
    }

    /// <summary>Whether the tree holds any scalar: null, empty objects and objects of them store nothing.</summary>
    private static bool HoldsValue(JsonNode? node) => node switch
    {
        null => false,
        JsonObject obj => obj.Any(p => HoldsValue(p.Value)),
        JsonArray array => array.Any(HoldsValue),
        _ => true,
    };

    private static void Add(Dictionary<string, long> growth, string record, long delta) =>
        growth[record] = growth.GetValueOrDefault(record) + delta;

    /// <summary>The rows at and under the keys: the exact path, and the range of its children in binary order.</summary>
    private static (string Where, (string, object?)[] Parameters) Under(IReadOnlyList<string> keys)
    {
        if (keys.Count == 0)
        {
            return ("", []);
        }
        var path = Join(keys);
        return (" WHERE path = $p OR (path >= $lo AND path < $hi)", [("$p", path), ("$lo", path + "/"), ("$hi", path + "0")]);
    }

    private static string Join(IEnumerable<string> keys) => string.Join('/', keys);

    // Stored values are JSON scalars the database wrote itself; one that will not parse is kept as text.
    private static JsonNode? Leaf(string json)
    {
        try
        {
            return JsonNode.Parse(json);
        }
        catch (JsonException)
        {
            return JsonValue.Create(json);
        }
    }

    /// <summary>
    /// Moves a tree kept by older versions as one JSON document in the services' file into rows here.
    /// It is read without a depth limit and without recursion, so no stored tree can stop the start;
    /// one that will not parse at all is left where it was and logged.
    /// </summary>
    private void MoveOldTree(Db backend, ILogger log)
    {
        // At start-up, before any request: the old document goes only after its rows are committed here.
        backend.Write(old =>
        {
            var doc = old.Scalar<string>("SELECT doc FROM rtdb WHERE id = 1");
            if (doc is null)
            {
                return 0;
            }
            List<(List<string> Keys, string Json)> leaves;
            try
            {
                leaves = OldLeaves(doc);
            }
            catch (JsonException e)
            {
                log.LogError("The realtime database's older tree could not be read and stays in the services' file: {Reason}", e.Message);
                return 0;
            }
            db.Write(c => CopyOldLeaves(c, leaves, log));
            return old.Run("DELETE FROM rtdb WHERE id = 1");
        });
    }

    private static int CopyOldLeaves(DbConnection c, List<(List<string> Keys, string Json)> leaves, ILogger log)
    {
        if (c.Scalar<long?>("SELECT value FROM rtdb_meta WHERE name = $n", ("$n", MigratedName)) is not null)
        {
            return 0;
        }
        var growth = new Dictionary<string, long>(StringComparer.Ordinal);
        var seq = new Seq(c);
        foreach (var (keys, json) in leaves)
        {
            // A repeated key in the old text keeps its first value rather than stopping the start.
            var path = Join(keys);
            long bytes = Encoding.UTF8.GetByteCount(path) + Encoding.UTF8.GetByteCount(json);
            if (c.Run("INSERT INTO rtdb_nodes (path, value, bytes, seq) VALUES ($p, $v, $b, $s) ON CONFLICT (path) DO NOTHING",
                    ("$p", path), ("$v", json), ("$b", bytes), ("$s", seq.Next())) == 1)
            {
                Add(growth, keys[0], bytes);
            }
        }
        foreach (var (record, bytes) in growth)
        {
            c.Run("INSERT INTO rtdb_records (record, bytes) VALUES ($r, $b)", ("$r", record), ("$b", bytes));
        }
        c.Run("INSERT INTO rtdb_meta (name, value) VALUES ($n, $v) ON CONFLICT (name) DO UPDATE SET value = excluded.value",
            ("$n", TotalName), ("$v", growth.Values.Sum()));
        c.Run("INSERT INTO rtdb_meta (name, value) VALUES ($n, 1)", ("$n", MigratedName));
        seq.Save();
        log.LogInformation("Moved the realtime database's older tree: {Records} records, {Bytes} bytes", growth.Count, growth.Values.Sum());
        return 0;
    }

    /// <summary>Every non-null value of an old document with its keys, read as a stream.</summary>
    private static List<(List<string> Keys, string Json)> OldLeaves(string doc)
    {
        var bytes = Encoding.UTF8.GetBytes(doc);
        var leaves = new List<(List<string> Keys, string Json)>();
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = OldTreeMaxDepth });
        var keys = new List<string>();
        // Per open container: whether it is an array, its next index, and whether it pushed a key.
        var frames = new Stack<(bool Array, int Next, bool Keyed)>();
        string? property = null;
        while (reader.Read())
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.PropertyName:
                    property = reader.GetString();
                    break;
                case JsonTokenType.StartObject:
                case JsonTokenType.StartArray:
                    var keyed = frames.Count > 0;
                    if (keyed)
                    {
                        keys.Add(NextKey(frames, ref property));
                    }
                    frames.Push((reader.TokenType == JsonTokenType.StartArray, 0, keyed));
                    break;
                case JsonTokenType.EndObject:
                case JsonTokenType.EndArray:
                    if (frames.Pop().Keyed)
                    {
                        keys.RemoveAt(keys.Count - 1);
                    }
                    break;
                default:
                    if (frames.Count == 0)
                    {
                        break;
                    }
                    var key = NextKey(frames, ref property);
                    if (reader.TokenType == JsonTokenType.Null)
                    {
                        break;
                    }
                    var raw = Encoding.UTF8.GetString(reader.ValueSpan);
                    leaves.Add(([.. keys, key], reader.TokenType == JsonTokenType.String ? "\"" + raw + "\"" : raw));
                    break;
            }
        }
        return leaves;
    }

    private static string NextKey(Stack<(bool Array, int Next, bool Keyed)> frames, ref string? property)
    {
        var top = frames.Pop();
        frames.Push(top with { Next = top.Next + 1 });
        if (top.Array)
        {
            return top.Next.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        var key = property ?? "";
        property = null;
        return key;
    }
}
