using AutoFare.Engine.Graphics;

namespace AutoFare.Art;

/// <summary>A small software painter for pictures made in code: gradients, rectangles, discs.</summary>
public sealed class PixelCanvas
{
    readonly byte[] px;

    public PixelCanvas(int width, int height)
    {
        Width = width;
        Height = height;
        px = new byte[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }

    public void VerticalGradient(Color top, Color bottom, int y0 = 0, int y1 = -1)
    {
        if (y1 < 0) y1 = Height;
        for (var y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
        {
            var c = Color.Lerp(top, bottom, (y - y0) / (float)Math.Max(1, y1 - y0 - 1));
            for (var x = 0; x < Width; x++) Put(x, y, c);
        }
    }

    public void Rect(int x0, int y0, int w, int h, Color c)
    {
        for (var y = Math.Max(0, y0); y < Math.Min(Height, y0 + h); y++)
            for (var x = Math.Max(0, x0); x < Math.Min(Width, x0 + w); x++) Blend(x, y, c);
    }

    public void Disc(float cx, float cy, float r, Color c)
    {
        for (var y = Math.Max(0, (int)(cy - r - 1)); y < Math.Min(Height, (int)(cy + r + 2)); y++)
            for (var x = Math.Max(0, (int)(cx - r - 1)); x < Math.Min(Width, (int)(cx + r + 2)); x++)
            {
                var d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                // One pixel of soft edge so the discs are not jagged.
                var cover = Math.Clamp(r - d + 0.5f, 0f, 1f);
                if (cover > 0f) Blend(x, y, c with { A = (byte)(c.A * cover) });
            }
    }

    /// <summary>A filled triangle pointing up, from its base line and apex.</summary>
    public void Peak(float cx, float baseY, float halfWidth, float height, Color c)
    {
        for (var y = Math.Max(0, (int)(baseY - height)); y < Math.Min(Height, (int)baseY); y++)
        {
            var half = halfWidth * (baseY - y) / height;
            for (var x = Math.Max(0, (int)(cx - half)); x < Math.Min(Width, (int)(cx + half)); x++) Blend(x, y, c);
        }
    }

    void Put(int x, int y, Color c)
    {
        var i = (y * Width + x) * 4;
        px[i] = c.R; px[i + 1] = c.G; px[i + 2] = c.B; px[i + 3] = c.A;
    }

    void Blend(int x, int y, Color c)
    {
        var i = (y * Width + x) * 4;
        var a = c.A / 255f;
        px[i] = (byte)(px[i] + (c.R - px[i]) * a);
        px[i + 1] = (byte)(px[i + 1] + (c.G - px[i + 1]) * a);
        px[i + 2] = (byte)(px[i + 2] + (c.B - px[i + 2]) * a);
        px[i + 3] = (byte)Math.Max(px[i + 3], c.A);
    }

    public Texture ToTexture(string name) => new(Width, Height, (byte[])px.Clone()) { Name = name };
}
