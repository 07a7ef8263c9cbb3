using System.Numerics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace AutoFare.Engine.Physics;

/// <summary>Which plane of the 3D world a physics world simulates.</summary>
public enum PhysicsPlane
{
    /// <summary>The flat city: world x/z is physics x/y; a turn about world up (yaw) is minus the body angle.</summary>
    GroundXZ,
    /// <summary>Interface space: world x/y is physics x/y; a turn about z (roll) is the body angle.</summary>
    ScreenXY,
}

/// <summary>Conversions between world transforms and physics coordinates for one plane.</summary>
public static class PlaneMath
{
    public static AVec Project(PhysicsPlane plane, Vector3 p) =>
        plane == PhysicsPlane.GroundXZ ? new AVec(p.X, p.Z) : new AVec(p.X, p.Y);

    /// <summary>Puts a physics point back into the world, keeping the coordinate off the plane.</summary>
    public static Vector3 Unproject(PhysicsPlane plane, AVec p, Vector3 keep) =>
        plane == PhysicsPlane.GroundXZ ? new Vector3(p.X, keep.Y, p.Y) : new Vector3(p.X, p.Y, keep.Z);

    public static Vector3 UnprojectDirection(PhysicsPlane plane, AVec v) =>
        plane == PhysicsPlane.GroundXZ ? new Vector3(v.X, 0f, v.Y) : new Vector3(v.X, v.Y, 0f);

    /// <summary>Body angle (radians, counter-clockwise in physics x/y) of a world rotation.</summary>
    public static float AngleOf(PhysicsPlane plane, Quaternion q)
    {
        if (plane == PhysicsPlane.GroundXZ)
        {
            var f = Vector3.Transform(Vector3.UnitZ, q);
            // Stryker disable once Equality : a forward exactly that close to straight up is a matter of chance
            if (f.X * f.X + f.Z * f.Z < 1e-10f) f = Vector3.Transform(Vector3.UnitY, q) * -1f;
            // yaw = atan2(x, z); the body angle turns the other way.
            return -MathF.Atan2(f.X, f.Z);
        }
        var r = Vector3.Transform(Vector3.UnitX, q);
        return MathF.Atan2(r.Y, r.X);
    }

    /// <summary>World rotation of a body angle: a pure yaw (ground) or a pure roll (screen).</summary>
    public static Quaternion RotationOf(PhysicsPlane plane, float angle) =>
        plane == PhysicsPlane.GroundXZ
            ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, -angle)
            : Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);

    /// <summary>World frame of a physics pose (no scale).</summary>
    public static Matrix4x4 FrameOf(PhysicsPlane plane, Vector3 position, float angle) =>
        Matrix4x4.CreateFromQuaternion(RotationOf(plane, angle)) * Matrix4x4.CreateTranslation(position);
}
