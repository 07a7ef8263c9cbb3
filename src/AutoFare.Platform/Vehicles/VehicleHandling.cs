using System.Numerics;

namespace AutoFare.Platform.Vehicles;

/// <summary>
/// How one vehicle drives. Speeds in metres per second, accelerations in metres per second squared,
/// angles in degrees. The controller reads these every physics step, so a template can be tuned live.
/// The defaults are the standard vehicle; each garage vehicle's record makes its own from its figures.
/// </summary>
public sealed record VehicleHandling
{
    public string Name { get; init; } = "Standard";
    public float Mass { get; init; } = 420f;
    /// <summary>Footprint of the body collider (x width, y height, z length).</summary>
    public Vector3 BodySize { get; init; } = new(1.5f, 1.7f, 2.7f);
    public float TopSpeed { get; init; } = 17f;
    public float ReverseSpeed { get; init; } = 7.5f;
    public float Acceleration { get; init; } = 6.5f;
    public float ReverseAcceleration { get; init; } = 8f;
    public float BrakeDeceleration { get; init; } = 14f;
    public float HandbrakeDeceleration { get; init; } = 7f;
    /// <summary>Deceleration with no pedal pressed (the engine holding back), fading out over the last metre per second.</summary>
    public float EngineBraking { get; init; } = 4.2f;
    /// <summary>Rolling resistance per second of speed, and air drag per speed squared.</summary>
    public float RollingResistance { get; init; } = 0.08f;
    public float AirDrag { get; init; } = 0.003f;
    /// <summary>How fast sideways speed dies away (per second): high is on rails, low slides.</summary>
    public float Grip { get; init; } = 9f;
    public float HandbrakeGrip { get; init; } = 1.2f;
    /// <summary>Most sideways acceleration the tyres give; beyond it the vehicle slides.</summary>
    public float MaxLateralAcceleration { get; init; } = 16f;
    public float Wheelbase { get; init; } = 1.9f;
    /// <summary>Front wheel lock when creeping, and at top speed; steering eases between them.</summary>
    public float SteerAngleLowSpeed { get; init; } = 38f;
    public float SteerAngleHighSpeed { get; init; } = 10f;
    /// <summary>How fast the front wheel follows the steering input (full travel per second).</summary>
    public float SteerSpeed { get; init; } = 5f;
    /// <summary>How quickly the body's turn follows the wheels (per second).</summary>
    public float YawResponse { get; init; } = 9f;
    public float BoostAccelerationFactor { get; init; } = 1.7f;
    public float BoostSpeedFactor { get; init; } = 1.3f;
    /// <summary>Seconds of boost a full charge holds, and seconds to recharge fully.</summary>
    public float BoostDuration { get; init; } = 3f;
    public float BoostRecharge { get; init; } = 6f;

    /// <summary>
    /// A tuning from the four figures a garage shows (each 0 to 1): top speed, acceleration, grip and
    /// handling. 0.5 everywhere is the standard vehicle; the figures stretch it either way.
    /// </summary>
    public static VehicleHandling FromFigures(string name, float topSpeed, float acceleration, float grip, float handling)
    {
        static float F(float v) => Math.Clamp(float.IsNaN(v) ? 0.5f : v, 0f, 1f);
        float t = F(topSpeed), a = F(acceleration), g = F(grip), h = F(handling);
        return new VehicleHandling
        {
            Name = name,
            TopSpeed = 14f + 6f * t,
            Acceleration = 4f + 5f * a,
            BrakeDeceleration = 12f + 4f * g,
            Grip = 6f + 6f * g,
            MaxLateralAcceleration = 12f + 8f * g,
            SteerAngleLowSpeed = 31f + 14f * h,
            SteerAngleHighSpeed = 7f + 6f * h,
            YawResponse = 6f + 6f * h,
            BoostAccelerationFactor = 1.5f + 0.4f * a,
            // A lively engine holds back harder when let off; the slow ones roll a little further.
            EngineBraking = 3.6f + 1.2f * a,
            ReverseAcceleration = 7f + 2f * a,
            BodySize = new Vector3(1.45f, 1.75f, 2.8f),
        };
    }
}
