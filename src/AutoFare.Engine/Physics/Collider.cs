using System.Numerics;
using AutoFare.Engine.Scenes;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;

namespace AutoFare.Engine.Physics;

/// <summary>
/// Base of every collider. A collider is a fixture of the rigid body on its own object or the nearest
/// ancestor; without one it is static. A trigger reports entries and exits instead of colliding.
/// Disabling the component removes the fixture.
/// </summary>
public abstract class Collider : Component
{
    static int nextId;
    bool isTrigger;

    internal readonly int Id = Interlocked.Increment(ref nextId);
    internal Fixture? Fixture;
    internal DistanceProxy Proxy;
    /// <summary>Switched off but kept in the world, out of every contact (<see cref="PhysicsWorld.Park"/>).</summary>
    internal bool Parked;
    /// <summary>What the fixture was built from, so a parked one is made anew if that changed meanwhile.</summary>
    internal Matrix4x4 BuiltToBody;
    internal (Vector3, Vector3, float) BuiltKey;

    /// <summary>The settings the shape is built from.</summary>
    internal virtual (Vector3, Vector3, float) ShapeKey => (Center, Vector3.Zero, 0f);
    internal PhysicsBody? Owner;
    internal PhysicsWorld? PhysicsWorld;

    /// <summary>Reports trigger entries and exits instead of colliding.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            PhysicsWorld?.Rebuild(this);
        }
    }

    /// <summary>Offset of the shape from the object's origin, in the object's own axes.</summary>
    public Vector3 Center { get; set; }

    /// <summary>Bounciness of solid contacts.</summary>
    public float Restitution { get; set; } = 0.05f;
    public float Friction { get; set; } = 0.3f;

    /// <summary>Name of the physics world this collider lives in; "" is the scene's ground world.</summary>
    public string WorldName { get; set; } = "";

    /// <summary>The rigid body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            PhysicsWorld?.Flush();
            return Owner?.Rigidbody;
        }
    }

    /// <summary>True while the collider takes part in the simulation.</summary>
    public bool IsLive => Fixture is not null && IsActiveAndEnabled;

    /// <summary>Builds the fixture's shape with its points in the body's frame.</summary>
    internal abstract Shape BuildShape(PhysicsPlane plane, in Matrix4x4 toBody, float density);

    /// <summary>Re-creates the fixture after its size, centre or transform changed.</summary>
    public void Refresh() => PhysicsWorld?.Rebuild(this);

    protected internal override void OnEnable() => Physics.PhysicsWorld.For(Runtime, WorldName).Add(this);

    protected internal override void OnDisable() => PhysicsWorld?.Park(this);

    protected internal override void OnDestroy() => PhysicsWorld?.Remove(this);
}

/// <summary>Something the world steps once per fixed step, after FixedUpdate (the physics simulation).</summary>
public interface IFixedStepper
{
    void Step(float dt);
}

/// <summary>A stepper that also wants to hear once a frame after the fixed steps (to smooth what it moves).</summary>
public interface IFrameSync
{
    /// <summary>Called after the frame's fixed steps; alpha is how far the frame's time lies into the next step.</summary>
    void AfterFixedSteps(float alpha);
}
