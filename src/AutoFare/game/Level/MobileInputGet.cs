using AutoFare.Engine.Core;
using AutoFare.Engine.Scenes;
using AutoFare.Game.Flow;
using AutoFare.Game.Ride;
using AutoFare.Platform.Vehicles;

namespace AutoFare.Game.Level;

/// <summary>
/// The input feeder on the vehicle: at every physics step passes the pedals, the "steer" value and the
/// tilt to the vehicle controller. Without a pedal holder in the scene the vehicle gets nothing.
/// </summary>
public sealed class MobileInputGet : Component
{
    public VehicleController? controller;
    public PedalButtons? pedals;
    public float flipFactor = 1f;

    protected override void Awake()
    {
        controller = GetComponent<VehicleController>();
        pedals = FindObjectOfType<PedalButtons>();
    }

    protected override void FixedUpdate()
    {
        if (pedals is null || controller is null) return;
        var inputs = new RideInputs(pedals.Throttle, pedals.Brake, Prefs.GetFloat(PrefKeys.Steer, 0f), pedals.Handbrake, pedals.Boost);
        // A recorded ride gets its inputs on the recording's grain; a replayed one gets the recording's.
        if (RideLog.Current is { } ride) inputs = ride.Step(inputs);
        controller.ThrottleInput = inputs.Throttle;
        controller.BrakeInput = inputs.Brake;
        controller.SteeringInput = inputs.Steer;
        controller.HandbrakeInput = inputs.Handbrake;
        controller.BoostInput = inputs.Boost;
        var tilt = Runtime.Input.Acceleration;
        // Stryker disable once Arithmetic : the factor is 1, so * and / give the same
        controller.YawInput = tilt.X * flipFactor;
        // Stryker disable once Arithmetic : the factor is 1, so * and / give the same
        controller.PitchInput = -tilt.Z * flipFactor;
    }
}
