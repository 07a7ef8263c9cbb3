using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace AutoFare.Engine.Physics;

/// <summary>A box; on the ground plane its x/z footprint collides, its height is ignored.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;

    internal override Shape BuildShape(PhysicsPlane plane, in Matrix4x4 toBody, float density)
    {
        var h = Size / 2f;
        var c = Center;
        var v = new Vertices(4);
        for (var i = 0; i < 4; i++)
        {
            var sx = i is 1 or 2 ? 1f : -1f;
            var sy = i >= 2 ? 1f : -1f;
            var local = plane == PhysicsPlane.GroundXZ
                ? new Vector3(c.X + sx * MathF.Max(h.X, 0.005f), c.Y, c.Z + sy * MathF.Max(h.Z, 0.005f))
                : new Vector3(c.X + sx * MathF.Max(h.X, 0.005f), c.Y + sy * MathF.Max(h.Y, 0.005f), c.Z);
            var p = Vector3.Transform(local, toBody);
            v.Add(plane == PhysicsPlane.GroundXZ ? new AVec(p.X, p.Z) : new AVec(p.X, p.Y));
        }
        // A mirrored transform reverses the winding; Box2D wants counter-clockwise.
        v.ForceCounterClockWise();
        return new PolygonShape(v, density);
    }
}

/// <summary>A circle (a cylinder standing on the ground plane).</summary>
public sealed class CircleCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    internal override Shape BuildShape(PhysicsPlane plane, in Matrix4x4 toBody, float density)
    {
        var p = Vector3.Transform(Center, toBody);
        var ax = Vector3.TransformNormal(Vector3.UnitX, toBody).Length();
        var other = Vector3.TransformNormal(plane == PhysicsPlane.GroundXZ ? Vector3.UnitZ : Vector3.UnitY, toBody).Length();
        var r = MathF.Max(Radius * MathF.Max(ax, other), 0.005f);
        return new CircleShape(r, density) { Position = plane == PhysicsPlane.GroundXZ ? new AVec(p.X, p.Z) : new AVec(p.X, p.Y) };
    }
}
