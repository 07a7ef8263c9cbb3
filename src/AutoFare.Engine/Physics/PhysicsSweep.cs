using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace AutoFare.Engine.Physics;

/// <summary>
/// Our own continuous collision: after the step, each dynamic body's move is swept against the static and
/// kinematic colliders its path crosses, and a body that would have passed into one is put back at the
/// first touch, keeping its velocity for the next step's contact to answer. The library's own pass is
/// off for every body (<c>IgnoreCCD</c>): it builds two distance proxies per touching pair per step,
/// a new vertex array each, so scraping a wall allocated about 110 B a step. Here each collider's
/// proxy is made once, with its fixture, and the library's time-of-impact call itself allocates nothing.
/// </summary>
public sealed partial class PhysicsWorld
{
    QueryReportFixtureDelegate? onSweepQuery;
    PhysicsBody? sweeping;
    Sweep sweepA;
    float sweepDt, sweepHit;
    // The library's input is a class: one, filled in for each test.
    TOIInput toiInput = new();

    /// <summary>Poses before the step, for the dynamic bodies' sweeps.</summary>
    void BeginSweeps()
    {
        for (var i = 0; i < moving.Count; i++)
        {
            var b = moving[i];
            if (b.IsDynamic) b.SweepStart = (b.Aether.WorldCenter, b.Aether.Rotation);
        }
    }

    void EndSweeps(float dt)
    {
        for (var i = 0; i < moving.Count; i++)
        {
            var b = moving[i];
            // Stryker disable once Equality : a body without colliders has nothing to sweep (SweepBody finds no box)
            if (b.IsDynamic && b.Colliders.Count > 0) SweepBody(b, dt);
        }
    }

    void SweepBody(PhysicsBody b, float dt)
    {
        var body = b.Aether;
        var (c0, a0) = b.SweepStart;
        var c1 = body.WorldCenter;
        var a1 = body.Rotation;
        if (c0 == c1 && a0 == a1) return;
        sweepA = new Sweep { LocalCenter = body.LocalCenter, C0 = c0, C = c1, A0 = a0, A = a1, Alpha0 = 0f };
        // The path's bounds: every solid fixture's box at the start and at the end.
        var any = false;
        AABB box = default;
        sweepA.GetTransform(out var x0, 0f);
        sweepA.GetTransform(out var x1, 1f);
        for (var i = 0; i < b.Colliders.Count; i++)
        {
            var c = b.Colliders[i];
            if (c.IsTrigger || c.Fixture is not { } f) continue;
            f.Shape.ComputeAABB(out var s, ref x0, 0);
            f.Shape.ComputeAABB(out var e, ref x1, 0);
            s.Combine(ref e);
            if (any) box.Combine(ref s); else { box = s; any = true; }
        }
        if (!any) return;
        onSweepQuery ??= OnSweepQuery;
        sweeping = b;
        sweepDt = dt;
        sweepHit = 1f;
        aether.QueryAABB(onSweepQuery, ref box);
        sweeping = null;
        if (sweepHit >= 1f) return;
        sweepA.GetTransform(out var at, sweepHit);
        body.SetTransform(at.p, a0 + (a1 - a0) * sweepHit);
    }

    bool OnSweepQuery(Fixture other)
    {
        var self = sweeping!;
        if (other.IsSensor || other.Tag is not Collider oc || oc.Parked || ReferenceEquals(other.Body, self.Aether)) return true;
        var ob = other.Body;
        if (ob.BodyType == BodyType.Dynamic) return true;
        var sweepB = new Sweep { LocalCenter = ob.LocalCenter, C = ob.WorldCenter, A = ob.Rotation, Alpha0 = 0f };
        // A kinematic body moved at its velocity through the step.
        sweepB.C0 = sweepB.C - ob.LinearVelocity * sweepDt;
        sweepB.A0 = sweepB.A - ob.AngularVelocity * sweepDt;
        for (var i = 0; i < self.Colliders.Count; i++)
        {
            var c = self.Colliders[i];
            if (c.IsTrigger || c.Fixture is not { } f) continue;
            if ((f.CollidesWith & other.CollisionCategories) == 0 || (other.CollidesWith & f.CollisionCategories) == 0) continue;
            toiInput.ProxyA = c.Proxy;
            toiInput.ProxyB = oc.Proxy;
            toiInput.SweepA = sweepA;
            toiInput.SweepB = sweepB;
            toiInput.TMax = sweepHit;
            TimeOfImpact.CalculateTimeOfImpact(out var output, ref toiInput);
            // Touching at the very start is a contact already: the step's solver answered it.
            if (output.State == TOIOutputState.Touching && output.T > 0f && output.T < sweepHit) sweepHit = output.T;
        }
        return true;
    }
}
