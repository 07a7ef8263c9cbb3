using System.Numerics;
using AutoFare.Engine.Core;
using AutoFare.Engine.Scenes;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using World = nkast.Aether.Physics2D.Dynamics.World;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace AutoFare.Engine.Physics;

/// <summary>
/// One Aether world stepped at the engine's fixed steps. Transforms push their poses into the bodies
/// before the step; dynamic bodies write theirs back after it. Triggers are found by an overlap pass
/// after each step (so kinematic and static volumes meet too) and reported on both objects.
/// </summary>
public sealed partial class PhysicsWorld : IFixedStepper, IFrameSync
{
    static readonly RuntimeSlot<Dictionary<string, PhysicsWorld>> worlds = new(() => new(StringComparer.Ordinal));

    /// <summary>The name of the scene's ground world.</summary>
    public const string Ground = "";

    readonly GameRuntime runtime;
    readonly World aether = new(AVec.Zero);
    readonly List<PhysicsBody> moving = new();
    readonly List<PhysicsBody> statics = new();
    readonly List<Collider> pending = new();
    readonly uint[] layerMask = new uint[32];
    readonly TriggerTracker triggers;
    readonly List<(Collider A, Collider B)> collisions = new(32);
    readonly BeginContactDelegate onBeginContact;

    PhysicsWorld(GameRuntime runtime, string name, PhysicsPlane plane)
    {
        this.runtime = runtime;
        Name = name;
        Plane = plane;
        Array.Fill(layerMask, uint.MaxValue);
        triggers = new TriggerTracker(this);
        onBeginContact = OnBeginContact;
        aether.ContactManager.BeginContact = onBeginContact;
        // Triggers never become Aether contacts: the overlap pass handles them, and a sensor contact
        // would run Aether's overlap test, which allocates every step.
        // Stryker disable once Logical,Statement : triggers collide with nothing already (ApplyFilter); the filter backs that up for the allocation's sake
        aether.ContactManager.ContactFilter = static (a, b) => !a.IsSensor && !b.IsSensor;
        // Stryker disable once Statement : the warm-up only sizes the library's buffers, so the first crowded step allocates nothing
        WarmUp(aether);
        runtime.World.AddStepper(this);
    }

    // Stryker disable all : sizing the library's buffers changes no result, only when the library allocates
    /// <summary>
    /// Sizes the library's own buffers before the world holds anything, so a ride's first crowded
    /// moment does not allocate mid-drive: the island search's stack (grown with the body count), the
    /// contact solver's constraints and the contact pool (grown with the contacts of one island). One
    /// step of a circle touching a ring of circles, beside fixture-less bodies, then all removed.
    /// </summary>
    static void WarmUp(World w)
    {
        // More bodies than a level holds; the contacts of one island, more than a crowded moment has.
        const int Bodies = 1024, Ring = 32;
        var made = new List<Body>(Bodies);
        var hub = w.CreateBody(AVec.Zero, 0f, BodyType.Dynamic);
        hub.CreateCircle(1f, 1f);
        made.Add(hub);
        for (var i = 0; i < Ring; i++)
        {
            var a = i * MathF.Tau / Ring;
            var b = w.CreateBody(new AVec(MathF.Cos(a), MathF.Sin(a)) * 1.05f, 0f, BodyType.Static);
            b.CreateCircle(0.1f, 1f);
            made.Add(b);
        }
        while (made.Count < Bodies) made.Add(w.CreateBody(AVec.Zero, 0f, BodyType.Static));
        // The library's time-of-impact pass is off for our bodies; here it would only cost time.
        foreach (var b in made) b.IgnoreCCD = true;
        w.Step(1f / 50f);
        // In the order made: the library finds each at the head of its list.
        foreach (var b in made) w.Remove(b);
    }
    // Stryker restore all

    public string Name { get; }
    public PhysicsPlane Plane { get; }
    internal GameRuntime Runtime => runtime;
    internal World Aether => aether;
    /// <summary>Contacts the physics world keeps between bodies now (for the benches' reports).</summary>
    public int ContactCount => aether.ContactCount;
    public int BodyCount => moving.Count + statics.Count;
    /// <summary>Steps taken so far (tests read it to see that a pause stops the physics).</summary>
    public long Steps { get; private set; }

