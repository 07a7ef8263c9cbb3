using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace AutoFare.Engine.Physics;

/// <summary>What a ray met: the collider, the point (on the plane, at the ray's height) and the distance.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, float Distance);

public sealed partial class PhysicsWorld
{
    RayCastReportFixtureDelegate? onRay;
    Collider? rayHit;
    float rayFraction;
    bool rayTriggers;
    string? rayTag;
    Body? rayIgnore;

    /// <summary>
    /// The nearest collider a segment meets (solid ones, or triggers too), optionally only those tagged
    /// <paramref name="tag"/> and never those of <paramref name="ignore"/>'s body. Allocation-free.
    /// </summary>
    public bool Raycast(Vector3 from, Vector3 to, out RaycastHit hit, string? tag = null, bool includeTriggers = false, Rigidbody? ignore = null)
    {
        Flush();
        hit = default;
        var a = PlaneMath.Project(Plane, from);
        var b = PlaneMath.Project(Plane, to);
        // Stryker disable once Equality,Arithmetic : a ray of no length meets nothing in the library either
        if ((a - b).LengthSquared() < 1e-10f) return false;
        // Stryker disable once Assignment : made once only to save an allocation a query
        onRay ??= OnRay;
        rayHit = null;
        rayFraction = 1f;
        rayTriggers = includeTriggers;
        rayTag = tag;
        rayIgnore = ignore?.Body?.Aether;
        aether.RayCast(onRay, a, b);
        rayTag = null;
        rayIgnore = null;
        if (rayHit is not { } c) return false;
        var point = Vector3.Lerp(from, to, rayFraction);
        hit = new RaycastHit(c, point, Vector3.Distance(from, to) * rayFraction);
        rayHit = null;
        return true;
    }

    // Stryker disable Unary : returning 1 (go on, unclipped) or -1 (skip it) leaves the ray as it is
    float OnRay(Fixture fixture, AVec point, AVec normal, float fraction)
    {
        if (fixture.Tag is not Collider c || !c.IsActiveAndEnabled) return -1f;
        if (fixture.IsSensor && !rayTriggers) return -1f;
        if (rayIgnore is not null && ReferenceEquals(fixture.Body, rayIgnore)) return -1f;
        if (rayTag is not null && !c.GameObject.CompareTag(rayTag)) return -1f;
        rayHit = c;
        rayFraction = fraction;
        // Clip the ray here: later reports can only be nearer.
        return fraction;
    }
    // Stryker restore Unary
}
