using System.Numerics;
using AutoFare.Engine.Graphics;
using AutoFare.Engine.UI;

namespace AutoFare.Wheel.FortuneWheel;

/// <summary>
/// Draws the wheel from its objects: the pieces as they hang on the rotating parent, the rim with
/// bulbs, the hub and the pointer's pin. The angle moves on the fixed step; drawing blends the
/// last two steps so the spin is smooth at any frame rate.
/// </summary>
public sealed class WheelView : UIElement
{
    /// <summary>Wheel radius in world units (equal to reference units on screen).</summary>
    public const float Radius = 380f;
    /// <summary>Where a piece's content points before any rotation: the left, so a piece resting at -90 points up.</summary>
    public static readonly Vector3 ContentDirection = -Vector3.UnitX;

    public GameController? Controller { get; set; }
    public Stopper? Pointer { get; set; }

    float previousAngle;
    float currentAngle;
    bool primed;

    /// <summary>The wheel angle as last drawn (degrees, math sense), for tests and tools.</summary>
    public float DrawnAngle { get; private set; }

    protected override void FixedUpdate()
    {
        // Runs before the spin routine's step: remember where the wheel was.
        previousAngle = WheelAngle();
        primed = true;
    }

    float WheelAngle() => Controller?.wheelParent?.LocalEulerAngles.Z ?? 0f;

    /// <summary>The wheel angle to show now: between the last two fixed steps, by how far this frame lies into the next one.</summary>
    public float InterpolatedAngle()
    {
        currentAngle = WheelAngle();
        if (!primed) return currentAngle;
        var clock = Runtime.Clock;
        var alpha = Math.Clamp((float)((clock.Time - clock.FixedTime) / Engine.Timing.Clock.FixedDelta), 0f, 1f);
        var delta = ((currentAngle - previousAngle) % 360f + 540f) % 360f - 180f;
        return previousAngle + delta * alpha;
    }

    protected override void Draw(UIContext ctx, RectF r)
    {
        var g = ctx.Graphics;
        var k = ctx.Scale;
        var c = r.Center;
        var rad = Radius * k;
        var angle = InterpolatedAngle();
        DrawnAngle = angle;
        // Blend offset between the drawn and the simulated angle.
        var correction = angle - currentAngle;

        g.DrawCircle(c + new Vector2(6 * k, 16 * k), rad + 58 * k, ctx.Fade(new Color(0, 0, 0, 90)));
        g.DrawCircle(c, rad + 58 * k, ctx.Fade(Color.Hex(0x8A4B00)));
        g.DrawCircle(c, rad + 50 * k, ctx.Fade(Color.Hex(0xFFB300)));
        g.DrawRing(c, rad + 30 * k, rad + 50 * k, 200f, 340f, ctx.Fade(new Color(255, 240, 190, 110)));
        g.DrawCircle(c, rad + 12 * k, ctx.Fade(Color.Hex(0x5A2E00)));

        if (Controller is { } wheel)
        {
            foreach (var piece in wheel.Pieces) DrawPiece(ctx, piece, c, rad, correction);
            foreach (var piece in wheel.Pieces) DrawPieceContent(ctx, piece, c, rad, correction);
        }
        DrawBulbs(ctx, c, rad + 31 * k, angle);
        g.DrawCircle(c, 74 * k, ctx.Fade(Color.Hex(0x8A4B00)));
        g.DrawCircle(c, 66 * k, ctx.Fade(Color.Hex(0xFFC928)));
        g.DrawCircle(c - new Vector2(12, 14) * k, 26 * k, ctx.Fade(new Color(255, 255, 255, 110)));
        DrawPin(ctx, c, rad);
    }

    /// <summary>Screen angle (degrees, clockwise, 0 = right) of a piece's content direction.</summary>
    static float ScreenAngle(PieceObject piece, float correction)
    {
        var d = Vector3.TransformNormal(ContentDirection, piece.Transform.LocalToWorld);
        var math = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI + correction;
        return -math;
    }

    static Vector2 Polar(Vector2 c, float r, float screenDeg)
    {
        var a = screenDeg * MathF.PI / 180f;
        return c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
    }

