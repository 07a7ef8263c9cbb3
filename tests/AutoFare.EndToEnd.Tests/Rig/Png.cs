using System.Buffers.Binary;
using System.IO.Compression;

namespace AutoFare.EndToEnd.Tests.Rig;

/// <summary>Reads the window's 8-bit RGB/RGBA screenshots, enough to tell a drawn frame from a blank one.</summary>
public sealed class Png
{
    public int Width { get; private init; }
    public int Height { get; private init; }
    /// <summary>RGB triples, row after row.</summary>
    public byte[] Rgb { get; private init; } = [];

    public static Png Load(string path)
    {
        var bytes = File.ReadAllBytes(path);
        ReadOnlySpan<byte> signature = [137, 80, 78, 71, 13, 10, 26, 10];
        if (bytes.Length < 8 || !bytes.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException($"{path} is not a PNG file.");
        int width = 0, height = 0, colorType = 0;
        using var idat = new MemoryStream();
        for (var at = 8; at + 8 <= bytes.Length;)
        {
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(bytes, at + 4, 4);
            var data = bytes.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = (int)BinaryPrimitives.ReadUInt32BigEndian(data);
                height = (int)BinaryPrimitives.ReadUInt32BigEndian(data[4..]);
                colorType = data[9];
                if (data[8] != 8 || (colorType != 2 && colorType != 6) || data[12] != 0)
                    throw new InvalidDataException($"{path}: only 8-bit RGB/RGBA without interlace is read here.");
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
            at += 12 + length;
        }
        var channels = colorType == 6 ? 4 : 3;
        var stride = width * channels;
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var raw = new byte[(stride + 1) * height];
        z.ReadExactly(raw);
        var rgb = new byte[width * height * 3];
        var prev = new byte[stride];
        var cur = new byte[stride];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, cur, 0, stride);
            Unfilter(filter, cur, prev, channels);
            for (var x = 0; x < width; x++)
                for (var c = 0; c < 3; c++) rgb[(y * width + x) * 3 + c] = cur[x * channels + c];
            (prev, cur) = (cur, prev);
        }
        return new Png { Width = width, Height = height, Rgb = rgb };
    }

    static void Unfilter(byte filter, byte[] cur, byte[] prev, int bpp)
    {
        for (var i = 0; i < cur.Length; i++)
        {
            int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
            cur[i] = filter switch
            {
                0 => cur[i],
                1 => (byte)(cur[i] + a),
                2 => (byte)(cur[i] + b),
                3 => (byte)(cur[i] + (a + b) / 2),
                4 => (byte)(cur[i] + Paeth(a, b, c)),
                _ => throw new InvalidDataException($"Unknown PNG filter {filter}."),
            };
        }
    }

    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>Standard deviation of the luminance: near 0 for a blank or single-colour frame.</summary>
    public double LuminanceDeviation()
    {
        double sum = 0, sq = 0;
        var n = Width * Height;
        for (var i = 0; i < n; i++)
        {
            var l = 0.299 * Rgb[i * 3] + 0.587 * Rgb[i * 3 + 1] + 0.114 * Rgb[i * 3 + 2];
            sum += l;
            sq += l * l;
        }
        var mean = sum / n;
        return Math.Sqrt(Math.Max(0, sq / n - mean * mean));
    }

    /// <summary>
    /// The share of pixels that pass the test in the frame between two rectangles of window pixels
    /// (the outer one minus the inner one): where a ring round a control would be drawn.
    /// </summary>
    public double ShareInFrame((int X, int Y, int W, int H) outer, (int X, int Y, int W, int H) inner, Func<byte, byte, byte, bool> test)
    {
        int hits = 0, all = 0;
        for (var y = Math.Max(0, outer.Y); y < Math.Min(Height, outer.Y + outer.H); y++)
            for (var x = Math.Max(0, outer.X); x < Math.Min(Width, outer.X + outer.W); x++)
            {
                if (x >= inner.X && x < inner.X + inner.W && y >= inner.Y && y < inner.Y + inner.H) continue;
                all++;
                var i = (y * Width + x) * 3;
                if (test(Rgb[i], Rgb[i + 1], Rgb[i + 2])) hits++;
            }
        return all == 0 ? 0 : (double)hits / all;
    }

    /// <summary>Mean absolute difference per channel to another picture of the same size (0..255).</summary>
    public double DifferenceTo(Png other) => DifferenceIn(other, 0, 0, Width, Height);

    /// <summary>The same within a rectangle of window pixels.</summary>
    public double DifferenceIn(Png other, int x, int y, int w, int h)
    {
        if (other.Width != Width || other.Height != Height) return 255;
        long total = 0;
        for (var row = y; row < y + h; row++)
            for (var i = (row * Width + x) * 3; i < (row * Width + x + w) * 3; i++) total += Math.Abs(Rgb[i] - other.Rgb[i]);
        return (double)total / (w * h * 3);
    }
}
