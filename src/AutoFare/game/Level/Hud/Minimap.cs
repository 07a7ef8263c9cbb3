using System.Numerics;
using AutoFare.Art;
using AutoFare.Art.City;
using AutoFare.Engine.Graphics;
using AutoFare.Engine.UI;

namespace AutoFare.Game.Level.Hud;

/// <summary>A small map in a corner: the roads, the active stop (pickup round, drop square) and the vehicle as an arrow.</summary>
public sealed class Minimap : UIElement
{
    public CityLayout? City { get; set; }
    public Engine.Scenes.Transform? Vehicle { get; set; }
    public LookTar? Arrow { get; set; }

    Engine.Scenes.Transform? goalSeen;
    bool goalIsDrop;

    protected internal override void Draw(UIContext ctx, RectF r)
    {
        if (City is not { } layout) return;
        var g = ctx.Graphics;
        g.DrawRoundedRect(r, 24f * ctx.Scale, ctx.Fade(new Color(22, 26, 58, 200)));
        var (min, max) = layout.Bounds;
        var inset = r.Inset(14f * ctx.Scale);
        var scale = MathF.Min(inset.Width / (max.X - min.X), inset.Height / (max.Y - min.Y));
        // North (+z) is up on the map.
        Vector2 Map(float x, float z) => new(inset.Center.X + x * scale, inset.Center.Y - z * scale);
        var road = ctx.Fade(new Color(200, 205, 220, 200));
        var roads = layout.Roads;
        for (var i = 0; i < roads.Count; i++)
            g.DrawLine(Map(roads[i].A.X, roads[i].A.Y), Map(roads[i].B.X, roads[i].B.Y), MathF.Max(2f, roads[i].Width * scale), road);
        if (Arrow?._Tar is { } goal)
        {
            var p = Map(goal.Position.X, goal.Position.Z);
            if (!ReferenceEquals(goal, goalSeen))
            {
                goalSeen = goal;
                goalIsDrop = goal.GameObject.GetComponentInChildren<ParkingManager>(includeInactive: true)?.Name == ParkingManager.DropName;
            }
            var drop = goalIsDrop;
            var s = 10f * ctx.Scale;
            if (drop) g.DrawRect(new RectF(p.X - s, p.Y - s, 2 * s, 2 * s), ctx.Fade(UiTheme.Dusk));
            else g.DrawCircle(p, s, ctx.Fade(UiTheme.AutoGreen));
        }
        if (Vehicle is { } v && !v.GameObject.IsDestroyed)
        {
            var p = Map(v.Position.X, v.Position.Z);
            var f = v.Forward;
            var d = Vector2.Normalize(new Vector2(f.X, -f.Z) + new Vector2(1e-6f, 0f));
            var side = new Vector2(-d.Y, d.X);
            var s = 12f * ctx.Scale;
            g.DrawTriangle(p + d * s, p - d * s * 0.7f - side * s * 0.7f, p - d * s * 0.7f + side * s * 0.7f, ctx.Fade(UiTheme.AutoYellow));
        }
    }
}