    void DrawPiece(UIContext ctx, PieceObject piece, Vector2 c, float rad, float correction)
    {
        var g = ctx.Graphics;
        var a = ScreenAngle(piece, correction);
        var bg = piece.backgroundImage;
        var tint = ctx.Fade(bg?.Color ?? Color.Gray);
        if (bg?.Sprite is { } s)
        {
            // The wedge's apex (bottom middle) sits on the centre and turns about it.
            var w = rad * WheelIcons.WedgeWidth;
            var dst = new RectF(c.X - w / 2f, c.Y - rad, w, rad);
            g.DrawTexture(s.Texture, s.Region, dst, new Vector2(w / 2f, rad), a + 90f, tint);
        }
        else g.DrawRing(c, 0f, rad, a - 22.5f, a + 22.5f, tint);
        // Divider lines between pieces.
        g.DrawLine(Polar(c, 70 * ctx.Scale, a + 22.5f), Polar(c, rad, a + 22.5f), 5 * ctx.Scale, ctx.Fade(new Color(255, 236, 179, 230)));
    }

    void DrawPieceContent(UIContext ctx, PieceObject piece, Vector2 c, float rad, float correction)
    {
        var g = ctx.Graphics;
        var k = ctx.Scale;
        var a = ScreenAngle(piece, correction);
        if (piece.rewardIcon?.Sprite is { } icon)
        {
            var size = 104 * k;
            var p = Polar(c, rad * 0.70f, a);
            g.DrawTexture(icon.Texture, icon.Region, new RectF(p.X - size / 2, p.Y - size / 2, size, size), new Vector2(size / 2, size / 2), a + 90f, ctx.Fade(Color.White));
        }
        if (piece.rewardAmount is { } amount && amount.Content.Length > 0)
        {
            var size = 46 * k;
            var p = Polar(c, rad * 0.42f, a);
            var m = g.MeasureText(amount.Content, size);
            var at = p - m / 2f;
            g.DrawText(amount.Content, at + new Vector2(2, 3) * k, size, ctx.Fade(new Color(0, 0, 0, 120)));
            g.DrawText(amount.Content, at, size, ctx.Fade(Color.White));
        }
        // The piece's pin on the rim.
        foreach (var child in piece.Transform.Children)
            if (child.GameObject.GetComponent<PinCollider2D>() is { } pin)
            {
                var local = child.Position - (Controller?.wheelParent?.Position ?? Vector3.Zero);
                var off = new Vector2(local.X, -local.Y);
                var rot = Rotate(off, correction);
                var p = c + rot * k;
                g.DrawCircle(p + new Vector2(2, 3) * k, pin.Radius * k, ctx.Fade(new Color(0, 0, 0, 90)));
                g.DrawCircle(p, pin.Radius * k, ctx.Fade(Color.Hex(0xFFF3C4)));
            }
    }

    // Rotates a screen offset by a math-sense angle (counter-clockwise on screen).
    static Vector2 Rotate(Vector2 v, float mathDeg)
    {
        var a = -mathDeg * MathF.PI / 180f;
        var (sin, cos) = MathF.SinCos(a);
        return new Vector2(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos);
    }

    void DrawBulbs(UIContext ctx, Vector2 c, float r, float angle)
    {
        var g = ctx.Graphics;
        var k = ctx.Scale;
        var phase = (int)(ctx.UnscaledTime * 3) % 2;
        for (var i = 0; i < 24; i++)
        {
            var p = Polar(c, r, i * 15f + 7.5f);
            var lit = (i + phase) % 2 == 0;
            g.DrawCircle(p, 11 * k, ctx.Fade(new Color(120, 60, 0)));
            g.DrawCircle(p, 8 * k, ctx.Fade(lit ? Color.Hex(0xFFFDE7) : Color.Hex(0xFFB74D)));
            if (lit) g.DrawCircle(p, 15 * k, ctx.Fade(new Color(255, 250, 200, 50)));
        }
    }

    void DrawPin(UIContext ctx, Vector2 c, float rad)
    {
        var g = ctx.Graphics;
        var k = ctx.Scale;
        var pivot = c + new Vector2(0, -(rad + 62 * k));
        var tilt = Pointer?.PinAngle ?? 0f;
        Vector2 P(float x, float y) => pivot + Rotate(new Vector2(x, y) * k, tilt);
        Art.Icons.Tri(g, P(-40, 0), P(0, 100), P(40, 0), ctx.Fade(Color.Hex(0x8A1C1C)));
        Art.Icons.Tri(g, P(-32, 4), P(0, 88), P(32, 4), ctx.Fade(Color.Hex(0xF25F5C)));
        g.DrawCircle(pivot, 30 * k, ctx.Fade(Color.Hex(0x8A1C1C)));
        g.DrawCircle(pivot, 24 * k, ctx.Fade(Color.Hex(0xF25F5C)));
        g.DrawCircle(pivot - new Vector2(6, 7) * k, 8 * k, ctx.Fade(new Color(255, 255, 255, 140)));
    }
}
