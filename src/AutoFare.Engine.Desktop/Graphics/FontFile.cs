using System.Buffers.Binary;

namespace AutoFare.Engine.Desktop.Graphics;

/// <summary>
/// A TrueType/OpenType font file as the rasterizer wants it (one font; the first of a collection is
/// copied out, since the rasterizer reads a file's first font only), with its character map, so that
/// a fallback chain can tell which font has a letter without drawing it.
/// </summary>
internal sealed class FontFile
{
    readonly Dictionary<int, int>? small;
    readonly (uint Start, uint End, uint Glyph, bool Constant)[] ranges;
    readonly (ushort End, ushort Start, short Delta, int RangeOffsetAt)[] segments;

    FontFile(string path, byte[] data)
    {
        Path = path;
        Data = data;
        ranges = [];
        segments = [];
        var tables = Tables(data);
        if (tables.TryGetValue("hhea", out var hhea) && hhea.Length >= 8)
        {
            Ascent = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(hhea.Offset + 4));
            Descent = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(hhea.Offset + 6));
        }
        if (!tables.TryGetValue("cmap", out var cmap)) throw new InvalidDataException("no character map");
        ReadCmap(cmap.Offset, out ranges, out segments, out small);
    }

    public string Path { get; }
    /// <summary>The bytes of one font, pinned: the rasterizer reads them for every glyph.</summary>
    public byte[] Data { get; }
    public int Ascent { get; }
    public int Descent { get; }

    /// <summary>Where the rasterizer puts the baseline in a glyph of this pixel height.</summary>
    public float BaselineAt(int pixelHeight) => Ascent - Descent == 0 ? pixelHeight * 0.8f : (float)pixelHeight * Ascent / (Ascent - Descent);

    public static FontFile? TryLoad(string path)
    {
        try
        {
            var bytes = File.ReadAllBytes(path);
            var one = FirstFont(bytes);
            var pinned = GC.AllocateUninitializedArray<byte>(one.Length, pinned: true);
            one.CopyTo(pinned, 0);
            return new FontFile(path, pinned);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or IndexOutOfRangeException)
        {
            return null;
        }
    }

    /// <summary>True when the font maps the code point to a glyph other than the missing-glyph box.</summary>
    public bool Has(int codepoint)
    {
        if (codepoint < 0) return false;
        if (small is not null) return small.TryGetValue(codepoint, out var g) && g != 0;
        if (ranges.Length > 0)
        {
            int lo = 0, hi = ranges.Length - 1;
            while (lo <= hi)
            {
                var mid = (lo + hi) >> 1;
                var r = ranges[mid];
                if (codepoint < r.Start) hi = mid - 1;
                else if (codepoint > r.End) lo = mid + 1;
                else return r.Constant ? r.Glyph != 0 : r.Glyph + (uint)codepoint - r.Start != 0;
            }
            return false;
        }
        if (codepoint > 0xFFFF) return false;
        foreach (var s in segments)
        {
            if (codepoint > s.End) continue;
            if (codepoint < s.Start) return false;
            if (s.RangeOffsetAt < 0) return (ushort)(codepoint + s.Delta) != 0;
            var at = s.RangeOffsetAt + 2 * (codepoint - s.Start);
            if (at + 2 > Data.Length) return false;
            var g = BinaryPrimitives.ReadUInt16BigEndian(Data.AsSpan(at));
            return g != 0 && (ushort)(g + s.Delta) != 0;
        }
        return false;
    }

    void ReadCmap(int cmap, out (uint, uint, uint, bool)[] groups, out (ushort, ushort, short, int)[] segs, out Dictionary<int, int>? bytes)
    {
        groups = [];
        segs = [];
        bytes = null;
        var d = Data.AsSpan();
        var count = BinaryPrimitives.ReadUInt16BigEndian(d[(cmap + 2)..]);
        int best = -1, bestRank = 0;
        for (var i = 0; i < count; i++)
        {
            var rec = cmap + 4 + 8 * i;
            var platform = BinaryPrimitives.ReadUInt16BigEndian(d[rec..]);
            var encoding = BinaryPrimitives.ReadUInt16BigEndian(d[(rec + 2)..]);
            var offset = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(d[(rec + 4)..]);
            var format = BinaryPrimitives.ReadUInt16BigEndian(d[offset..]);
            // Full Unicode first, then the basic plane, then anything Unicode.
            var rank = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 4,
                (3, 1, 4) or (0, 3, 4) => 3,
                (0, _, 4) => 2,
                (_, _, 0) when platform != 1 => 1,
                _ => 0,
            };
            if (rank > bestRank) { bestRank = rank; best = offset; }
        }
        if (best < 0) throw new InvalidDataException("no Unicode character map");
        var fmt = BinaryPrimitives.ReadUInt16BigEndian(d[best..]);
        if (fmt == 12 || fmt == 13)
        {
            var n = (int)BinaryPrimitives.ReadUInt32BigEndian(d[(best + 12)..]);
            groups = new (uint, uint, uint, bool)[n];
            for (var i = 0; i < n; i++)
            {
                var g = best + 16 + 12 * i;
                groups[i] = (BinaryPrimitives.ReadUInt32BigEndian(d[g..]), BinaryPrimitives.ReadUInt32BigEndian(d[(g + 4)..]),
                    BinaryPrimitives.ReadUInt32BigEndian(d[(g + 8)..]), fmt == 13);
            }
        }
        else if (fmt == 4)
        {
            var segX2 = BinaryPrimitives.ReadUInt16BigEndian(d[(best + 6)..]);
            var n = segX2 / 2;
            var ends = best + 14;
            var starts = ends + segX2 + 2;
            var deltas = starts + segX2;
            var offsets = deltas + segX2;
            segs = new (ushort, ushort, short, int)[n];
            for (var i = 0; i < n; i++)
            {
                var ro = BinaryPrimitives.ReadUInt16BigEndian(d[(offsets + 2 * i)..]);
                segs[i] = (BinaryPrimitives.ReadUInt16BigEndian(d[(ends + 2 * i)..]), BinaryPrimitives.ReadUInt16BigEndian(d[(starts + 2 * i)..]),
                    BinaryPrimitives.ReadInt16BigEndian(d[(deltas + 2 * i)..]), ro == 0 ? -1 : offsets + 2 * i + ro);
            }
        }
        else if (fmt == 0)
        {
            bytes = new Dictionary<int, int>();
            for (var c = 0; c < 256; c++) bytes[c] = d[best + 6 + c];
        }
        else throw new InvalidDataException($"character map format {fmt}");
    }

    static Dictionary<string, (int Offset, int Length)> Tables(byte[] data)
    {
        var d = data.AsSpan();
        var n = BinaryPrimitives.ReadUInt16BigEndian(d[4..]);
        var tables = new Dictionary<string, (int, int)>(StringComparer.Ordinal);
        for (var i = 0; i < n; i++)
        {
            var rec = 12 + 16 * i;
            var tag = System.Text.Encoding.ASCII.GetString(data, rec, 4);
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(d[(rec + 8)..]);
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(d[(rec + 12)..]);
            if (offset < 0 || length < 0 || (long)offset + length > data.Length) throw new InvalidDataException($"table {tag} runs past the file");
            tables[tag] = (offset, length);
        }
        return tables;
    }

    /// <summary>A single font as it is; the first font of a collection ("ttcf") as a file of its own.</summary>
    internal static byte[] FirstFont(byte[] file)
    {
        if (file.Length < 12) throw new InvalidDataException("too short for a font");
        if (file[0] != 't' || file[1] != 't' || file[2] != 'c' || file[3] != 'f') return file;
        var d = file.AsSpan();
        var at = (int)BinaryPrimitives.ReadUInt32BigEndian(d[12..]);
        var n = BinaryPrimitives.ReadUInt16BigEndian(d[(at + 4)..]);
        var head = 12 + 16 * n;
        var total = head;
        for (var i = 0; i < n; i++) total += (int)((BinaryPrimitives.ReadUInt32BigEndian(d[(at + 12 + 16 * i + 12)..]) + 3) & ~3u);
        var one = new byte[total];
        d.Slice(at, 12).CopyTo(one);
        var next = head;
        for (var i = 0; i < n; i++)
        {
            var rec = at + 12 + 16 * i;
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(d[(rec + 8)..]);
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(d[(rec + 12)..]);
            if (offset < 0 || length < 0 || (long)offset + length > file.Length) throw new InvalidDataException("a table runs past the collection");
            d.Slice(rec, 8).CopyTo(one.AsSpan(12 + 16 * i));
            BinaryPrimitives.WriteUInt32BigEndian(one.AsSpan(12 + 16 * i + 8), (uint)next);
            BinaryPrimitives.WriteUInt32BigEndian(one.AsSpan(12 + 16 * i + 12), (uint)length);
            d.Slice(offset, length).CopyTo(one.AsSpan(next));
            next += (length + 3) & ~3;
        }
        return one;
    }
}
