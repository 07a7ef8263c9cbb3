using System.Collections.Concurrent;

namespace AutoFare.Services.Images;

/// <summary>Encoded pictures by key; drawing and encoding happen once per key.</summary>
internal sealed class PictureCache
{
    private const int MaxEntries = 512;
    private readonly ConcurrentDictionary<string, Lazy<byte[]>> entries = new(StringComparer.Ordinal);

    public byte[] Get(string key, Func<byte[]> make)
    {
        if (entries.Count >= MaxEntries && !entries.ContainsKey(key))
        {
            // Ad creatives have random ids; keep memory bounded rather than clever.
            entries.Clear();
        }
        return entries.GetOrAdd(key, _ => new Lazy<byte[]>(make)).Value;
    }
}
