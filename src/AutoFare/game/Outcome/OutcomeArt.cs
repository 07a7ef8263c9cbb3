using System.Numerics;
using AutoFare.Art;
using AutoFare.Engine.Graphics;
using AutoFare.Engine.Scenes;
using AutoFare.Engine.UI;

namespace AutoFare.Game.Outcome;

/// <summary>
/// Grows an element from nothing with a little overshoot when it appears; unscaled time, so it runs behind a paused ad.
/// It fades in with its growth: a text squeezed into the small rectangle would otherwise show as tiny letters.
/// </summary>
public sealed class PopIn : Component
{
    public float Delay { get; set; }
    public float Duration { get; set; } = 0.45f;
    UIElement? element;
    double shownAt;

    protected override void OnEnable()
    {
        element = GetComponent<UIElement>();
        shownAt = Runtime.Clock.UnscaledTime;
        if (element is null) return;
        element.Scale = 0.001f;
        element.Alpha = 0f;
    }

    protected override void Update()
    {
        if (element is null) return;
        var t = (float)(Runtime.Clock.UnscaledTime - shownAt) - Delay;
        element.Scale = t <= 0f ? 0.001f : Overshoot(MathF.Min(1f, t / Duration));
        element.Alpha = Math.Clamp(element.Scale, 0f, 1f);
    }

    /// <summary>Ease-out with a slight overshoot past 1 before settling.</summary>
    public static float Overshoot(float x)
    {
        const float c = 1.9f;
        var y = x - 1f;
        return MathF.Max(0.001f, 1f + (c + 1f) * y * y * y + c * y * y);
    }
}

/// <summary>Slowly turning light rays behind the stars of a completed mission.</summary>
public sealed class RayBurst : UIElement
{
    public Color Color { get; set; } = UiTheme.AutoYellow.WithAlpha((byte)70);
    public int Rays { get; set; } = 14;

    protected override void Draw(UIContext ctx, RectF r)
    {
        var g = ctx.Graphics;
        var spin = (float)(ctx.UnscaledTime * 12.0 % 360.0) * MathF.PI / 180f;
        var outer = MathF.Min(r.Width, r.Height) / 2f;
        var inner = outer * 0.2f;
        var step = MathF.Tau / Rays;
        var c = ctx.Fade(Color);
        // Plain triangles: ring segments cost far more in the software renderer than these wedges.
        for (var i = 0; i < Rays; i++)
        {
            var a0 = spin + i * step;
            var a1 = a0 + step * 0.45f;
            var d0 = new Vector2(MathF.Cos(a0), MathF.Sin(a0));
            var d1 = new Vector2(MathF.Cos(a1), MathF.Sin(a1));
            g.DrawTriangle(r.Center + d0 * inner, r.Center + d0 * outer, r.Center + d1 * outer, c);
            g.DrawTriangle(r.Center + d0 * inner, r.Center + d1 * outer, r.Center + d1 * inner, c);
        }
    }
}

/// <summary>A five-pointed star with a darker rim.</summary>
public sealed class StarShape : UIElement
{
    public Color Fill { get; set; } = UiTheme.AutoYellow;

    protected override void Draw(UIContext ctx, RectF r)
    {
        var g = ctx.Graphics;
        var o = r.Center;
        var outer = MathF.Min(r.Width, r.Height) / 2f;
        Star(g, o + new Vector2(0, outer * 0.06f), outer, ctx.Fade(new Color(0, 0, 0, 80)));
        Star(g, o, outer, ctx.Fade(Fill.Scale(0.72f)));
        Star(g, o, outer * 0.8f, ctx.Fade(Fill));
    }

    static void Star(IGraphics g, Vector2 o, float outer, Color c)
    {
        var inner = outer * 0.45f;
        for (var i = 0; i < 5; i++)
        {
            var a0 = (-90f + i * 72f) * MathF.PI / 180f;
            var a1 = a0 + 36f * MathF.PI / 180f;
            var a2 = a0 - 36f * MathF.PI / 180f;
            var tip = o + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * outer;
            var right = o + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * inner;
            var left = o + new Vector2(MathF.Cos(a2), MathF.Sin(a2)) * inner;
            g.DrawTriangle(tip, left, right, c);
            g.DrawTriangle(o, right, left, c);
        }
    }
}

public enum BadgeKind { Coin, Clock, Crash }

/// <summary>The round badges of the outcome screen: a coin, a stopwatch, a crash sign.</summary>
public sealed class Badge : UIElement
{
    public BadgeKind Kind { get; set; }

    protected override void Draw(UIContext ctx, RectF r)
    {
        var g = ctx.Graphics;
        var o = r.Center;
        var u = MathF.Min(r.Width, r.Height) / 2f;
        switch (Kind)
        {
            case BadgeKind.Coin:
                g.DrawCircle(o + new Vector2(0, u * 0.08f), u, ctx.Fade(Color.Hex(0xB07A00)));
                g.DrawCircle(o, u, ctx.Fade(Color.Hex(0xFFC928)));
                g.DrawRing(o, u * 0.62f, u * 0.74f, 0f, 360f, ctx.Fade(Color.Hex(0xE0A000)));
                g.DrawRoundedRect(new RectF(o.X - u * 0.12f, o.Y - u * 0.4f, u * 0.24f, u * 0.8f), u * 0.1f, ctx.Fade(Color.Hex(0xE0A000)));
                break;
            case BadgeKind.Clock:
                g.DrawRoundedRect(new RectF(o.X - u * 0.16f, o.Y - u * 1.05f, u * 0.32f, u * 0.22f), u * 0.06f, ctx.Fade(UiTheme.Cream));
                g.DrawCircle(o, u * 0.9f, ctx.Fade(UiTheme.Cream));
                g.DrawCircle(o, u * 0.74f, ctx.Fade(UiTheme.Ink));
                // The hand stands at zero; the red sector is the time that ran out.
                g.DrawRing(o, 0f, u * 0.66f, -90f, 270f, ctx.Fade(UiTheme.Danger.Face.WithAlpha((byte)200)));
                g.DrawLine(o, o + new Vector2(0, -u * 0.6f), u * 0.1f, ctx.Fade(UiTheme.Cream));
                g.DrawCircle(o, u * 0.1f, ctx.Fade(UiTheme.Cream));
                break;
            case BadgeKind.Crash:
                var top = o + new Vector2(0, -u * 0.95f);
                var left = o + new Vector2(-u, u * 0.8f);
                var right = o + new Vector2(u, u * 0.8f);
                g.DrawTriangle(top, left, right, ctx.Fade(UiTheme.Danger.Face));
                g.DrawRoundedRect(new RectF(o.X - u * 0.1f, o.Y - u * 0.45f, u * 0.2f, u * 0.75f), u * 0.08f, ctx.Fade(UiTheme.Cream));
                g.DrawCircle(o + new Vector2(0, u * 0.52f), u * 0.12f, ctx.Fade(UiTheme.Cream));
                break;
        }
    }
}
