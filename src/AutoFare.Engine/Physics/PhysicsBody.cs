using System.Numerics;
using AutoFare.Engine.Scenes;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace AutoFare.Engine.Physics;

/// <summary>One Aether body: a rigid body's, or the static body of one collider without a rigid body.</summary>
internal sealed class PhysicsBody
{
    readonly PhysicsWorld world;
    internal readonly List<Collider> Colliders = new(2);

    // Pose last written to the transform (or read from it, for static and kinematic bodies).
    Matrix4x4 seen;
    // The transform's change count at that read (static bodies).
    long seenChanges = -1;
    AVec prevPosition;
    float prevAngle;

    public PhysicsBody(PhysicsWorld world, Body aether, Transform transform, Rigidbody? rb)
    {
        this.world = world;
        Aether = aether;
        Transform = transform;
        Rigidbody = rb;
        aether.Tag = this;
        // Stryker disable once Boolean : sleeping only skips bodies at rest
        aether.SleepingAllowed = true;
        seen = transform.LocalToWorld;
        // Both poses start where the body is, so the first frame does not draw it sliding in from the origin.
        SnapInterpolation();
    }

    public Body Aether { get; }
    /// <summary>Centre of mass and angle before the step (dynamic bodies' sweeps).</summary>
    internal (AVec Center, float Angle) SweepStart;
    public Transform Transform { get; }
    public Rigidbody? Rigidbody { get; }
    public bool IsStatic => Rigidbody is null;
    public bool IsDynamic => Rigidbody is { IsKinematic: false };

    void ReadPose(out Vector3 position, out float angle)
    {
        var m = Transform.LocalToWorld;
        position = m.Translation;
        angle = PlaneMath.AngleOf(world.Plane, Transform.Rotation);
    }

    public void ApplyBodyType()
    {
        // Stryker disable once Statement : called by rigid bodies only
        if (Rigidbody is null) return;
        Aether.BodyType = Rigidbody.AetherType;
        Aether.LinearVelocity = AVec.Zero;
        Aether.AngularVelocity = 0f;
        Aether.Awake = true;
        if (IsDynamic) ApplyMass();
        SnapInterpolation();
    }

    public void ApplyMass()
    {
        // Stryker disable once Logical,Statement : called for rigid bodies only, and the library keeps no mass on a body that is not dynamic
        if (Rigidbody is null || Aether.BodyType != BodyType.Dynamic) return;
        Aether.ResetMassData();
        var m0 = Aether.Mass;
        var i0 = Aether.Inertia;
        var target = Rigidbody.Mass;
        Aether.Mass = target;
        // Stryker disable once Logical,Equality : the library takes an inertia above 0 only, and none for a body that cannot turn
        if (!Rigidbody.FreezeRotation && m0 > 0f && i0 > 0f) Aether.Inertia = i0 * target / m0;
    }

    /// <summary>Before the step: moved transforms move the body (teleport for static and dynamic, velocity for kinematic).</summary>
    public void PushFromTransform(float dt)
    {
        // A static body whose transform has not changed since it was last read here stays put (most of the city, every step).
        // Stryker disable once Statement : only saves the read: an unchanged transform gives the pose already seen below
        if (IsStatic && Transform.Changes == seenChanges) return;
        var m = Transform.LocalToWorld;
        // Stryker disable once Statement,Boolean : as above; the count is read for static bodies only
        if (IsStatic) seenChanges = Transform.Changes;
        if (IsStatic || IsDynamic)
        {
            if (m == seen) return;
            seen = m;
            ReadPose(out var position, out var yaw);
            Aether.SetTransform(PlaneMath.Project(world.Plane, position), yaw);
            Aether.Awake = true;
            SnapInterpolation();
            return;
        }
        // Kinematic: reach the transform's pose by the end of the step, so contacts see a speed.
        ReadPose(out var target, out var angle);
        var p = PlaneMath.Project(world.Plane, target);
        var d = p - Aether.Position;
        var turn = WrapAngle(angle - Aether.Rotation);
        // Box2D caps a step's travel (2 units, a quarter turn): a longer move is a jump.
        // Stryker disable once Equality : a move of exactly 1.5 m or a turn of exactly 1.2 rad is a matter of chance
        if (d.LengthSquared() > 1.5f * 1.5f || MathF.Abs(turn) > 1.2f)
        {
            Aether.SetTransform(p, angle);
            Aether.LinearVelocity = AVec.Zero;
            Aether.AngularVelocity = 0f;
        }
        else
        {
            Aether.LinearVelocity = d / dt;
            Aether.AngularVelocity = turn / dt;
            // Stryker disable once Logical,Equality : waking here repeats the library, which wakes a body given a speed or a turn (the lines above), or keeps a still one awake, which only costs time
            if (d.LengthSquared() > 0f || turn != 0f) Aether.Awake = true;
        }
    }

    /// <summary>After the step: a dynamic body's pose goes back to its transform.</summary>
    public void PullToTransform()
    {
        if (!IsDynamic) return;
        prevPosition = currPosition;
        prevAngle = currAngle;
        currPosition = Aether.Position;
        currAngle = Aether.Rotation;
        Write(currPosition, currAngle);
    }

    AVec currPosition;
    float currAngle;

    public void Interpolate(float alpha)
    {
        if (!IsDynamic || Rigidbody is not { Interpolate: true }) return;
        // Moved by game code since the last step (a reset, a spawn): that pose wins, and the body goes there
        // now; smoothing from the old steps would draw it back and the next step would never see the move.
        if (Transform.LocalToWorld != seen)
        {
            TeleportToTransform();
            Aether.Awake = true;
            // Stryker disable once Statement : the pose written below is the one just taken from the transform
            return;
        }
        var p = prevPosition + (currPosition - prevPosition) * alpha;
        var a = prevAngle + WrapAngle(currAngle - prevAngle) * alpha;
        Write(p, a);
    }

    void Write(AVec p, float angle)
    {
        var pos = PlaneMath.Unproject(world.Plane, p, Transform.Position);
        Transform.Position = pos;
        Transform.Rotation = PlaneMath.RotationOf(world.Plane, angle);
        seen = Transform.LocalToWorld;
    }

    /// <summary>Puts the body where its transform is now (before fixtures are placed on it).</summary>
    public void TeleportToTransform()
    {
        var m = Transform.LocalToWorld;
        if (m == seen) return;
        seen = m;
        ReadPose(out var position, out var angle);
        Aether.SetTransform(PlaneMath.Project(world.Plane, position), angle);
        SnapInterpolation();
    }

    public void SnapInterpolation()
    {
        currPosition = prevPosition = Aether.Position;
        currAngle = prevAngle = Aether.Rotation;
    }

    public static float WrapAngle(float a)
    {
        // Stryker disable once Equality : a turn of exactly half a circle either way is the same turn
        while (a > MathF.PI) a -= 2f * MathF.PI;
        // Stryker disable once Equality : as above
        while (a < -MathF.PI) a += 2f * MathF.PI;
        return a;
    }
}
