using System.Numerics;
using AutoFare.Art;
using AutoFare.Engine.Graphics;
using AutoFare.Engine.UI;
using AutoFare.Platform.Vehicles;

namespace AutoFare.Game.Level.Hud;

/// <summary>
/// An on-screen pedal: held while the mouse presses it or while any touch lies on it, so the pedals
/// and the steering wheel work with several fingers at once.
/// </summary>
public sealed class PedalButton : Image
{
    bool mouseDown;

    public PedalButtons? Holder { get; set; }
    public Pedal Pedal { get; set; }
    public string Label { get; set; } = "";
    public bool IsHeld { get; private set; }

    public PedalButton()
    {
        RaycastTarget = true;
        CornerRadius = 30f;
        Shadow = true;
    }

    protected override bool OnPointerDown(Vector2 p)
    {
        mouseDown = true;
        return true;
    }

    protected override void OnPointerUp(Vector2 p, bool inside) => mouseDown = false;

    protected override void Update()
    {
        var touched = false;
        var touches = Runtime.Input.Touches;
        var h = Runtime.App.ScreenHeight;
        var screen = Runtime.UI.ToScreen(Rect);
        for (var i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (t.Phase is Engine.Input.TouchPhase.Ended or Engine.Input.TouchPhase.Canceled) continue;
            if (screen.Contains(new Vector2(t.Position.X, h - t.Position.Y))) { touched = true; break; }
        }
        IsHeld = mouseDown || touched;
        Holder?.SetButton(Pedal, IsHeld);
    }

    protected override void OnDisable()
    {
        mouseDown = false;
        IsHeld = false;
        Holder?.SetButton(Pedal, false);
    }

    protected override void Draw(UIContext ctx, RectF r)
    {
        var held = IsHeld || (Holder is not null && Pedal switch
        {
            Pedal.Throttle => Holder.Throttle > 0.05f,
            Pedal.Brake => Holder.Brake > 0.05f,
            Pedal.Handbrake => Holder.Handbrake > 0.05f,
            _ => Holder.Boost,
        });
        if (held) r = r.ScaleAboutCenter(0.93f);
        var g = ctx.Graphics;
        var baseColor = Color;
        Color = held ? baseColor.Scale(1.25f) : baseColor;
        base.Draw(ctx, r);
        Color = baseColor;
        var size = 40f * ctx.Scale;
        var w = g.MeasureText(Label, size).X;
        g.DrawText(Label, new Vector2(r.X + (r.Width - w) / 2f, r.Bottom - size * 1.35f), size, ctx.Fade(UiTheme.Cream));
        DrawGlyph(g, r, ctx);
    }

    void DrawGlyph(IGraphics g, RectF r, UIContext ctx)
    {
        var c = new Vector2(r.Center.X, r.Y + r.Height * 0.4f);
        var s = r.Width * 0.22f;
        var ink = ctx.Fade(UiTheme.Cream);
        switch (Pedal)
        {
            case Pedal.Throttle:
                g.DrawTriangle(c + new Vector2(0, -s), c + new Vector2(-s, s * 0.7f), c + new Vector2(s, s * 0.7f), ink);
                break;
            case Pedal.Brake:
                g.DrawTriangle(c + new Vector2(-s, -s * 0.7f), c + new Vector2(0, s), c + new Vector2(s, -s * 0.7f), ink);
                break;
            case Pedal.Handbrake:
                g.DrawRing(c, s * 0.55f, s * 0.8f, 0f, 360f, ink);
                g.DrawRect(new RectF(c.X - s * 0.12f, c.Y - s, s * 0.24f, s * 0.9f), ink);
                break;
            default:
                g.DrawTriangle(c + new Vector2(s * 0.2f, -s), c + new Vector2(-s * 0.6f, s * 0.15f), c + new Vector2(s * 0.05f, s * 0.15f), ink);
                g.DrawTriangle(c + new Vector2(-s * 0.05f, -s * 0.1f), c + new Vector2(s * 0.6f, -s * 0.1f), c + new Vector2(-s * 0.2f, s), ink);
                break;
        }
    }
}
