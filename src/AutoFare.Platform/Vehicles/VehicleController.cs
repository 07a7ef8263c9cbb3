using System.Numerics;
using AutoFare.Engine.Physics;
using AutoFare.Engine.Scenes;

namespace AutoFare.Platform.Vehicles;

/// <summary>
/// Arcade driving of one vehicle on its rigid body: drive force up to a top speed, brakes that turn
/// into reverse once stopped, tyres that hold sideways speed back only so hard (so it slides a little),
/// steering that tightens when slow and eases when fast, a handbrake that lets the tail out, and a boost.
/// Inputs are clamped to the package's ranges whatever they are set to.
/// </summary>
public sealed class VehicleController : Component
{
    const float StoppedSpeed = 0.6f;

    float throttle, brake, steering, handbrake, yaw, pitch;
    float steerSmoothed;
    Vector3 velocityBeforeStep;
    Rigidbody? rb;

    public VehicleHandling Handling { get; set; } = new();

    /// <summary>Throttle, -1 to 1 (below 0 drives backwards).</summary>
    public float ThrottleInput { get => throttle; set => throttle = Clamp(value, -1f, 1f); }
    /// <summary>Brake, -1 to 1; only the positive part brakes (and reverses when stopped).</summary>
    public float BrakeInput { get => brake; set => brake = Clamp(value, -1f, 1f); }
    /// <summary>Steering, -1 (full left) to 1 (full right).</summary>
    public float SteeringInput { get => steering; set => steering = Clamp(value, -1f, 1f); }
    public float HandbrakeInput { get => handbrake; set => handbrake = Clamp(value, 0f, 1f); }
    /// <summary>Air-control inputs (tilt). The city is flat, so the wheels never leave it and these only are kept.</summary>
    public float YawInput { get => yaw; set => yaw = Clamp(value, -1f, 1f); }
    public float PitchInput { get => pitch; set => pitch = Clamp(value, -1f, 1f); }
    public bool BoostInput { get; set; }

    /// <summary>Holds the vehicle with the handbrake when it stands with no pedal pressed.</summary>
    public bool HoldWhenParked { get; set; } = true;

    public bool IsBoosting { get; private set; }
    /// <summary>Boost left, 0 to 1.</summary>
    public float BoostCharge { get; private set; } = 1f;
    /// <summary>Front wheel angle in degrees (positive right), for the wheel models.</summary>
    public float SteerAngle { get; private set; }
    /// <summary>Speed along the vehicle's heading (negative when reversing).</summary>
    public float ForwardSpeed { get; private set; }
    public float SidewaysSpeed { get; private set; }
    public float Speed => rb?.Speed ?? 0f;
    public float SpeedKmh => Speed * 3.6f;
    /// <summary>True while the tail slides noticeably (handbrake turns, hard corners).</summary>
    public bool IsSliding => MathF.Abs(SidewaysSpeed) > 1.5f;
    public Rigidbody? Body => rb;
    /// <summary>A contact that changes the vehicle's velocity by this much (m/s) is a hard hit; less is a touch.</summary>
    public const float HardImpactSpeed = 2.5f;

    /// <summary>Velocity change of the last hard hit, and the game time it happened (the camera shakes with it).</summary>
    public float LastImpactSpeed { get; private set; }
    public double LastImpactTime { get; private set; } = double.NegativeInfinity;
    /// <summary>Hard hits so far; the sound layer plays a crash for each new one.</summary>
    public int Impacts { get; private set; }

    protected override void OnCollisionEnter(AutoFare.Engine.Physics.Collider other)
    {
        if (rb is null) return;
        // The contact is reported after the step that met it: what the contact did is the step's change of velocity.
        var change = (velocityBeforeStep - rb.Velocity).Length();
        if (change < HardImpactSpeed) return;
        LastImpactSpeed = change;
        LastImpactTime = Runtime.Clock.Time;
        Impacts++;
    }

    static float Clamp(float v, float min, float max) => float.IsNaN(v) ? 0f : Math.Clamp(v, min, max);

    protected override void Awake() => rb = GetComponent<Rigidbody>();

    protected override void FixedUpdate()
    {
        rb ??= GetComponent<Rigidbody>();
        if (rb is null) return;
        var dt = Runtime.Clock.FrameDelta;
        if (dt <= 0f) return;
        var h = Handling;
        var fwd = Flat(rb.Forward);
        var right = new Vector3(fwd.Z, 0f, -fwd.X);
        var v = rb.Velocity;
        var vF = Vector3.Dot(v, fwd);
        var vL = Vector3.Dot(v, right);
        ForwardSpeed = vF;
        SidewaysSpeed = vL;
        UpdateBoost(dt, h);
        steerSmoothed = MoveTowards(steerSmoothed, steering, h.SteerSpeed * dt);
        var speedShare = Math.Clamp(MathF.Abs(vF) / h.TopSpeed, 0f, 1f);
        SteerAngle = steerSmoothed * (h.SteerAngleLowSpeed + (h.SteerAngleHighSpeed - h.SteerAngleLowSpeed) * speedShare);
        if (rb.IsKinematic) return;

        vF = Longitudinal(vF, dt, h);
        vL = Lateral(vL, dt, h);
        rb.Velocity = fwd * vF + right * vL;
        velocityBeforeStep = rb.Velocity;
        Turn(vF, dt, h);
    }

