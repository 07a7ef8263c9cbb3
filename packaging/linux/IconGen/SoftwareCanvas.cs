using System.Numerics;
using AutoFare.Engine.Graphics;

namespace AutoFare.Packaging;

/// <summary>
/// The 2D drawing commands rasterised in software with 4x4 supersampling, enough to draw the logo's
/// badge into a picture without a window. 3D, textures and text are not needed for the icon.
/// </summary>
sealed class SoftwareCanvas(int width, int height) : IGraphics
{
    const int Sub = 4;
    public readonly float[] Rgba = new float[width * height * 4];

    public int Width => width;
    public int Height => height;

    void Fill(float x0, float y0, float x1, float y1, Color c, Func<float, float, bool> inside)
    {
        var ix0 = Math.Max(0, (int)MathF.Floor(x0)); var iy0 = Math.Max(0, (int)MathF.Floor(y0));
        var ix1 = Math.Min(width - 1, (int)MathF.Ceiling(x1)); var iy1 = Math.Min(height - 1, (int)MathF.Ceiling(y1));
        for (var y = iy0; y <= iy1; y++)
            for (var x = ix0; x <= ix1; x++)
            {
                var hits = 0;
                for (var sy = 0; sy < Sub; sy++)
                    for (var sx = 0; sx < Sub; sx++)
                        if (inside(x + (sx + 0.5f) / Sub, y + (sy + 0.5f) / Sub)) hits++;
                if (hits == 0) continue;
                var a = c.A / 255f * hits / (Sub * Sub);
                var i = (y * width + x) * 4;
                // Straight alpha "over" onto what is there.
                var da = Rgba[i + 3];
                var oa = a + da * (1 - a);
                if (oa <= 0) continue;
                Rgba[i] = (c.R / 255f * a + Rgba[i] * da * (1 - a)) / oa;
                Rgba[i + 1] = (c.G / 255f * a + Rgba[i + 1] * da * (1 - a)) / oa;
                Rgba[i + 2] = (c.B / 255f * a + Rgba[i + 2] * da * (1 - a)) / oa;
                Rgba[i + 3] = oa;
            }
    }

    public byte[] ToBytes() => Rgba.Select(v => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255)).ToArray();

    public void DrawRect(RectF r, Color c) => Fill(r.X, r.Y, r.Right, r.Bottom, c, (x, y) => x >= r.X && x < r.Right && y >= r.Y && y < r.Bottom);

    public void DrawRectGradientV(RectF r, Color top, Color bottom) => DrawRect(r, top);

    public void DrawRoundedRect(RectF r, float radius, Color c)
    {
        var rad = Math.Min(radius, Math.Min(r.Width, r.Height) / 2f);
        Fill(r.X, r.Y, r.Right, r.Bottom, c, (x, y) =>
        {
            var dx = Math.Max(Math.Max(r.X + rad - x, x - (r.Right - rad)), 0);
            var dy = Math.Max(Math.Max(r.Y + rad - y, y - (r.Bottom - rad)), 0);
            return x >= r.X && x <= r.Right && y >= r.Y && y <= r.Bottom && dx * dx + dy * dy <= rad * rad;
        });
    }

    public void DrawRoundedRectOutline(RectF r, float radius, float thickness, Color c) { }

    public void DrawCircle(Vector2 o, float radius, Color c) =>
        Fill(o.X - radius, o.Y - radius, o.X + radius, o.Y + radius, c, (x, y) => Vector2.DistanceSquared(new(x, y), o) <= radius * radius);

    public void DrawRing(Vector2 o, float inner, float outer, float start, float end, Color c) =>
        Fill(o.X - outer, o.Y - outer, o.X + outer, o.Y + outer, c, (x, y) =>
        {
            var d = Vector2.Distance(new(x, y), o);
            if (d < inner || d > outer) return false;
            // 0 degrees to the right, clockwise on screen (y grows downward).
            var a = MathF.Atan2(y - o.Y, x - o.X) * 180f / MathF.PI;
            var from = ((start % 360) + 360) % 360;
            var span = end - start;
            var rel = ((a - from) % 360 + 360) % 360;
            return rel <= span;
        });

    public void DrawTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        static float Edge(Vector2 p, Vector2 q, float x, float y) => (q.X - p.X) * (y - p.Y) - (q.Y - p.Y) * (x - p.X);
        Fill(MathF.Min(a.X, MathF.Min(b.X, c.X)), MathF.Min(a.Y, MathF.Min(b.Y, c.Y)), MathF.Max(a.X, MathF.Max(b.X, c.X)), MathF.Max(a.Y, MathF.Max(b.Y, c.Y)), color, (x, y) =>
        {
            var e0 = Edge(a, b, x, y); var e1 = Edge(b, c, x, y); var e2 = Edge(c, a, x, y);
            return (e0 >= 0 && e1 >= 0 && e2 >= 0) || (e0 <= 0 && e1 <= 0 && e2 <= 0);
        });
    }

    public void DrawLine(Vector2 p, Vector2 q, float thickness, Color c)
    {
        var h = thickness / 2f;
        Fill(MathF.Min(p.X, q.X) - h, MathF.Min(p.Y, q.Y) - h, MathF.Max(p.X, q.X) + h, MathF.Max(p.Y, q.Y) + h, c, (x, y) =>
        {
            var d = q - p;
            var t = Math.Clamp(Vector2.Dot(new Vector2(x, y) - p, d) / MathF.Max(d.LengthSquared(), 1e-6f), 0, 1);
            return Vector2.DistanceSquared(p + d * t, new(x, y)) <= h * h;
        });
    }

    public void Begin3D(in CameraView camera, in SceneLighting lighting) { }
    public void DrawMesh(Mesh mesh, in Matrix4x4 world, Color tint) { }
    public void DrawLine3D(Vector3 from, Vector3 to, Color color) { }
    public void End3D() { }
    public void DrawTexture(Texture texture, RectF source, RectF destination, Vector2 origin, float rotation, Color tint) { }
    public void DrawText(string text, Vector2 position, float size, Color color) { }
    public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.5f, size);
    public void PushClip(RectF rect) { }
    public void PopClip() { }
    public Texture? DecodeImage(byte[] fileBytes) => null;
}
