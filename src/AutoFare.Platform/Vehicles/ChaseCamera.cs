using System.Numerics;
using AutoFare.Engine.Graphics;
using AutoFare.Engine.Scenes;

namespace AutoFare.Platform.Vehicles;

/// <summary>
/// Follows a vehicle from behind and above, swinging round smoothly into its direction of travel and
/// looking a little ahead of it; widens the view with speed and boost. Sets the frame's camera.
/// </summary>
public sealed class ChaseCamera : Component
{
    Vector3 position;
    Vector3 look;
    Vector3 heading = Vector3.UnitZ;
    float fov;
    float pull = 1f;
    float swing;
    bool placed;
    VehicleController? controller;

    public Transform? Target { get; private set; }
    public float Distance { get; set; } = 8f;
    public float Height { get; set; } = 4.2f;
    public float LookHeight { get; set; } = 1.2f;
    /// <summary>Seconds of travel the camera looks ahead.</summary>
    public float LookAhead { get; set; } = 0.35f;
    /// <summary>Follow speed of the position (per second), and of the heading.</summary>
    public float PositionSmoothing { get; set; } = 8f;
    public float HeadingSmoothing { get; set; } = 9f;
    /// <summary>Seconds of the vehicle's turn the heading leads by, so the camera swings into a corner with it.</summary>
    public float TurnLead { get; set; } = 0.25f;

    /// <summary>
    /// What stands in the way: given the look point at the vehicle and the wanted camera position, how far
    /// along that line (0 to 1) the first solid thing begins, 1 for nothing. The camera then stands in front of it.
    /// </summary>
    public Func<Vector3, Vector3, float>? Obstruction { get; set; }
    /// <summary>How far the camera keeps in front of what it was pulled in for, and the nearest it comes to the look point.</summary>
    public float PullMargin { get; set; } = 0.4f;
    public float MinPullDistance { get; set; } = 0.6f;
    /// <summary>Share of the full distance per second at which a pulled-in camera backs out again.</summary>
    public float PullRelease { get; set; } = 1.5f;
    public float FieldOfView { get; set; } = 58f;
    public float SpeedFieldOfView { get; set; } = 8f;
    public float BoostFieldOfView { get; set; } = 8f;

    public CameraView View { get; private set; }

    public void Follow(Transform target)
    {
        Target = target;
        controller = target.GameObject.GetComponent<VehicleController>();
        placed = false;
    }

