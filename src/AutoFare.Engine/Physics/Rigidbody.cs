using System.Numerics;
using AutoFare.Engine.Scenes;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace AutoFare.Engine.Physics;

public enum ForceMode
{
    /// <summary>A force in newtons, applied over the step.</summary>
    Force,
    /// <summary>An instant change of momentum.</summary>
    Impulse,
    /// <summary>An acceleration, whatever the mass.</summary>
    Acceleration,
    /// <summary>An instant change of velocity, whatever the mass.</summary>
    VelocityChange,
}

/// <summary>
/// A body the physics moves (dynamic) or that follows its transform and pushes others (kinematic).
/// Colliders on its object and on children without a rigid body of their own are its fixtures.
/// Values are in the physics plane: on the ground, velocity has no y, and the angular velocity is
/// the yaw rate in radians per second (positive turns +z towards +x).
/// </summary>
public sealed class Rigidbody : Component
{
    bool isKinematic;
    float mass = 1f;
    float drag;
    float angularDrag = 0.05f;
    bool freezeRotation;
    bool bullet;

    internal PhysicsBody? Body;
    internal PhysicsWorld? PhysicsWorld;

    public string WorldName { get; set; } = "";

    /// <summary>Kinematic bodies ignore forces and follow their transform; switching stops the body.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            Body?.ApplyBodyType();
        }
    }

    public float Mass
    {
        get => mass;
        set
        {
            mass = value > 0f && float.IsFinite(value) ? value : 1f;
            Body?.ApplyMass();
        }
    }

    /// <summary>Linear damping per second.</summary>
    public float Drag
    {
        get => drag;
        set { drag = Math.Max(0f, value); if (Body is { } b) b.Aether.LinearDamping = drag; }
    }

    public float AngularDrag
    {
        get => angularDrag;
        set { angularDrag = Math.Max(0f, value); if (Body is { } b) b.Aether.AngularDamping = angularDrag; }
    }

    public bool FreezeRotation
    {
        get => freezeRotation;
        set { freezeRotation = value; if (Body is { } b) b.Aether.FixedRotation = value; }
    }

    /// <summary>Continuous collision against other moving bodies (fast vehicles).</summary>
    public bool IsBullet
    {
        get => bullet;
        set { bullet = value; if (Body is { } b) b.Aether.IsBullet = value; }
    }

    /// <summary>Draws dynamic bodies between their last two physics poses, so 50 Hz steps look smooth at any frame rate.</summary>
    public bool Interpolate { get; set; } = true;

    internal PhysicsPlane Plane => PhysicsWorld?.Plane ?? PhysicsPlane.GroundXZ;

    public Vector3 Velocity
    {
        get => Body is { } b ? PlaneMath.UnprojectDirection(Plane, b.Aether.LinearVelocity) : Vector3.Zero;
        set { if (Body is { } b && !isKinematic) b.Aether.LinearVelocity = PlaneMath.Project(Plane, value); }
    }

    public float AngularVelocity
    {
        get => Body is { } b ? PlaneSign * b.Aether.AngularVelocity : 0f;
        set { if (Body is { } b && !isKinematic) b.Aether.AngularVelocity = PlaneSign * value; }
    }

    float PlaneSign => Plane == PhysicsPlane.GroundXZ ? -1f : 1f;

    /// <summary>Physics position (the transform may show an interpolated one).</summary>
    public Vector3 Position => Body is { } b ? PlaneMath.Unproject(Plane, b.Aether.Position, Transform.Position) : Transform.Position;

    /// <summary>Physics heading as a world rotation.</summary>
    public Quaternion Rotation => Body is { } b ? PlaneMath.RotationOf(Plane, b.Aether.Rotation) : Transform.Rotation;

    /// <summary>Forward (+z of the body) in the world, from the physics pose.</summary>
    public Vector3 Forward => Vector3.Transform(Plane == PhysicsPlane.GroundXZ ? Vector3.UnitZ : Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public float Speed => Body is { } b ? b.Aether.LinearVelocity.Length() : 0f;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (Body is not { } b || isKinematic) return;
        var f = PlaneMath.Project(Plane, force);
        var body = b.Aether;
        switch (mode)
        {
            case ForceMode.Force: body.ApplyForce(f); break;
            case ForceMode.Acceleration: body.ApplyForce(f * body.Mass); break;
            case ForceMode.Impulse: body.ApplyLinearImpulse(f); break;
            case ForceMode.VelocityChange: body.LinearVelocity += f; break;
        }
    }

    /// <summary>A force in the body's own axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(force, Rotation), mode);

    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint)
    {
        if (Body is not { } b || isKinematic) return;
        b.Aether.ApplyForce(PlaneMath.Project(Plane, force), PlaneMath.Project(Plane, worldPoint));
    }

    /// <summary>Torque about the plane's normal, in the same sense as <see cref="AngularVelocity"/>.</summary>
    public void AddTorque(float torque, ForceMode mode = ForceMode.Force)
    {
        if (Body is not { } b || isKinematic) return;
        var body = b.Aether;
        var t = PlaneSign * torque;
        switch (mode)
        {
            case ForceMode.Force: body.ApplyTorque(t); break;
            case ForceMode.Acceleration: body.ApplyTorque(t * body.Inertia); break;
            case ForceMode.Impulse: body.ApplyAngularImpulse(t); break;
            case ForceMode.VelocityChange: body.AngularVelocity += t; break;
        }
    }

    /// <summary>Velocity of a world point that moves with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (Body is not { } b) return Vector3.Zero;
        return PlaneMath.UnprojectDirection(Plane, b.Aether.GetLinearVelocityFromWorldPoint(PlaneMath.Project(Plane, worldPoint)));
    }

    /// <summary>Stops the body where it is.</summary>
    public void Stop()
    {
        if (Body is not { } b) return;
        b.Aether.LinearVelocity = AVec.Zero;
        b.Aether.AngularVelocity = 0f;
    }

    internal BodyType AetherType => isKinematic ? BodyType.Kinematic : BodyType.Dynamic;

    protected internal override void OnEnable() => Physics.PhysicsWorld.For(Runtime, WorldName).Add(this);

    protected internal override void OnDisable() => PhysicsWorld?.Remove(this);

    protected internal override void OnDestroy() => PhysicsWorld?.Remove(this);
}
