using System.Numerics;
using AutoFare.Engine.Graphics;
using AutoFare.Engine.UI;

namespace AutoFare.Art;

/// <summary>The title: a three-wheeler on a sunburst badge beside "AutoFare" in outlined lettering.</summary>
public sealed class TitleLogo : UIElement
{
    /// <summary>Gentle bob of the badge, in reference units.</summary>
    public float Bob { get; set; } = 6f;

    protected override void Draw(UIContext ctx, RectF r)
    {
        var g = ctx.Graphics;
        var k = r.Height / 300f;
        var t = (float)ctx.UnscaledTime;
        var badgeR = r.Height * 0.46f;
        var badge = new Vector2(r.X + badgeR + 6 * k, r.Center.Y + MathF.Sin(t * 2f) * Bob * ctx.Scale);

        // Sunburst behind the vehicle.
        g.DrawCircle(badge + new Vector2(0, 10 * k), badgeR, ctx.Fade(new Color(0, 0, 0, 60)));
        g.DrawCircle(badge, badgeR, ctx.Fade(UiTheme.Ink));
        g.DrawCircle(badge, badgeR * 0.9f, ctx.Fade(UiTheme.Dusk));
        for (var i = 0; i < 12; i++)
        {
            var a = i * 30f + t * 8f;
            g.DrawRing(badge, badgeR * 0.25f, badgeR * 0.9f, a, a + 12f, ctx.Fade(new Color(255, 214, 120, 120)));
        }
        AutoRickshaw.Draw(g, new RectF(badge.X - badgeR * 0.78f, badge.Y - badgeR * 0.62f, badgeR * 1.56f, badgeR * 1.2f), ctx.Alpha);

        // Lettering with a thick dark outline, "Auto" in yellow and "Fare" in green.
        var size = r.Height * 0.5f;
        var x = badge.X + badgeR + 30 * k;
        var y = r.Center.Y - size * 0.62f;
        var autoW = g.MeasureText("Auto", size).X;
        Outlined(g, "Auto", new Vector2(x, y), size, UiTheme.AutoYellow, ctx);
        Outlined(g, "Fare", new Vector2(x + autoW + size * 0.05f, y), size, UiTheme.AutoGreen, ctx);
        var tag = "CITY RIDES";
        var tagSize = size * 0.28f;
        var tagW = g.MeasureText(tag, tagSize).X;
        var pill = new RectF(x, y + size * 1.08f, tagW + tagSize * 1.6f, tagSize * 1.5f);
        g.DrawRoundedRect(pill, pill.Height / 2f, ctx.Fade(UiTheme.Ink));
        g.DrawText(tag, new Vector2(pill.X + tagSize * 0.8f, pill.Y + tagSize * 0.25f), tagSize, ctx.Fade(UiTheme.Cream));
    }

    static void Outlined(IGraphics g, string text, Vector2 p, float size, Color fill, UIContext ctx)
    {
        var d = size * 0.05f;
        var ink = ctx.Fade(UiTheme.Ink);
        g.DrawText(text, p + new Vector2(0, d * 2.2f), size, ink);
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.PI / 4f;
            g.DrawText(text, p + new Vector2(MathF.Cos(a) * d, MathF.Sin(a) * d), size, ink);
        }
        g.DrawText(text, p, size, ctx.Fade(fill));
    }
}

/// <summary>A side view of the three-wheeler in flat colours, fitted into a rectangle.</summary>
public static class AutoRickshaw
{
    public static void Draw(IGraphics g, RectF r, float alpha = 1f)
    {
        Color F(Color c) => alpha >= 1f ? c : c with { A = (byte)(c.A * alpha) };
        var w = r.Width;
        var h = r.Height;
        Vector2 P(float x, float y) => new(r.X + x * w, r.Y + y * h);
        RectF R(float x, float y, float rw, float rh) => new(r.X + x * w, r.Y + y * h, rw * w, rh * h);

        var ink = F(UiTheme.Ink);
        // Canopy: a dark roof whose front edge runs down into the windscreen frame.
        g.DrawRoundedRect(R(0.1f, 0.02f, 0.7f, 0.15f), 0.07f * h, ink);
        Icons.Tri(g, P(0.7f, 0.04f), P(0.93f, 0.46f), P(0.7f, 0.46f), ink);
        g.DrawRect(R(0.13f, 0.12f, 0.05f, 0.4f), ink);
        // Body: green shell with a yellow band, and the tapered nose over the single front wheel.
        g.DrawRoundedRect(R(0.05f, 0.44f, 0.78f, 0.32f), 0.12f * h, F(UiTheme.AutoGreen));
        Icons.Tri(g, P(0.7f, 0.44f), P(0.99f, 0.7f), P(0.7f, 0.76f), F(UiTheme.AutoYellow));
        g.DrawRect(R(0.07f, 0.5f, 0.66f, 0.07f), F(UiTheme.AutoYellow));
        // Windscreen, inside its frame.
        Icons.Tri(g, P(0.73f, 0.12f), P(0.86f, 0.42f), P(0.73f, 0.42f), F(new Color(180, 225, 255)));
        // Passenger bench and a headlamp on the nose.
        g.DrawRoundedRect(R(0.22f, 0.3f, 0.3f, 0.13f), 0.04f * h, F(new Color(170, 40, 50)));
        g.DrawCircle(P(0.93f, 0.62f), 0.045f * h, F(new Color(255, 250, 200)));
        // The front fork, then the wheels: a big one behind, the smaller steered one in front.
        g.DrawLine(P(0.86f, 0.62f), P(0.84f, 0.84f), 0.05f * h, ink);
        var hub = F(new Color(200, 205, 215));
        Wheel(g, P(0.25f, 0.82f), 0.16f * h, ink, hub);
        Wheel(g, P(0.84f, 0.85f), 0.13f * h, ink, hub);
    }

    static void Wheel(IGraphics g, Vector2 c, float r, Color ink, Color hub)
    {
        g.DrawCircle(c, r, ink);
        g.DrawCircle(c, r * 0.45f, hub);
    }
}
