using System.Numerics;
using AutoFare.Art;
using AutoFare.Art.City;
using AutoFare.Engine.Core;
using AutoFare.Engine.Graphics;
using AutoFare.Engine.UI;
using AutoFare.Game.Settings;

namespace AutoFare.Game.Level.Hud;

/// <summary>
/// A small map in a corner: the roads, the active stop (pickup round, drop square) and the vehicle as an
/// arrow. By default it turns with the vehicle, which sits in its middle pointing up, so "up the map" is
/// "straight on"; a stop beyond its edge is shown on the rim in its direction. North up shows the whole town.
/// </summary>
public sealed class Minimap : UIElement
{
    /// <summary>Metres from the vehicle to the map's edge while it turns with the vehicle.</summary>
    public const float HeadingUpRadius = 120f;

    public CityLayout? City { get; set; }
    public Engine.Scenes.Transform? Vehicle { get; set; }
    public LookTar? Arrow { get; set; }

    Engine.Scenes.Transform? goalSeen;
    bool goalIsDrop;

    // The frame of the last drawing, so tests and readers see what was drawn.
    Vector2 centre;
    float scale;
    Vector2 origin;
    Vector2 up = Vector2.UnitY, right = Vector2.UnitX;
    public RectF Shown { get; private set; }
    public bool TurnsWithVehicle { get; private set; }
    /// <summary>Where the goal's marker was drawn (screen pixels); null when there was none.</summary>
    public Vector2? GoalMarker { get; private set; }
    public bool GoalOnRim { get; private set; }
    /// <summary>The vehicle marker's tip direction on screen (y down).</summary>
    public Vector2 VehicleMarkerHeading { get; private set; }

    /// <summary>A world point (x, z) on the map as last drawn.</summary>
    public Vector2 Map(float x, float z)
    {
        var rel = new Vector2(x, z) - origin;
        return centre + new Vector2(Vector2.Dot(rel, right), -Vector2.Dot(rel, up)) * scale;
    }