    protected override void LateUpdate()
    {
        // A ride driven again to check it has no view to follow (the camera feeds nothing back).
        if (Runtime.Options.Unseen) return;
        var dt = Runtime.Clock.DeltaTime;
        if (Target is null || Target.GameObject.IsDestroyed)
        {
            View = new CameraView(Transform.Position, Transform.Position + Transform.Forward, Vector3.UnitY, FieldOfView);
            Runtime.Loop.Camera = View;
            return;
        }
        var body = controller?.Body;
        var velocity = body?.Velocity ?? Vector3.Zero;
        var forward = Flat(Target.Forward, heading);
        // Forward driving: swing into the direction of travel, so slides show from the side a little.
        var wanted = forward;
        var speed = velocity.Length();
        if (speed > 3f && Vector3.Dot(velocity, forward) > 0f)
        {
            wanted = Flat(Vector3.Lerp(forward, velocity / speed, 0.35f), forward);
            // Lead into the turn by a moment of the body's turning, which takes back most of the follow lag.
            var turn = (body?.AngularVelocity ?? 0f) * TurnLead;
            wanted = Flat(Vector3.Transform(wanted, Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn)), wanted);
        }
        var targetPos = Target.Position;
        if (!placed)
        {
            heading = forward;
            position = targetPos - heading * Distance + Vector3.UnitY * Height;
            look = targetPos + Vector3.UnitY * LookHeight;
            fov = FieldOfView;
            pull = 1f;
            swing = 0f;
            placed = true;
        }
        else if (dt > 0f)
        {
            heading = Flat(Vector3.Lerp(heading, wanted, 1f - MathF.Exp(-HeadingSmoothing * dt)), wanted);
            UpdateSwing(targetPos, dt);
            var wantedPos = Behind(targetPos, swing);
            position = Vector3.Lerp(position, wantedPos, 1f - MathF.Exp(-PositionSmoothing * dt));
            var wantedLook = targetPos + Vector3.UnitY * LookHeight + velocity * LookAhead;
            look = Vector3.Lerp(look, wantedLook, 1f - MathF.Exp(-PositionSmoothing * 1.5f * dt));
            var top = controller?.Handling.TopSpeed ?? 17f;
            var wantedFov = FieldOfView + SpeedFieldOfView * Math.Clamp(speed / top, 0f, 1f)
                + (controller?.IsBoosting == true ? BoostFieldOfView : 0f);
            fov += (wantedFov - fov) * (1f - MathF.Exp(-3f * dt));
        }
        // The shake is part of where the camera wants to be, so a jolt against a wall is pulled in like the rest.
        var shown = PulledIn(targetPos + Vector3.UnitY * LookHeight, position + Shake(), dt);
        Transform.Position = shown;
        View = new CameraView(shown, look, Vector3.UnitY, fov);
        Runtime.Loop.Camera = View;
    }

    /// <summary>Where the camera wants to stand: behind along the heading turned by a swing (radians, positive to the right).</summary>
    Vector3 Behind(Vector3 targetPos, float swingBy)
    {
        var dir = swingBy == 0f ? heading : Vector3.Transform(heading, Quaternion.CreateFromAxisAngle(Vector3.UnitY, swingBy));
        return targetPos - dir * Distance + Vector3.UnitY * Height;
    }

    static readonly float[] swings = [0f, -0.35f, 0.35f, -0.7f, 0.7f, -1.05f, 1.05f];

    /// <summary>
    /// With a wall or awning right behind (the vehicle on a sidewalk, backed against a front), swings the
    /// camera round to the side where it sees most of the way to the vehicle, over the road, rather than
    /// only pulling in behind it; swings back once the view from straight behind is clear.
    /// </summary>
    void UpdateSwing(Vector3 targetPos, float dt)
    {
        if (Obstruction is null) { swing = 0f; return; }
        var anchor = targetPos + Vector3.UnitY * LookHeight;
        var best = 0f;
        var bestFree = -1f;
        for (var i = 0; i < swings.Length; i++)
        {
            var free = Obstruction(anchor, Behind(targetPos, swings[i]));
            // The nearer to straight behind wins unless another sees clearly further.
            if (free > bestFree + 0.1f) { bestFree = free; best = swings[i]; }
            if (bestFree >= 1f) break;
        }
        swing += (best - swing) * (1f - MathF.Exp(-SwingSmoothing * dt));
    }

    /// <summary>How quickly the camera swings round an obstruction behind the vehicle (per second).</summary>
    public float SwingSmoothing { get; set; } = 2.5f;

    /// <summary>The camera's current swing off straight behind, in radians (positive to the right).</summary>
    public float Swing => swing;

    /// <summary>
    /// The smoothed position, moved in along the line to the vehicle when something stands on that line:
    /// in at once, out again gently, so a passing awning does not make the view jump back and forth.
    /// </summary>
    Vector3 PulledIn(Vector3 anchor, Vector3 position, float dt)
    {
        var reach = Vector3.Distance(anchor, position);
        if (Obstruction is null || reach < 1e-3f) return position;
        var free = Math.Clamp(Obstruction(anchor, position), 0f, 1f);
        if (free < 1f) free = MathF.Max(MinPullDistance / reach, free - PullMargin / reach);
        pull = free <= pull ? free : MathF.Min(free, pull + PullRelease * dt);
        pull = Math.Clamp(pull, 0f, 1f);
        return anchor + (position - anchor) * pull;
    }

    /// <summary>Share of the full distance the camera stands at (1 when nothing is in the way).</summary>
    public float Pull => pull;

    /// <summary>Seconds a hard hit shakes the camera.</summary>
    public const float ShakeSeconds = 0.4f;

    /// <summary>How far the camera is jolted this frame (0 when no hard hit is recent).</summary>
    public float ShakeAmount { get; private set; }

    /// <summary>A short jolt after a hard hit (the controller records no soft touch), stronger the harder it was.</summary>
    Vector3 Shake()
    {
        ShakeAmount = 0f;
        if (controller is null) return Vector3.Zero;
        var age = (float)(Runtime.Clock.Time - controller.LastImpactTime);
        if (age < 0f || age > ShakeSeconds) return Vector3.Zero;
        var strength = Math.Clamp(controller.LastImpactSpeed / 12f, 0.35f, 1f) * 0.35f * (1f - age / ShakeSeconds);
        ShakeAmount = strength;
        var t = age * 60f;
        return new Vector3(MathF.Sin(t * 1.7f), MathF.Sin(t * 2.3f) * 0.6f, 0f) * strength;
    }

    static Vector3 Flat(Vector3 v, Vector3 fallback)
    {
        v.Y = 0f;
        var l = v.Length();
        return l > 1e-5f ? v / l : fallback;
    }
}
