/*
 * Turns the in-memory preference entries into UTF-8 JSON bytes and back, without touching the disk
 * itself. Serialize goes over the entries once per kind, so a value's type is kept by the section
 * it sits in. Parse checks the format number, then reads the three sections into one dictionary.
 * PreferenceStore calls Parse when it opens a file and Serialize when it saves.
 */
using System.Buffers;
using System.Text.Json;

namespace AutoFare.Engine.Storage;

/// <summary>
/// PreferenceStore.Open catches this type to move a damaged file aside, so Parse converts JSON
/// errors to it; a JsonException let through would escape Open.
/// </summary>
public sealed class PrefFileException : Exception
{
    public PrefFileException(string message) : base(message) { }
    public PrefFileException(string message, Exception inner) : base(message, inner) { }
}

/// <summary>The store's file: a JSON object {"format":1,"int":{},"float":{},"string":{}}.</summary>
public static class PrefFile
{
    /// <summary>
    /// Parse accepts only this number, so raising it makes existing files unreadable unless Parse
    /// also learns the old one.
    /// </summary>
    const int Format = 1;

    public static byte[] Serialize(Dictionary<string, PrefEntry> entries, HashSet<string> skip)
    {
        var buffer = new ArrayBufferWriter<byte>(1024);
        // The writer must be disposed before the buffer is read, because disposing flushes its
        // last bytes.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", Format);
            WriteSection(w, "int", entries, skip, PrefKind.Int);
            WriteSection(w, "float", entries, skip, PrefKind.Float);
            WriteSection(w, "string", entries, skip, PrefKind.String);
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    static void WriteSection(Utf8JsonWriter w, string name, Dictionary<string, PrefEntry> entries, HashSet<string> skip, PrefKind kind)
    {
        w.WriteStartObject(name);
        foreach (var (key, e) in entries)
        {
            if (e.Kind != kind || skip.Contains(key)) continue;
            switch (kind)
            {
                case PrefKind.Int: w.WriteNumber(key, e.Int); break;
                case PrefKind.Float:
                    // JSON has no number for NaN or infinity and WriteNumber throws on them, so
                    // they go out as text such as "NaN", which ReadFloat parses back.
                    if (float.IsFinite(e.Float)) w.WriteNumber(key, e.Float);
                    else w.WriteString(key, e.Float.ToString(System.Globalization.CultureInfo.InvariantCulture));
                    break;
                // Text must not be null here: it would be written as JSON null, which Parse
                // rejects as a bad string. SetString stores "" instead.
                case PrefKind.String: w.WriteString(key, e.Text); break;
            }
        }
        w.WriteEndObject();
    }

    public static Dictionary<string, PrefEntry> Parse(ReadOnlySpan<byte> bytes)
    {
        var result = new Dictionary<string, PrefEntry>(StringComparer.Ordinal);
        try
        {
            var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow, MaxDepth = 8 });
            using var doc = JsonDocument.ParseValue(ref reader);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new PrefFileException("not a JSON object");
            // A format of 2 fails here, while the text "1" makes TryGetInt32 throw
            // InvalidOperationException, which is wrapped below.
            if (!root.TryGetProperty("format", out var fmt) || !fmt.TryGetInt32(out var f) || f != Format)
                throw new PrefFileException("unknown format");
            // One bad value, such as 1.5 or 3000000000, fails the whole parse.
            ReadSection(root, "int", result, static v => v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i)
                ? new PrefEntry(PrefKind.Int, i, 0f, null) : throw new PrefFileException("bad int"));
            ReadSection(root, "float", result, static v => new PrefEntry(PrefKind.Float, 0, ReadFloat(v), null));
            ReadSection(root, "string", result, static v => v.ValueKind == JsonValueKind.String
                ? new PrefEntry(PrefKind.String, 0, 0f, v.GetString()!) : throw new PrefFileException("bad string"));
        }
        catch (JsonException e)
        {
            throw new PrefFileException("not valid JSON", e);
        }
        catch (InvalidOperationException e)
        {
            // Stryker disable once String : not reached: each value's kind is checked before it is read
            throw new PrefFileException("unexpected value", e);
        }
        return result;
    }

    static float ReadFloat(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var x)) return x;
        if (v.ValueKind == JsonValueKind.String && float.TryParse(v.GetString(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var y)) return y;
        throw new PrefFileException("bad float");
    }

    static void ReadSection(JsonElement root, string name, Dictionary<string, PrefEntry> into, Func<JsonElement, PrefEntry> read)
    {
        // A missing section counts as empty.
        if (!root.TryGetProperty(name, out var section)) return;
        if (section.ValueKind != JsonValueKind.Object) throw new PrefFileException($"section {name} is not an object");
        // The last write wins: a key in both "int" and "string" ends up as the string.
        foreach (var p in section.EnumerateObject()) into[p.Name] = read(p.Value);
    }
}
