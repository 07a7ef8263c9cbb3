using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace AutoFare.Engine.Physics;

/// <summary>A box; on the ground plane its x/z footprint collides, its height is ignored.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>
    /// How far each corner of the footprint is cut off (an octagon when above 0), so the box glances off
    /// posts and corners instead of catching on them. At most a third of the shorter side.
    /// </summary>
    public float Chamfer { get; set; }

    internal override (Vector3, Vector3, float) ShapeKey => (Center, Size, Chamfer);

    internal override Shape BuildShape(PhysicsPlane plane, in Matrix4x4 toBody, float density)
    {
        var h = Size / 2f;
        var c = Center;
        var m = toBody;
        var ha = MathF.Max(h.X, 0.005f);
        var hb = MathF.Max(plane == PhysicsPlane.GroundXZ ? h.Z : h.Y, 0.005f);
        var cut = Math.Clamp(float.IsFinite(Chamfer) ? Chamfer : 0f, 0f, MathF.Min(ha, hb) * 2f / 3f);
        // Stryker disable once Conditional,Equality : the list's first capacity only
        var v = new Vertices(cut > 0f ? 8 : 4);
        for (var i = 0; i < 4; i++)
        {
            var sx = i is 1 or 2 ? 1f : -1f;
            var sy = i >= 2 ? 1f : -1f;
            if (cut > 0f)
            {
                // Corners go round counter-clockwise; each gives the point on the side it is reached by first.
                var reachedUpOrDown = i is 0 or 2;
                var first = new Vector2(sx * (reachedUpOrDown ? ha : ha - cut), sy * (reachedUpOrDown ? hb - cut : hb));
                var second = new Vector2(sx * (reachedUpOrDown ? ha - cut : ha), sy * (reachedUpOrDown ? hb : hb - cut));
                Add(first.X, first.Y);
                Add(second.X, second.Y);
            }
            else Add(sx * ha, sy * hb);
        }
        // A mirrored transform reverses the winding; Box2D wants counter-clockwise.
        // Stryker disable once Statement : the library's polygon winds its points counter-clockwise as well (a mirrored box collides without it)
        v.ForceCounterClockWise();
        return new PolygonShape(v, density);

        void Add(float a, float b)
        {
            // Stryker disable once Arithmetic : the corners lie symmetric about the centre, so minus makes the same points
            var local = plane == PhysicsPlane.GroundXZ ? new Vector3(c.X + a, c.Y, c.Z + b) : new Vector3(c.X + a, c.Y + b, c.Z);
            var p = Vector3.Transform(local, m);
            v.Add(plane == PhysicsPlane.GroundXZ ? new AVec(p.X, p.Z) : new AVec(p.X, p.Y));
        }
    }
}

/// <summary>A circle (a cylinder standing on the ground plane).</summary>
public sealed class CircleCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    internal override (Vector3, Vector3, float) ShapeKey => (Center, Vector3.Zero, Radius);

    internal override Shape BuildShape(PhysicsPlane plane, in Matrix4x4 toBody, float density)
    {
        var p = Vector3.Transform(Center, toBody);
        var ax = Vector3.TransformNormal(Vector3.UnitX, toBody).Length();
        var other = Vector3.TransformNormal(plane == PhysicsPlane.GroundXZ ? Vector3.UnitZ : Vector3.UnitY, toBody).Length();
        var r = MathF.Max(Radius * MathF.Max(ax, other), 0.005f);
        return new CircleShape(r, density) { Position = plane == PhysicsPlane.GroundXZ ? new AVec(p.X, p.Z) : new AVec(p.X, p.Y) };
    }
}
