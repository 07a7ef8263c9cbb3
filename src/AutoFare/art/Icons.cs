using System.Numerics;
using AutoFare.Engine.Graphics;

namespace AutoFare.Art;

public enum IconKind { None, Play, Globe, Power, Back, SpeakerOn, SpeakerOff, Lock, Star, Next, Home, Retry }

/// <summary>Flat icons drawn from primitives, fitted into a square inside the given rectangle.</summary>
public static class Icons
{
    public static void Draw(IGraphics g, IconKind kind, RectF box, Color c)
    {
        var s = MathF.Min(box.Width, box.Height);
        var o = box.Center;
        var u = s / 2f;
        switch (kind)
        {
            case IconKind.Play:
                Tri(g, o + new Vector2(-0.45f * u, -0.6f * u), o + new Vector2(-0.45f * u, 0.6f * u), o + new Vector2(0.65f * u, 0f), c);
                break;
            case IconKind.Next:
                Arrow(g, o, u, c, 1f);
                break;
            case IconKind.Back:
                Arrow(g, o, u, c, -1f);
                break;
            case IconKind.Globe:
                g.DrawRing(o, 0.62f * u, 0.8f * u, 0f, 360f, c);
                g.DrawLine(o + new Vector2(-0.8f * u, 0), o + new Vector2(0.8f * u, 0), 0.14f * u, c);
                g.DrawLine(o + new Vector2(0, -0.8f * u), o + new Vector2(0, 0.8f * u), 0.14f * u, c);
                g.DrawRing(o, 0.3f * u, 0.42f * u, -60f, 60f, c);
                g.DrawRing(o, 0.3f * u, 0.42f * u, 120f, 240f, c);
                break;
            case IconKind.Power:
                g.DrawRing(o, 0.55f * u, 0.75f * u, -50f, 230f, c);
                g.DrawRoundedRect(new RectF(o.X - 0.1f * u, o.Y - 0.9f * u, 0.2f * u, 0.8f * u), 0.1f * u, c);
                break;
            case IconKind.SpeakerOn:
            case IconKind.SpeakerOff:
                Speaker(g, o, u, c);
                if (kind == IconKind.SpeakerOn)
                {
                    g.DrawRing(o + new Vector2(0.1f * u, 0), 0.42f * u, 0.54f * u, -45f, 45f, c);
                    g.DrawRing(o + new Vector2(0.1f * u, 0), 0.7f * u, 0.82f * u, -45f, 45f, c);
                }
                else
                {
                    var x = o + new Vector2(0.55f * u, 0);
                    g.DrawLine(x + new Vector2(-0.28f * u, -0.28f * u), x + new Vector2(0.28f * u, 0.28f * u), 0.14f * u, c);
                    g.DrawLine(x + new Vector2(-0.28f * u, 0.28f * u), x + new Vector2(0.28f * u, -0.28f * u), 0.14f * u, c);
                }
                break;
            case IconKind.Lock:
                g.DrawRing(o + new Vector2(0, -0.2f * u), 0.3f * u, 0.46f * u, 180f, 360f, c);
                g.DrawRect(new RectF(o.X - 0.46f * u, o.Y - 0.22f * u, 0.16f * u, 0.2f * u), c);
                g.DrawRect(new RectF(o.X + 0.3f * u, o.Y - 0.22f * u, 0.16f * u, 0.2f * u), c);
                g.DrawRoundedRect(new RectF(o.X - 0.62f * u, o.Y - 0.05f * u, 1.24f * u, 0.9f * u), 0.14f * u, c);
                g.DrawCircle(o + new Vector2(0, 0.32f * u), 0.12f * u, c.Scale(0.55f));
                g.DrawRect(new RectF(o.X - 0.05f * u, o.Y + 0.36f * u, 0.1f * u, 0.26f * u), c.Scale(0.55f));
                break;
            case IconKind.Star:
                Star(g, o, 0.85f * u, c);
                break;
            case IconKind.Home:
                Tri(g, o + new Vector2(0, -0.8f * u), o + new Vector2(-0.8f * u, -0.05f * u), o + new Vector2(0.8f * u, -0.05f * u), c);
                g.DrawRect(new RectF(o.X - 0.55f * u, o.Y - 0.1f * u, 1.1f * u, 0.8f * u), c);
                break;
            case IconKind.Retry:
                g.DrawRing(o, 0.5f * u, 0.7f * u, -30f, 250f, c);
                var tip = o + new Vector2(0.52f * u, -0.3f * u);
                Tri(g, tip + new Vector2(-0.3f * u, -0.2f * u), tip + new Vector2(0.35f * u, -0.35f * u), tip + new Vector2(0.15f * u, 0.3f * u), c);
                break;
        }
    }

    static void Arrow(IGraphics g, Vector2 o, float u, Color c, float dir)
    {
        var shaftX = dir > 0 ? o.X - 0.6f * u : o.X - 0.1f * u;
        g.DrawRoundedRect(new RectF(shaftX, o.Y - 0.14f * u, 0.7f * u, 0.28f * u), 0.12f * u, c);
        var back = o + new Vector2(0.1f * u * dir, 0);
        Tri(g, o + new Vector2(0.75f * u * dir, 0), back + new Vector2(0, -0.55f * u), back + new Vector2(0, 0.55f * u), c);
    }

    static void Speaker(IGraphics g, Vector2 o, float u, Color c)
    {
        g.DrawRect(new RectF(o.X - 0.75f * u, o.Y - 0.25f * u, 0.35f * u, 0.5f * u), c);
        Tri(g, o + new Vector2(-0.45f * u, -0.25f * u), o + new Vector2(-0.45f * u, 0.25f * u), o + new Vector2(0.05f * u, 0.65f * u), c);
        Tri(g, o + new Vector2(-0.45f * u, -0.25f * u), o + new Vector2(0.05f * u, 0.65f * u), o + new Vector2(0.05f * u, -0.65f * u), c);
    }

    /// <summary>A filled triangle whatever the order of its corners (the GPU path keeps only one winding).</summary>
    public static void Tri(IGraphics g, Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        var cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        // y grows downwards: a negative cross product is counter-clockwise on screen.
        if (cross > 0) g.DrawTriangle(a, c, b, color);
        else g.DrawTriangle(a, b, c, color);
    }

    /// <summary>A five-pointed star as ten triangles around the centre.</summary>
    public static void Star(IGraphics g, Vector2 o, float r, Color c)
    {
        Span<Vector2> pts = stackalloc Vector2[10];
        for (var k = 0; k < 10; k++)
        {
            var a = -MathF.PI / 2f + k * MathF.PI / 5f;
            var rr = (k & 1) == 0 ? r : r * 0.45f;
            pts[k] = o + new Vector2(MathF.Cos(a) * rr, MathF.Sin(a) * rr);
        }
        for (var k = 0; k < 10; k++) Tri(g, o, pts[(k + 1) % 10], pts[k], c);
    }
}
