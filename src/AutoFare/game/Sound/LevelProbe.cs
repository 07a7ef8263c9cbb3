using AutoFare.Engine.Scenes;
using AutoFare.Platform.Vehicles;

namespace AutoFare.Game.Sound;

/// <summary>What the sound reads of the level's countdown; the level's clock offers it (sound never imports the level).</summary>
public interface ILevelCountdown
{
    bool IsDestroyed { get; }
    bool Running { get; }
    float SecondsLeft { get; }
}

/// <summary>
/// Reads what the level shows anyway (the player's vehicle, the running countdown) and reports it as the
/// level's sound cues, so the level needs no calls of its own for them. Looks the parts up once a scene.
/// </summary>
public sealed class LevelProbe
{
    /// <summary>Sideways speed (m/s) where a slide starts to be heard, and where it is at full strength.</summary>
    public const float SlideFrom = 1.2f;
    public const float SlideFull = 5f;
    const float RetrySeconds = 0.5f;
    /// <summary>A change of speed beyond what the brakes can take off in a moment: the vehicle hit something.</summary>
    public const float ImpactFrom = VehicleController.HardImpactSpeed;
    public const float ImpactFull = 10f;

    Scene? scene;
    VehicleSpawner? spawner;
    ILevelCountdown? countdown;
    float retryAt;
    VehicleController? lastVehicle;
    int lastImpacts;

    internal void Poll(Scene? active, float now)
    {
        if (!ReferenceEquals(active, scene))
        {
            scene = active;
            spawner = null;
            countdown = null;
            retryAt = 0f;
            lastVehicle = null;
        }
        if ((spawner is null || countdown is null) && now >= retryAt)
        {
            spawner ??= Component.FindObjectOfType<VehicleSpawner>();
            countdown ??= Component.FindObjectOfType<ILevelCountdown>();
            retryAt = now + RetrySeconds;
        }
        if (spawner is { IsDestroyed: false } && spawner.Spawned?.GetComponent<VehicleController>() is { } vehicle)
        {
            var top = MathF.Max(1f, vehicle.Handling.TopSpeed);
            DriveSounds.Engine(vehicle.Speed / top);
            DriveSounds.Slide(SlideAmount(vehicle.SidewaysSpeed));
            // The controller counts the hard hits (the camera shakes for the same ones): one knock each.
            if (!ReferenceEquals(vehicle, lastVehicle)) { lastVehicle = vehicle; lastImpacts = vehicle.Impacts; }
            if (vehicle.Impacts != lastImpacts)
            {
                lastImpacts = vehicle.Impacts;
                if (ImpactStrength(vehicle.LastImpactSpeed, 0f, false) is > 0f and var hit) DriveSounds.Impact(hit);
            }
        }
        if (countdown is { IsDestroyed: false, Running: true }) DriveSounds.Countdown(countdown.SecondsLeft);
    }

    /// <summary>How hard a knock was, 0 for none; a stop holding the vehicle still is no knock.</summary>
    public static float ImpactStrength(float previousSpeed, float speed, bool held)
    {
        if (held) return 0f;
        var lost = previousSpeed - speed;
        return lost <= ImpactFrom ? 0f : Math.Clamp((lost - ImpactFrom) / (ImpactFull - ImpactFrom), 0.05f, 1f);
    }

    public static float SlideAmount(float sidewaysSpeed) =>
        Math.Clamp((MathF.Abs(sidewaysSpeed) - SlideFrom) / (SlideFull - SlideFrom), 0f, 1f);
}