    /// <summary>The world of that name in the runtime, made on first use (the ground world by default).</summary>
    public static PhysicsWorld For(GameRuntime rt, string name = Ground, PhysicsPlane? plane = null)
    {
        var map = rt.GetSlot(worlds, static () => new Dictionary<string, PhysicsWorld>(StringComparer.Ordinal));
        if (!map.TryGetValue(name, out var w))
        {
            w = new PhysicsWorld(rt, name, plane ?? (name.Length == 0 ? PhysicsPlane.GroundXZ : PhysicsPlane.ScreenXY));
            map[name] = w;
        }
        return w;
    }

    /// <summary>The ground world of the current runtime.</summary>
    public static PhysicsWorld Current => For(GameRuntime.Current);

    // ---- layers ----

    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        // Stryker disable once String : the exception's text
        if ((uint)a > 31 || (uint)b > 31) throw new ArgumentOutOfRangeException(nameof(a), "Layers are 0 to 31.");
        if (ignore) { layerMask[a] &= ~(1u << b); layerMask[b] &= ~(1u << a); }
        else { layerMask[a] |= 1u << b; layerMask[b] |= 1u << a; }
        foreach (var list in new[] { moving, statics })
            foreach (var body in list)
                foreach (var c in body.Colliders) ApplyFilter(c);
    }

    public bool LayersCollide(int a, int b) => (layerMask[a & 31] & (1u << (b & 31))) != 0;

    void ApplyFilter(Collider c)
    {
        if (c.Fixture is not { } f) return;
        if (c.Parked) { f.CollisionCategories = Category.None; f.CollidesWith = Category.None; return; }
        var layer = c.GameObject.Layer & 31;
        f.CollisionCategories = (Category)(1 << layer);
        // Triggers are found by our own overlap pass; Aether need not make contacts for them.
        // Stryker disable once Conditional : the contact filter keeps triggers out of contacts as well
        f.CollidesWith = c.IsTrigger ? Category.None : (Category)layerMask[layer];
    }

    // ---- registration ----

    internal void Add(Collider c)
    {
        c.PhysicsWorld = this;
        if (!pending.Contains(c)) pending.Add(c);
    }

    internal void Remove(Collider c)
    {
        // Stryker disable once Statement : a destroyed collider was switched off first (parked or removed then); this frees what is left
        pending.Remove(c);
        // Stryker disable once Statement : as above
        Detach(c);
    }

    /// <summary>
    /// A static collider switched off keeps its body and fixture, filtered out of every contact and
    /// skipped by the overlap pass and the queries, so switching it on again (a stop's markers, a walk
    /// target) makes nothing new mid-ride. A collider on a rigid body is removed as before.
    /// </summary>
    internal void Park(Collider c)
    {
        // Stryker disable once Logical,Equality,Boolean,Statement,Block : parking a collider of a rigid body or one not built yet ends as removing it: it collides with nothing and is made anew when switched on
        if (c.Owner is not { IsStatic: true } || c.Fixture is null) { Remove(c); return; }
        // Stryker disable once Statement : a waiting collider that is off is skipped by the flush anyway
        pending.Remove(c);
        c.Parked = true;
        ApplyFilter(c);
    }

    internal void Rebuild(Collider c)
    {
        Detach(c);
        // Stryker disable once Logical : the flush skips what is off or built already
        if (c.IsActiveAndEnabled && !pending.Contains(c)) pending.Add(c);
    }

    internal void Add(Rigidbody rb)
    {
        if (rb.Body is not null) return;
        rb.PhysicsWorld = this;
        var t = rb.Transform;
        var body = aether.CreateBody(PlaneMath.Project(Plane, t.Position), PlaneMath.AngleOf(Plane, t.Rotation), rb.AetherType);
        var pb = new PhysicsBody(this, body, t, rb);
        rb.Body = pb;
        body.LinearDamping = rb.Drag;
        body.AngularDamping = rb.AngularDrag;
        body.FixedRotation = rb.FreezeRotation;
        body.IsBullet = rb.IsBullet;
        // Continuous collision is ours (PhysicsSweep): the library's own pass allocates every step of a contact.
        // Stryker disable once Boolean : the library's own pass stops the same bodies at the same walls, at an allocation a step
        body.IgnoreCCD = true;
        moving.Add(pb);
        // Colliders below it now belong to it.
        var found = new List<Collider>();
        rb.GameObject.GetComponentsInChildren(found);
        foreach (var c in found)
            if (c.PhysicsWorld == this) Rebuild(c);
        // Stryker disable once Statement : each collider attached to it applies the mass again
        pb.ApplyMass();
    }

    internal void Remove(Rigidbody rb)
    {
        if (rb.Body is not { } pb) return;
        rb.Body = null;
        moving.Remove(pb);
        for (var i = 0; i < pb.Colliders.Count; i++)
        {
            var c = pb.Colliders[i];
            c.Fixture = null;
            c.Owner = null;
            // Stryker disable once Logical : the flush skips what is off or built already
            if (c.IsActiveAndEnabled && !pending.Contains(c)) pending.Add(c);
        }
        // Stryker disable once Statement : the body is dropped with its list
        pb.Colliders.Clear();
        aether.Remove(pb.Aether);
    }

    void Detach(Collider c)
    {
        c.Parked = false;
        if (c.Owner is not { } owner) return;
        if (c.Fixture is { } f && f.Body is not null) owner.Aether.Remove(f);
        c.Fixture = null;
        c.Owner = null;
        owner.Colliders.Remove(c);
        // Stryker disable once Block : a static body left without its fixture collides with nothing; this frees it
        if (owner.IsStatic)
        {
            // Stryker disable once Statement : a static body left without its fixture collides with nothing; this frees it
            statics.Remove(owner);
            // Stryker disable once Statement : as above
            aether.Remove(owner.Aether);
        }
        else owner.ApplyMass();
    }

    /// <summary>Gives waiting colliders their fixtures; runs before every step and every query.</summary>
    public void Flush()
    {
        for (var i = 0; i < pending.Count; i++)
        {
            var c = pending[i];
            // Stryker disable once Logical,Statement : Park and Remove also take what is switched off or destroyed out of the list, and a built collider leaves it with this flush: either guard alone holds
            if (c.IsDestroyed || !c.IsActiveAndEnabled || (c.Fixture is not null && !c.Parked)) continue;
            Attach(c);
        }
        // Stryker disable once Statement : the next flush skips what is built; this keeps the list short
        pending.Clear();
    }

    void Attach(Collider c)
    {
        var rb = FindRigidbody(c.Transform);
        if (c.Parked)
        {
            // Still static and the same shape: it takes part again as it is. Otherwise made anew below.
            if (rb?.Body is null && c.Owner is { } parkedOn && c.BuiltKey == c.ShapeKey && StaticToBody(c) == c.BuiltToBody)
            {
                c.Parked = false;
                parkedOn.TeleportToTransform();
                c.Fixture!.Friction = c.Friction;
                c.Fixture.Restitution = c.Restitution;
                ApplyFilter(c);
                return;
            }
            Detach(c);
        }
        PhysicsBody owner;
        if (rb?.Body is { } pb)
        {
            owner = pb;
            owner.TeleportToTransform();
        }
        else
        {
            var t = c.Transform;
            var body = aether.CreateBody(PlaneMath.Project(Plane, t.Position), PlaneMath.AngleOf(Plane, t.Rotation), BodyType.Static);
            // Stryker disable once Boolean : the library sweeps moving bodies only
            body.IgnoreCCD = true;
            owner = new PhysicsBody(this, body, t, null);
            statics.Add(owner);
        }
        var frame = PlaneMath.FrameOf(Plane, PlaneMath.Unproject(Plane, owner.Aether.Position, owner.Transform.Position), owner.Aether.Rotation);
        Matrix4x4.Invert(frame, out var inv);
        var toBody = c.Transform.LocalToWorld * inv;
        var shape = c.BuildShape(Plane, toBody, c.IsTrigger ? 0f : 1f);
        c.BuiltToBody = toBody;
        c.BuiltKey = c.ShapeKey;
        var fixture = owner.Aether.CreateFixture(shape);
        fixture.IsSensor = c.IsTrigger;
        fixture.Tag = c;
        fixture.Friction = c.Friction;
        fixture.Restitution = c.Restitution;
        c.Fixture = fixture;
        // Made once here: the sweep's time-of-impact tests reuse it every step.
        if (!c.IsTrigger) c.Proxy = new DistanceProxy(shape, 0);
        c.Owner = owner;
        owner.Colliders.Add(c);
        ApplyFilter(c);
        if (!owner.IsStatic) owner.ApplyMass();
    }

    // Stryker disable once Block : a placement that never matches only makes the same fixture anew
    /// <summary>The shape's placement in the frame of a static body standing at the collider's own transform.</summary>
    Matrix4x4 StaticToBody(Collider c)
    {
        var t = c.Transform;
        var frame = PlaneMath.FrameOf(Plane, PlaneMath.Unproject(Plane, PlaneMath.Project(Plane, t.Position), t.Position), PlaneMath.AngleOf(Plane, t.Rotation));
        Matrix4x4.Invert(frame, out var inv);
        return t.LocalToWorld * inv;
    }

    /// <summary>
    /// Gives every static collider of the scene that is switched off and was never in the world its
    /// body and fixture now, parked (<see cref="Park"/>): the level calls it once it is built, so the
    /// markers and targets that come on during a ride make nothing new then.
    /// </summary>
    public void PreloadInactive()
    {
        var found = new List<Collider>();
        runtime.World.FindObjectsOfType(found, includeInactive: true);
        foreach (var c in found)
        {
            if (c.IsDestroyed || c.PhysicsWorld is not null || c.IsActiveAndEnabled || c.WorldName != Name) continue;
            if (HasRigidbodyAbove(c.Transform)) continue;
            c.PhysicsWorld = this;
            Attach(c);
            c.Parked = true;
            ApplyFilter(c);
        }
    }

    static bool HasRigidbodyAbove(Transform t)
    {
        for (var p = t; p is not null; p = p.Parent)
            if (p.GameObject.GetComponent<Rigidbody>() is not null) return true;
        return false;
    }

    Rigidbody? FindRigidbody(Transform t)
    {
        for (var p = t; p is not null; p = p.Parent)
        {
            var rb = p.GameObject.GetComponent<Rigidbody>();
            if (rb is not null && rb.IsActiveAndEnabled && rb.PhysicsWorld == this) return rb;
        }
        return null;
    }

    // ---- the step ----

    public void Step(float dt)
    {
        // Stryker disable once Equality,Statement : the frame loop steps by the fixed delta only
        if (dt <= 0f) return;
        Flush();
        for (var i = 0; i < statics.Count; i++) statics[i].PushFromTransform(dt);
        for (var i = 0; i < moving.Count; i++) moving[i].PushFromTransform(dt);
        // Stryker disable once Statement : the dispatch after the step clears it too
        collisions.Clear();
        BeginSweeps();
        aether.Step(dt);
        EndSweeps(dt);
        Steps++;
        for (var i = 0; i < moving.Count; i++) moving[i].PullToTransform();
        DispatchCollisions();
        triggers.Update(moving);
    }

    public void AfterFixedSteps(float alpha)
    {
        // Colliders made this frame get their fixtures now, so they are in place before the first step.
        // Stryker disable once Equality,Boolean,Statement : the step and every query flush first as well; this only does the work before the frame's drawing
        if (pending.Count > 0) Flush();
        for (var i = 0; i < moving.Count; i++) moving[i].Interpolate(alpha);
    }

    bool OnBeginContact(Contact contact)
    {
        if (contact.FixtureA.Tag is Collider a && contact.FixtureB.Tag is Collider b && !a.IsTrigger && !b.IsTrigger)
            collisions.Add((a, b));
        return true;
    }

    void DispatchCollisions()
    {
        for (var i = 0; i < collisions.Count; i++)
        {
            var (a, b) = collisions[i];
            if (!a.IsLive || !b.IsLive) continue;
            EventFanOut.Collision(runtime, a, b);
            EventFanOut.Collision(runtime, b, a);
        }
        // Stryker disable once Statement : the next step clears it before it fills it
        collisions.Clear();
    }

    // Stryker disable all : nothing calls it yet
    /// <summary>Removes every body (the world is empty afterwards but stays registered).</summary>
    internal void ClearAll()
    {
        aether.Clear();
        moving.Clear();
        statics.Clear();
        pending.Clear();
    }
    // Stryker restore all
}
