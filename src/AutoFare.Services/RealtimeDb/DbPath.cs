namespace AutoFare.Services.RealtimeDb;

/// <summary>A database location: the percent-decoded keys between the prefix and ".json".</summary>
internal sealed record DbPath(IReadOnlyList<string> Keys)
{
    public const string Forbidden = "Keys must be non-empty, at most 768 bytes, and may not contain '.', '#', '$', '[', ']', '/' or control characters";

    /// <summary>Parses the raw request path after the prefix, e.g. "users/Gamer%20Tag.json".</summary>
    public static DbPath? Parse(string raw)
    {
        if (!raw.EndsWith(".json", StringComparison.Ordinal))
        {
            return null;
        }
        var body = raw[..^5].Trim('/');
        if (body.Length == 0)
        {
            return new DbPath([]);
        }
        var keys = new List<string>();
        foreach (var segment in body.Split('/'))
        {
            string key;
            try
            {
                key = Uri.UnescapeDataString(segment);
            }
            catch (UriFormatException)
            {
                return null;
            }
            if (!IsValidKey(key))
            {
                return null;
            }
            keys.Add(key);
        }
        return new DbPath(keys);
    }

    public static bool IsValidKey(string key) =>
        key.Length > 0 && System.Text.Encoding.UTF8.GetByteCount(key) <= 768 &&
        !key.Any(c => c is '.' or '#' or '$' or '[' or ']' or '/' || char.IsControl(c));

    public DbPath Child(IEnumerable<string> more) => new(Keys.Concat(more).ToList());

    public override string ToString() => "/" + string.Join("/", Keys);
}