    /// <summary>
    /// The share of full lock (0 to 1) that turns the body at about <paramref name="rate"/> radians per
    /// second at the present speed; 1 where full lock turns no faster (creeping, standing).
    /// </summary>
    public float SteeringForTurnRate(float rate)
    {
        var v = MathF.Abs(ForwardSpeed);
        if (v < 0.1f || rate <= 0f) return 1f;
        var h = Handling;
        var speedShare = Math.Clamp(v / h.TopSpeed, 0f, 1f);
        var lockDeg = h.SteerAngleLowSpeed + (h.SteerAngleHighSpeed - h.SteerAngleLowSpeed) * speedShare;
        if (lockDeg <= 0f) return 1f;
        var needed = MathF.Atan(rate * h.Wheelbase / v) * 180f / MathF.PI;
        return Math.Clamp(needed / lockDeg, 0f, 1f);
    }

    float Longitudinal(float vF, float dt, VehicleHandling h)
    {
        var top = h.TopSpeed * (IsBoosting ? h.BoostSpeedFactor : 1f);
        var accel = h.Acceleration * (IsBoosting ? h.BoostAccelerationFactor : 1f);
        var push = MathF.Max(throttle, 0f);
        var back = MathF.Max(brake, 0f) + MathF.Max(-throttle, 0f);
        var a = 0f;
        if (push > 0f)
        {
            // Throttle while rolling backwards brakes first.
            if (vF < -StoppedSpeed) a += h.BrakeDeceleration * push;
            else a += accel * push * (1f - Square(Math.Clamp(vF / top, 0f, 1f)));
        }
        if (back > 0f)
        {
            if (vF > StoppedSpeed) a -= h.BrakeDeceleration * back;
            else if (push == 0f) a -= h.ReverseAcceleration * back * (1f - Math.Clamp(-vF / h.ReverseSpeed, 0f, 1f));
        }
        // The drive curve already fades towards the top speed; resistance is what slows a coasting vehicle.
        a -= (1f - push) * (h.RollingResistance * vF + h.AirDrag * vF * MathF.Abs(vF));
        // Let off both pedals and the engine holds the vehicle back, so it stops in a few lengths instead of rolling on.
        if (push == 0f && back == 0f) a -= h.EngineBraking * Math.Clamp(vF, -1f, 1f);
        // Coming off the boost, shed the extra speed briskly rather than at once.
        if (vF > top) a -= (vF - top) * 1.5f;
        var next = vF + a * dt;
        // Brakes stop the vehicle; they never push it through zero on their own.
        if (back > 0f && vF > 0f && next < 0f) next = 0f;
        if (push > 0f && vF < 0f && next > 0f) next = 0f;
        if (push == 0f && back == 0f && MathF.Sign(next) != MathF.Sign(vF)) next = 0f;
        if (handbrake > 0f) next = MoveTowards(next, 0f, h.HandbrakeDeceleration * handbrake * dt);
        if (HoldWhenParked && push == 0f && back == 0f && MathF.Abs(next) < StoppedSpeed * 0.5f) next = 0f;
        return next;
    }

    float Lateral(float vL, float dt, VehicleHandling h)
    {
        var grip = h.Grip + (h.HandbrakeGrip - h.Grip) * handbrake;
        var wanted = vL * (1f - MathF.Exp(-grip * dt));
        // Tyres give only so much sideways force; beyond it the vehicle slides.
        var limit = h.MaxLateralAcceleration * dt * (1f - 0.6f * handbrake);
        var change = Math.Clamp(wanted, -limit, limit);
        return vL - change;
    }

    void Turn(float vF, float dt, VehicleHandling h)
    {
        var angle = SteerAngle * MathF.PI / 180f;
        var rate = vF * MathF.Tan(angle) / h.Wheelbase;
        if (handbrake > 0f) rate *= 1f + 0.5f * handbrake;
        var current = rb!.AngularVelocity;
        rb.AngularVelocity = current + (rate - current) * (1f - MathF.Exp(-h.YawResponse * dt));
    }

    void UpdateBoost(float dt, VehicleHandling h)
    {
        var wants = BoostInput && throttle > 0.1f && rb is { IsKinematic: false };
        if (wants && BoostCharge > 0f)
        {
            IsBoosting = true;
            BoostCharge = MathF.Max(0f, BoostCharge - dt / h.BoostDuration);
        }
        else
        {
            IsBoosting = false;
            // A drained boost waits for the button to be let go before it refills.
            if (!BoostInput) BoostCharge = MathF.Min(1f, BoostCharge + dt / h.BoostRecharge);
        }
    }

    static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        var l = v.Length();
        return l > 1e-6f ? v / l : Vector3.UnitZ;
    }

    static float Square(float x) => x * x;

    static float MoveTowards(float from, float to, float step) =>
        MathF.Abs(to - from) <= step ? to : from + MathF.Sign(to - from) * step;
}
