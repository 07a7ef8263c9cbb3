using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using ATransform = nkast.Aether.Physics2D.Common.Transform;

namespace AutoFare.Engine.Physics;

/// <summary>
/// Finds overlapping pairs where at least one side is a trigger and at least one side moves with a rigid
/// body, after every step, and reports the pairs that began and ended. Allocation-free once warmed up.
/// </summary>
internal sealed class TriggerTracker
{
    readonly PhysicsWorld world;
    // Sized for a busy level up front, so that new pairs do not grow them mid-drive.
    Dictionary<long, (Collider A, Collider B)> current = new(256);
    Dictionary<long, (Collider A, Collider B)> previous = new(256);
    readonly List<(Collider A, Collider B)> entered = new(64);
    readonly List<(Collider A, Collider B)> exited = new(64);
    readonly QueryReportFixtureDelegate onNearby;
    // A body's colliders that look for pairs, and the other fixtures near any of them.
    readonly List<Fixture> probes = new(16);
    readonly List<Fixture> nearby = new(128);
    Body? gathering;
    Fixture? probe;
    ATransform probeXf;

    public TriggerTracker(PhysicsWorld world)
    {
        this.world = world;
        onNearby = OnNearby;
    }

    /// <summary>Pairs overlapping after the last step (tests).</summary>
    public int PairCount => current.Count;

    public void Update(List<PhysicsBody> moving)
    {
        (previous, current) = (current, previous);
        current.Clear();
        for (var i = 0; i < moving.Count; i++)
        {
            var body = moving[i];
            if (!body.Aether.Enabled) continue;
            body.Aether.GetTransform(out probeXf);
            var colliders = body.Colliders;
            // One query for all of the body's colliders, with the union of their boxes: it finds every fixture
            // a collider's own box would, in the same order (the tree is walked the same way, only pruned less),
            // and the extra ones fail the shape test, which only fixtures inside the collider's box can pass.
            probes.Clear();
            var union = default(AABB);
            for (var j = 0; j < colliders.Count; j++)
            {
                var c = colliders[j];
                if (c.Fixture is not { } f || !c.IsActiveAndEnabled) continue;
                // The fixture's own proxy copy can lag behind a teleport; the shape at the body's pose does not.
                f.Shape.ComputeAABB(out var box, ref probeXf, 0);
                if (probes.Count == 0) union = box;
                else union.Combine(ref box);
                probes.Add(f);
            }
            // Stryker disable once Statement : with no collider the union is empty and the query finds nothing to pair
            if (probes.Count == 0) continue;
            nearby.Clear();
            gathering = body.Aether;
            world.Aether.QueryAABB(onNearby, ref union);
            // Nothing near but the body's own fixtures (most steps of most bodies): no pair to find.
            // Stryker disable once Statement,Equality : the loops below do nothing over an empty list; this only saves them
            if (nearby.Count == 0) continue;
            for (var j = 0; j < probes.Count; j++)
            {
                probe = probes[j];
                for (var k = 0; k < nearby.Count; k++) OnQuery(nearby[k]);
            }
        }
        probe = null;
        gathering = null;
        entered.Clear();
        exited.Clear();
        foreach (var kv in current)
            if (!previous.ContainsKey(kv.Key)) entered.Add(kv.Value);
        foreach (var kv in previous)
            if (!current.ContainsKey(kv.Key)) exited.Add(kv.Value);
        // Reactions may disable colliders: each pair is checked again just before it is reported.
        for (var i = 0; i < entered.Count; i++)
        {
            var (a, b) = entered[i];
            if (!a.IsLive || !b.IsLive) continue;
            EventFanOut.Trigger(world.Runtime, a, b, enter: true);
            if (!a.IsLive || !b.IsLive) continue;
            EventFanOut.Trigger(world.Runtime, b, a, enter: true);
        }
        for (var i = 0; i < exited.Count; i++)
        {
            var (a, b) = exited[i];
            // A collider switched off or deactivated leaves silently, as in other engines of this kind.
            if (!a.IsLive || !b.IsLive) continue;
            EventFanOut.Trigger(world.Runtime, a, b, enter: false);
            EventFanOut.Trigger(world.Runtime, b, a, enter: false);
        }
    }

    bool OnNearby(Fixture other)
    {
        if (!ReferenceEquals(other.Body, gathering)) nearby.Add(other);
        return true;
    }

    void OnQuery(Fixture other)
    {
        // The body's own fixtures are not among them (OnNearby).
        var mine = probe!;
        if (!mine.IsSensor && !other.IsSensor) return;
        if (mine.Tag is not Collider a || other.Tag is not Collider b) return;
        if (!b.IsActiveAndEnabled) return;
        if (!world.LayersCollide(a.GameObject.Layer, b.GameObject.Layer)) return;
        // Stryker disable once Equality : two colliders never share an id
        var key = a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;
        // Stryker disable once Statement : only saves the shape test: a pair found already is found and set the same again
        if (current.ContainsKey(key)) return;
        other.Body.GetTransform(out var otherXf);
        if (!ShapeOverlap.Test(mine.Shape, probeXf, other.Shape, otherXf)) return;
        // Stryker disable once Equality : two colliders never share an id
        current[key] = a.Id < b.Id ? (a, b) : (b, a);
    }
}
