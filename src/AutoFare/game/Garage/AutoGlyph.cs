using System.Numerics;
using AutoFare.Art.Vehicles;
using AutoFare.Engine.Graphics;
using AutoFare.Engine.UI;

namespace AutoFare.Game.Garage;

/// <summary>A flat side view of a three-wheeler in a vehicle's colours, for the quick pick where no 3D view is.</summary>
public sealed class AutoGlyph : UIElement
{
    public Color Body { get; set; }
    public Color Roof { get; set; }

    /// <summary>Body and roof colours of a vehicle, from its record; an index no vehicle has is refused.</summary>
    public static (Color Body, Color Roof) Colours(int index)
    {
        var c = VehicleModels.Of(index).Colours;
        return (c.Body, c.Roof);
    }

    protected override void Draw(UIContext ctx, RectF r)
    {
        var g = ctx.Graphics;
        var u = MathF.Min(r.Width / 2.2f, r.Height / 1.4f);
        var o = r.Center + new Vector2(0, u * 0.1f);
        RectF Box(float x, float y, float w, float h) => new(o.X + x * u, o.Y + y * u, w * u, h * u);
        // Roof canopy, cabin, the nose with its single front wheel, the rear wheel.
        g.DrawRoundedRect(Box(-0.95f, -0.62f, 1.55f, 0.16f), 0.08f * u, ctx.Fade(Roof));
        g.DrawRect(Box(-0.9f, -0.5f, 0.06f, 0.5f), ctx.Fade(Roof.Scale(0.7f)));
        g.DrawRect(Box(0.48f, -0.5f, 0.06f, 0.5f), ctx.Fade(Roof.Scale(0.7f)));
        g.DrawRoundedRect(Box(-1f, -0.05f, 1.7f, 0.42f), 0.12f * u, ctx.Fade(Body));
        g.DrawRoundedRect(Box(0.55f, -0.35f, 0.45f, 0.72f), 0.14f * u, ctx.Fade(Body.Scale(0.9f)));
        g.DrawRect(Box(0.62f, -0.3f, 0.3f, 0.24f), ctx.Fade(new Color(156, 201, 230)));
        g.DrawCircle(o + new Vector2(-0.6f * u, 0.42f * u), 0.22f * u, ctx.Fade(new Color(27, 27, 27)));
        g.DrawCircle(o + new Vector2(0.78f * u, 0.42f * u), 0.2f * u, ctx.Fade(new Color(27, 27, 27)));
        g.DrawCircle(o + new Vector2(-0.6f * u, 0.42f * u), 0.09f * u, ctx.Fade(new Color(200, 205, 210)));
        g.DrawCircle(o + new Vector2(0.78f * u, 0.42f * u), 0.08f * u, ctx.Fade(new Color(200, 205, 210)));
    }
}
