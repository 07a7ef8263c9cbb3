using System.Numerics;
using AutoFare.Engine.Graphics;

namespace AutoFare.Wheel.FortuneWheel;

/// <summary>Paints small pictures in code: shapes given as inside-tests, 4x supersampled for soft edges.</summary>
internal sealed class WheelPainter
{
    readonly byte[] px;

    public WheelPainter(int size) : this(size, size) { }

    public WheelPainter(int width, int height)
    {
        Width = width;
        Height = height;
        px = new byte[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Covers the shape (coordinates 0..1 across each side, y down) with a colour that may vary over it.</summary>
    public void Fill(Func<Vector2, bool> inside, Func<Vector2, Color> color)
    {
        var ix = 1f / Width;
        var iy = 1f / Height;
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
            {
                var hits = 0;
                for (var s = 0; s < 4; s++)
                {
                    var p = new Vector2((x + 0.25f + 0.5f * (s & 1)) * ix, (y + 0.25f + 0.5f * (s >> 1)) * iy);
                    if (inside(p)) hits++;
                }
                if (hits == 0) continue;
                var c = color(new Vector2((x + 0.5f) * ix, (y + 0.5f) * iy));
                Blend(x, y, c with { A = (byte)(c.A * hits / 4) });
            }
    }

    public void Fill(Func<Vector2, bool> inside, Color c) => Fill(inside, _ => c);

    void Blend(int x, int y, Color c)
    {
        var i = (y * Width + x) * 4;
        var a = c.A / 255f;
        var da = px[i + 3] / 255f;
        var outA = a + da * (1 - a);
        if (outA <= 0) return;
        px[i] = (byte)((c.R * a + px[i] * da * (1 - a)) / outA);
        px[i + 1] = (byte)((c.G * a + px[i + 1] * da * (1 - a)) / outA);
        px[i + 2] = (byte)((c.B * a + px[i + 2] * da * (1 - a)) / outA);
        px[i + 3] = (byte)(outA * 255);
    }

    public Texture ToTexture(string name) => new(Width, Height, px) { Name = name };

    // Shape tests.
    public static Func<Vector2, bool> Disc(float cx, float cy, float r) => p => Vector2.DistanceSquared(p, new(cx, cy)) <= r * r;

    public static Func<Vector2, bool> Ring(float cx, float cy, float r0, float r1) => p =>
    {
        var d = Vector2.Distance(p, new(cx, cy));
        return d >= r0 && d <= r1;
    };

    public static Func<Vector2, bool> Box(float x, float y, float w, float h) => p => p.X >= x && p.X <= x + w && p.Y >= y && p.Y <= y + h;

    public static Func<Vector2, bool> Polygon(params Vector2[] v) => p =>
    {
        var inside = false;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i++)
            if ((v[i].Y > p.Y) != (v[j].Y > p.Y) && p.X < (v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X)
                inside = !inside;
        return inside;
    };

    public static Func<Vector2, bool> Star(float cx, float cy, float r0, float r1, int points)
    {
        var v = new Vector2[points * 2];
        for (var i = 0; i < v.Length; i++)
        {
            var a = -MathF.PI / 2 + i * MathF.PI / points;
            var r = i % 2 == 0 ? r1 : r0;
            v[i] = new(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        return Polygon(v);
    }

    public static Func<Vector2, Color> Vertical(Color top, Color bottom) => p => Color.Lerp(top, bottom, p.Y);
}
