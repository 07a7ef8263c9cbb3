using System.Numerics;
using AutoFare.Engine.Graphics;
using AutoFare.Engine.UI;

namespace AutoFare.Art;

/// <summary>A row of rooftops against the sky, with lit windows, along the bottom of its rectangle.</summary>
public sealed class CitySilhouette : UIElement
{
    public Color Near { get; set; } = new(40, 30, 70);
    public Color Far { get; set; } = new(95, 60, 110);

    protected override void Draw(UIContext ctx, RectF r)
    {
        var g = ctx.Graphics;
        Row(g, r, ctx, Far, 0.55f, 3, lit: false);
        Row(g, r, ctx, Near, 0.85f, 9, lit: true);
    }

    static void Row(IGraphics g, RectF r, UIContext ctx, Color color, float maxH, uint seed, bool lit)
    {
        var x = r.X;
        var s = seed;
        while (x < r.Right)
        {
            s = s * 1664525u + 1013904223u;
            var w = r.Width * (0.03f + (s >> 24) / 255f * 0.05f);
            s = s * 1664525u + 1013904223u;
            var h = r.Height * maxH * (0.35f + (s >> 24) / 255f * 0.65f);
            var b = new RectF(x, r.Bottom - h, w, h);
            g.DrawRect(b, ctx.Fade(color));
            if (lit)
            {
                for (var wy = b.Y + h * 0.12f; wy < b.Bottom - h * 0.15f; wy += h * 0.16f)
                    for (var wx = b.X + w * 0.18f; wx < b.Right - w * 0.25f; wx += w * 0.3f)
                        if (((uint)(wx * 7 + wy * 13) & 3) != 0)
                            g.DrawRect(new RectF(wx, wy, w * 0.14f, h * 0.07f), ctx.Fade(new Color(255, 214, 120, 200)));
            }
            x += w + r.Width * 0.004f;
        }
    }
}

/// <summary>A rounded bar that fills over a fixed time after the screen opens (the splash's progress).</summary>
public sealed class TimedBar : UIElement
{
    double start = -1;

    public float Seconds { get; set; } = 3f;
    public Color Track { get; set; } = new(20, 20, 40, 160);
    public Color Fill { get; set; } = UiTheme.AutoYellow;

    protected override void Awake() => start = Runtime.Clock.Time;

    public float Progress => Seconds <= 0f ? 1f : Math.Clamp((float)((Runtime.Clock.Time - start) / Seconds), 0f, 1f);

    protected override void Draw(UIContext ctx, RectF r)
    {
        var g = ctx.Graphics;
        var radius = r.Height / 2f;
        g.DrawRoundedRect(r.Inset(-4 * ctx.Scale), radius + 4 * ctx.Scale, ctx.Fade(UiTheme.Ink));
        g.DrawRoundedRect(r, radius, ctx.Fade(Track));
        var w = r.Width * Progress;
        if (w > r.Height) g.DrawRoundedRect(r with { Width = w }, radius, ctx.Fade(Fill));
        var knob = new Vector2(r.X + MathF.Max(w, radius), r.Center.Y);
        g.DrawCircle(knob, radius * 0.55f, ctx.Fade(Color.White.WithAlpha((byte)200)));
    }
}

/// <summary>Covers a locked episode button with a dark veil and a lock.</summary>
public sealed class LockCover : UIElement
{
    Button? button;

    protected override void Awake() => button = GetComponentInParent<Button>();

    protected override void Draw(UIContext ctx, RectF r)
    {
        if (button is null || button.Interactable) return;
        var g = ctx.Graphics;
        // The number gives way to the lock; the caption above stays.
        var k = ctx.Scale;
        var veil = new RectF(r.X + 10 * k, r.Y + r.Height * 0.34f, r.Width - 20 * k, r.Height * 0.5f);
        g.DrawRoundedRect(veil, 16 * k, ctx.Fade(UiTheme.Locked.Face));
        var s = MathF.Min(r.Width, r.Height) * 0.42f;
        var box = new RectF(r.Center.X - s / 2f, veil.Center.Y - s / 2f - 4 * k, s, s);
        Icons.Draw(g, IconKind.Lock, new RectF(box.X + 3 * ctx.Scale, box.Y + 5 * ctx.Scale, s, s), ctx.Fade(new Color(0, 0, 0, 90)));
        Icons.Draw(g, IconKind.Lock, box, ctx.Fade(UiTheme.Cream));
    }
}
