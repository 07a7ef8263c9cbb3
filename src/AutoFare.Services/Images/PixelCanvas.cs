using StbImageWriteSharp;

namespace AutoFare.Services.Images;

internal readonly record struct Rgb(byte R, byte G, byte B)
{
    public static Rgb Mix(Rgb a, Rgb b, double t) => new(
        (byte)(a.R + ((b.R - a.R) * t)), (byte)(a.G + ((b.G - a.G) * t)), (byte)(a.B + ((b.B - a.B) * t)));

    public Rgb Darker(double by) => Mix(this, new Rgb(0, 0, 0), by);
    public Rgb Lighter(double by) => Mix(this, new Rgb(255, 255, 255), by);
}

/// <summary>An RGB pixel buffer with the few shapes the promotional pictures need, encoded as JPEG.</summary>
internal sealed class PixelCanvas(int width, int height)
{
    private readonly byte[] pixels = new byte[width * height * 3];

    public int Width { get; } = width;
    public int Height { get; } = height;

    public Rgb this[int x, int y]
    {
        get
        {
            var i = ((y * Width) + x) * 3;
            return new Rgb(pixels[i], pixels[i + 1], pixels[i + 2]);
        }
    }

    public void Set(int x, int y, Rgb color)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            return;
        }
        var i = ((y * Width) + x) * 3;
        pixels[i] = color.R;
        pixels[i + 1] = color.G;
        pixels[i + 2] = color.B;
    }

    public void VerticalGradient(Rgb top, Rgb bottom)
    {
        for (var y = 0; y < Height; y++)
        {
            var color = Rgb.Mix(top, bottom, Height == 1 ? 0 : y / (double)(Height - 1));
            for (var x = 0; x < Width; x++)
            {
                Set(x, y, color);
            }
        }
    }

    public void FillRect(int x0, int y0, int w, int h, Rgb color)
    {
        for (var y = Math.Max(0, y0); y < Math.Min(Height, y0 + h); y++)
        {
            for (var x = Math.Max(0, x0); x < Math.Min(Width, x0 + w); x++)
            {
                Set(x, y, color);
            }
        }
    }

    public void FillRoundRect(int x0, int y0, int w, int h, int radius, Rgb color)
    {
        for (var y = y0; y < y0 + h; y++)
        {
            for (var x = x0; x < x0 + w; x++)
            {
                var dx = Math.Max(0, Math.Max(x0 + radius - x, x - (x0 + w - 1 - radius)));
                var dy = Math.Max(0, Math.Max(y0 + radius - y, y - (y0 + h - 1 - radius)));
                if ((dx * dx) + (dy * dy) <= radius * radius)
                {
                    Set(x, y, color);
                }
            }
        }
    }

    public void FillCircle(int cx, int cy, int r, Rgb color)
    {
        for (var y = cy - r; y <= cy + r; y++)
        {
            for (var x = cx - r; x <= cx + r; x++)
            {
                if (((x - cx) * (x - cx)) + ((y - cy) * (y - cy)) <= r * r)
                {
                    Set(x, y, color);
                }
            }
        }
    }

    /// <summary>Block-letter text with its top-left corner at (x, y), each font cell <paramref name="scale"/> pixels.</summary>
    public void Text(string text, int x, int y, int scale, Rgb color)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var left = x + (i * (BlockFont.Width + 1) * scale);
            for (var row = 0; row < BlockFont.Height; row++)
            {
                for (var col = 0; col < BlockFont.Width; col++)
                {
                    if (BlockFont.Ink(text[i], col, row))
                    {
                        FillRect(left + (col * scale), y + (row * scale), scale, scale, color);
                    }
                }
            }
        }
    }

    /// <summary>Text centred on x, with the largest scale up to <paramref name="maxScale"/> that fits <paramref name="maxWidth"/>.</summary>
    public int CentredText(string text, int cx, int y, int maxWidth, int maxScale, Rgb color, Rgb? shadow = null)
    {
        var cells = Math.Max(1, BlockFont.Cells(text));
        var scale = Math.Clamp(maxWidth / cells, 1, maxScale);
        var left = cx - (cells * scale / 2);
        if (shadow is { } s)
        {
            Text(text, left + Math.Max(1, scale / 3), y + Math.Max(1, scale / 3), scale, s);
        }
        Text(text, left, y, scale, color);
        return scale * BlockFont.Height;
    }

    public void FillDisc(double cx, double cy, double r, Rgb color)
    {
        for (var y = (int)Math.Floor(cy - r); y <= (int)Math.Ceiling(cy + r); y++)
        {
            for (var x = (int)Math.Floor(cx - r); x <= (int)Math.Ceiling(cx + r); x++)
            {
                var dx = x + 0.5 - cx;
                var dy = y + 0.5 - cy;
                if ((dx * dx) + (dy * dy) <= r * r)
                {
                    Set(x, y, color);
                }
            }
        }
    }

    /// <summary>A thick line with round ends: every pixel within <paramref name="r"/> of the segment.</summary>
    public void FillCapsule(double x0, double y0, double x1, double y1, double r, Rgb color)
    {
        var vx = x1 - x0;
        var vy = y1 - y0;
        var len2 = (vx * vx) + (vy * vy);
        for (var y = (int)Math.Floor(Math.Min(y0, y1) - r); y <= (int)Math.Ceiling(Math.Max(y0, y1) + r); y++)
        {
            for (var x = (int)Math.Floor(Math.Min(x0, x1) - r); x <= (int)Math.Ceiling(Math.Max(x0, x1) + r); x++)
            {
                var px = x + 0.5 - x0;
                var py = y + 0.5 - y0;
                var t = len2 == 0 ? 0 : Math.Clamp(((px * vx) + (py * vy)) / len2, 0, 1);
                var dx = px - (t * vx);
                var dy = py - (t * vy);
                if ((dx * dx) + (dy * dy) <= r * r)
                {
                    Set(x, y, color);
                }
            }
        }
    }

    /// <summary>A rectangle with rounded corners, in fractional pixels.</summary>
    public void FillRounded(double x0, double y0, double w, double h, double radius, Rgb color)
    {
        radius = Math.Min(radius, Math.Min(w, h) / 2);
        for (var y = (int)Math.Floor(y0); y < (int)Math.Ceiling(y0 + h); y++)
        {
            for (var x = (int)Math.Floor(x0); x < (int)Math.Ceiling(x0 + w); x++)
            {
                var px = x + 0.5;
                var py = y + 0.5;
                if (px < x0 || py < y0 || px > x0 + w || py > y0 + h)
                {
                    continue;
                }
                var dx = Math.Max(0, Math.Max(x0 + radius - px, px - (x0 + w - radius)));
                var dy = Math.Max(0, Math.Max(y0 + radius - py, py - (y0 + h - radius)));
                if ((dx * dx) + (dy * dy) <= radius * radius)
                {
                    Set(x, y, color);
                }
            }
        }
    }

    /// <summary>A vertical gradient inside a band of rows.</summary>
    public void GradientBand(int y0, int h, Rgb top, Rgb bottom)
    {
        for (var y = Math.Max(0, y0); y < Math.Min(Height, y0 + h); y++)
        {
            var color = Rgb.Mix(top, bottom, h <= 1 ? 0 : (y - y0) / (double)(h - 1));
            for (var x = 0; x < Width; x++)
            {
                Set(x, y, color);
            }
        }
    }

    /// <summary>This canvas shrunk by a whole factor, each pixel the mean of its block: smooth edges.</summary>
    public PixelCanvas Downsample(int factor)
    {
        var result = new PixelCanvas(Width / factor, Height / factor);
        var n = factor * factor;
        for (var y = 0; y < result.Height; y++)
        {
            for (var x = 0; x < result.Width; x++)
            {
                int r = 0, g = 0, b = 0;
                for (var j = 0; j < factor; j++)
                {
                    for (var i = 0; i < factor; i++)
                    {
                        var k = ((((y * factor) + j) * Width) + (x * factor) + i) * 3;
                        r += pixels[k];
                        g += pixels[k + 1];
                        b += pixels[k + 2];
                    }
                }
                result.Set(x, y, new Rgb((byte)(r / n), (byte)(g / n), (byte)(b / n)));
            }
        }
        return result;
    }

    public byte[] ToJpeg(int quality = 88)
    {
        using var stream = new MemoryStream();
        new ImageWriter().WriteJpg(pixels, Width, Height, ColorComponents.RedGreenBlue, stream, quality);
        return stream.ToArray();
    }
}