    protected override void Draw(UIContext ctx, RectF r)
    {
        if (City is not { } layout) return;
        var g = ctx.Graphics;
        g.DrawRoundedRect(r, 24f * ctx.Scale, ctx.Fade(new Color(22, 26, 58, 200)));
        var inset = r.Inset(14f * ctx.Scale);
        Shown = inset;
        centre = inset.Center;
        var vehicle = Vehicle is { } v && !v.GameObject.IsDestroyed ? v : null;
        var heading = Vector2.UnitY;
        if (vehicle is not null)
        {
            var f = vehicle.Forward;
            var flat = new Vector2(f.X, f.Z);
            if (flat.LengthSquared() > 1e-8f) heading = Vector2.Normalize(flat);
        }
        TurnsWithVehicle = !MinimapSettings.NorthUp && vehicle is not null;
        if (TurnsWithVehicle)
        {
            origin = new Vector2(vehicle!.Position.X, vehicle.Position.Z);
            up = heading;
            // The world is left-handed: a vehicle facing +z has +x on its right.
            right = new Vector2(heading.Y, -heading.X);
            scale = inset.Width / (2f * HeadingUpRadius);
        }
        else
        {
            var (min, max) = layout.Bounds;
            origin = Vector2.Zero;
            up = Vector2.UnitY;
            right = Vector2.UnitX;
            scale = MathF.Min(inset.Width / (max.X - min.X), inset.Height / (max.Y - min.Y));
        }

        // Cut to the map by hand: a scissor would make the renderer finish the frame's drawing so far,
        // which costs software rendering more than the whole interface.
        var road = ctx.Fade(new Color(200, 205, 220, 200));
        var roads = layout.Roads;
        for (var i = 0; i < roads.Count; i++)
        {
            var width = MathF.Max(2f, roads[i].Width * scale);
            var a = Map(roads[i].A.X, roads[i].A.Y);
            var b = Map(roads[i].B.X, roads[i].B.Y);
            if (Clip(ref a, ref b, inset.Inset(width / 2f))) g.DrawLine(a, b, width, road);
        }

        GoalMarker = null;
        if (Arrow?._Tar is { } goal)
        {
            var p = Map(goal.Position.X, goal.Position.Z);
            if (!ReferenceEquals(goal, goalSeen))
            {
                goalSeen = goal;
                goalIsDrop = goal.GameObject.GetComponentInChildren<ParkingManager>(includeInactive: true)?.Name == ParkingManager.DropName;
            }
            var s = 11f * ctx.Scale;
            // Beyond the edge: on the rim, in its direction from the middle.
            var half = new Vector2(inset.Width / 2f - s, inset.Height / 2f - s);
            var off = p - centre;
            var over = MathF.Max(MathF.Abs(off.X) / half.X, MathF.Abs(off.Y) / half.Y);
            GoalOnRim = over > 1f;
            if (GoalOnRim) p = centre + off / over;
            GoalMarker = p;
            var outline = ctx.Fade(UiTheme.Ink);
            if (goalIsDrop)
            {
                g.DrawRect(new RectF(p.X - s - 3f, p.Y - s - 3f, 2 * s + 6f, 2 * s + 6f), outline);
                g.DrawRect(new RectF(p.X - s, p.Y - s, 2 * s, 2 * s), ctx.Fade(UiTheme.Dusk));
            }
            else
            {
                g.DrawCircle(p, s + 3f, outline);
                g.DrawCircle(p, s, ctx.Fade(UiTheme.AutoGreen));
            }
        }
        if (vehicle is not null)
        {
            var p = Map(vehicle.Position.X, vehicle.Position.Z);
            // Tip along the vehicle's heading on the map (straight up while the map turns).
            var tip = Map(vehicle.Position.X + heading.X, vehicle.Position.Z + heading.Y) - p;
            var d = tip.LengthSquared() > 1e-10f ? Vector2.Normalize(tip) : new Vector2(0f, -1f);
            VehicleMarkerHeading = d;
            var side = new Vector2(-d.Y, d.X);
            var s = 17f * ctx.Scale;
            // A dark outline, then the bright arrow with a notch at the back: its point reads at a glance.
            var o = 4f * ctx.Scale;
            g.DrawTriangle(p + d * (s + o), p - d * (s * 0.75f + o) - side * (s * 0.85f + o), p - d * (s * 0.2f), ctx.Fade(UiTheme.Ink));
            g.DrawTriangle(p + d * (s + o), p - d * (s * 0.2f), p - d * (s * 0.75f + o) + side * (s * 0.85f + o), ctx.Fade(UiTheme.Ink));
            g.DrawTriangle(p + d * s, p - d * s * 0.75f - side * s * 0.85f, p - d * s * 0.2f, ctx.Fade(UiTheme.AutoYellow));
            g.DrawTriangle(p + d * s, p - d * s * 0.2f, p - d * s * 0.75f + side * s * 0.85f, ctx.Fade(UiTheme.AutoYellow));
        }
    }

    /// <summary>Cuts the segment a-b to the rectangle (Liang-Barsky); false when nothing of it is inside.</summary>
    public static bool Clip(ref Vector2 a, ref Vector2 b, RectF r)
    {
        float t0 = 0f, t1 = 1f;
        var d = b - a;
        bool Edge(float p, float q)
        {
            if (p == 0f) return q >= 0f;
            var t = q / p;
            if (p < 0f) { if (t > t1) return false; if (t > t0) t0 = t; }
            else { if (t < t0) return false; if (t < t1) t1 = t; }
            return true;
        }
        if (!Edge(-d.X, a.X - r.X) || !Edge(d.X, r.Right - a.X) || !Edge(-d.Y, a.Y - r.Y) || !Edge(d.Y, r.Bottom - a.Y)) return false;
        var start = a;
        a = start + d * t0;
        b = start + d * t1;
        return true;
    }
}
