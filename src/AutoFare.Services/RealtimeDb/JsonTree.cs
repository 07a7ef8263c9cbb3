using System.Security.Cryptography;
using System.Text.Json.Nodes;

namespace AutoFare.Services.RealtimeDb;

/// <summary>Reads and writes a JSON tree by key path, dropping empty objects as the hosted database does.</summary>
internal static class JsonTree
{
    private const string PushAlphabet = "-0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ_abcdefghijklmnopqrstuvwxyz";

    public static JsonNode? Get(JsonObject root, IReadOnlyList<string> keys)
    {
        JsonNode? node = root;
        foreach (var key in keys)
        {
            node = node is JsonObject obj ? obj[key] : null;
            if (node is null)
            {
                return null;
            }
        }
        return node;
    }

    /// <summary>Replaces the value at the path; null removes it.</summary>
    public static void Set(JsonObject root, IReadOnlyList<string> keys, JsonNode? value)
    {
        if (keys.Count == 0)
        {
            root.Clear();
            if (value is JsonObject whole)
            {
                foreach (var (k, v) in whole.ToList())
                {
                    whole.Remove(k);
                    root[k] = v;
                }
            }
            Prune(root);
            return;
        }
        var parent = root;
        var trail = new List<(JsonObject Parent, string Key)>();
        for (var i = 0; i < keys.Count - 1; i++)
        {
            if (parent[keys[i]] is not JsonObject next)
            {
                if (value is null)
                {
                    return;
                }
                next = new JsonObject();
                parent[keys[i]] = next;
            }
            trail.Add((parent, keys[i]));
            parent = next;
        }
        parent.Remove(keys[^1]);
        if (value is not null)
        {
            Prune(value);
            if (value is not JsonObject { Count: 0 })
            {
                parent[keys[^1]] = value;
            }
        }
        for (var i = trail.Count - 1; i >= 0; i--)
        {
            if (trail[i].Parent[trail[i].Key] is JsonObject { Count: 0 })
            {
                trail[i].Parent.Remove(trail[i].Key);
            }
        }
    }

    /// <summary>Whether every object key in the value is a valid key.</summary>
    public static bool KeysValid(JsonNode? node) => node switch
    {
        JsonObject obj => obj.All(p => DbPath.IsValidKey(p.Key) && KeysValid(p.Value)),
        JsonArray array => array.All(KeysValid),
        _ => true,
    };

    /// <summary>A time-ordered, unguessable child key.</summary>
    public static string PushId(long unixMillis)
    {
        var chars = new char[20];
        for (var i = 7; i >= 0; i--)
        {
            chars[i] = PushAlphabet[(int)(unixMillis % 64)];
            unixMillis /= 64;
        }
        for (var i = 8; i < 20; i++)
        {
            chars[i] = PushAlphabet[RandomNumberGenerator.GetInt32(64)];
        }
        return new string(chars);
    }

    private static void Prune(JsonNode node)
    {
        if (node is not JsonObject obj)
        {
            return;
        }
        foreach (var (key, child) in obj.ToList())
        {
            if (child is null)
            {
                obj.Remove(key);
                continue;
            }
            Prune(child);
            if (child is JsonObject { Count: 0 })
            {
                obj.Remove(key);
            }
        }
    }
}
