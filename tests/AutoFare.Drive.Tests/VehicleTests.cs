using System.Numerics;
using AutoFare.Engine.Physics;
using AutoFare.Engine.Scenes;
using AutoFare.Platform.Vehicles;

namespace AutoFare.Drive.Tests;

public class VehicleTests
{
    static VehicleController Spawn(TestHost h, int index = 0, Action? extra = null)
    {
        VehicleSpawner spawner = null!;
        h.Load("S", s =>
        {
            var go = new GameObject("Spawner");
            spawner = go.AddComponent<VehicleSpawner>();
            for (var i = 0; i < 3; i++) spawner.Templates.Add(new VehicleTemplate("AutoMobile" + i, new VehicleHandling()));
            spawner.SpawnPoint = new Vector3(0, 0, 0);
            extra?.Invoke();
            h.Rt.Prefs.SetInt("Auto", index);
            spawner.Spawn(7);
        });
        h.Frame();
        return spawner.Spawned!.GetComponent<VehicleController>()!;
    }

    static void Drive(TestHost h, VehicleController c, float seconds, float throttle = 0, float brake = 0, float steer = 0, float handbrake = 0, bool boost = false)
    {
        var frames = (int)(seconds * 60);
        for (var i = 0; i < frames; i++)
        {
            c.ThrottleInput = throttle; c.BrakeInput = brake; c.SteeringInput = steer; c.HandbrakeInput = handbrake; c.BoostInput = boost;
            h.Frame();
        }
    }

    [Fact]
    public void Throttle_reaches_but_does_not_pass_the_top_speed_and_boost_goes_faster()
    {
        using var h = new TestHost();
        var c = Spawn(h);
        Drive(h, c, 2f, throttle: 1);
        var early = c.ForwardSpeed;
        Assert.InRange(early, 6f, c.Handling.TopSpeed);
        Drive(h, c, 12f, throttle: 1);
        Assert.InRange(c.ForwardSpeed, c.Handling.TopSpeed * 0.85f, c.Handling.TopSpeed * 1.001f);
        Drive(h, c, 2.5f, throttle: 1, boost: true);
        Assert.True(c.ForwardSpeed > c.Handling.TopSpeed * 1.05f, $"boost gave {c.ForwardSpeed}");
        Assert.True(c.BoostCharge < 0.5f);
        // Travel is along the spawn heading (+z).
        Assert.True(c.Transform.Position.Z > 100f && MathF.Abs(c.Transform.Position.X) < 0.5f);
    }

    [Fact]
    public void The_brake_stops_the_vehicle_and_then_reverses_it()
    {
        using var h = new TestHost();
        var c = Spawn(h);
        Drive(h, c, 3f, throttle: 1);
        var z = c.Transform.Position.Z;
        Drive(h, c, 1.5f, brake: 1);
        Assert.True(c.ForwardSpeed <= 0.6f);
        Drive(h, c, 3f, brake: 1);
        Assert.InRange(c.ForwardSpeed, -c.Handling.ReverseSpeed * 1.01f, -2f);
        Assert.True(c.Transform.Position.Z < z + 40f);
    }

    [Fact]
    public void Positive_steering_turns_right_tighter_when_slow_than_when_fast()
    {
        using var h = new TestHost();
        var c = Spawn(h);
        Drive(h, c, 1f, throttle: 0.5f);
        Drive(h, c, 0.5f, throttle: 0.3f, steer: 1);
        var slowAngle = c.SteerAngle;
        var slowRadius = MathF.Abs(c.ForwardSpeed / c.Body!.AngularVelocity);
        Assert.True(c.Body.AngularVelocity > 0f);
        Assert.True(c.Body.Forward.X > 0f, "turned left");
        Drive(h, c, 6f, throttle: 1);
        Drive(h, c, 0.6f, throttle: 1, steer: 1);
        var fastRadius = MathF.Abs(c.ForwardSpeed / c.Body.AngularVelocity);
        Assert.True(c.SteerAngle < slowAngle, $"lock {c.SteerAngle} vs {slowAngle}");
        Assert.True(fastRadius > slowRadius * 1.5f, $"radius fast {fastRadius} slow {slowRadius}");
    }

    [Fact]
    public void The_handbrake_lets_the_tail_slide()
    {
        using var h = new TestHost();
        var grip = Spawn(h);
        Drive(h, grip, 4f, throttle: 1);
        var maxGrip = 0f;
        for (var i = 0; i < 40; i++) { Drive(h, grip, 1 / 60f, throttle: 1, steer: 1); maxGrip = MathF.Max(maxGrip, MathF.Abs(grip.SidewaysSpeed)); }

        using var h2 = new TestHost();
        var slide = Spawn(h2);
        Drive(h2, slide, 4f, throttle: 1);
        var maxSlide = 0f;
        for (var i = 0; i < 40; i++) { Drive(h2, slide, 1 / 60f, throttle: 1, steer: 1, handbrake: 1); maxSlide = MathF.Max(maxSlide, MathF.Abs(slide.SidewaysSpeed)); }
        Assert.True(maxGrip > 0.05f, "no slide at all with grip");
        Assert.True(maxSlide > maxGrip * 1.5f, $"handbrake slide {maxSlide} vs grip {maxGrip}");
    }

    [Fact]
    public void The_garage_figures_order_the_tunings_and_the_middle_is_the_standard_vehicle()
    {
        var standard = VehicleHandling.FromFigures("Mid", 0.5f, 0.5f, 0.5f, 0.5f);
        Assert.Equal(new VehicleHandling().TopSpeed, standard.TopSpeed);
        Assert.Equal(new VehicleHandling().Acceleration, standard.Acceleration);
        var slow = VehicleHandling.FromFigures("Slow", 0.4f, 0.35f, 0.75f, 0.45f);
        var fast = VehicleHandling.FromFigures("Fast", 0.95f, 0.8f, 0.75f, 0.85f);
        Assert.True(fast.TopSpeed > standard.TopSpeed && standard.TopSpeed > slow.TopSpeed);
        Assert.True(fast.Acceleration > slow.Acceleration);
        Assert.True(fast.SteerAngleLowSpeed > slow.SteerAngleLowSpeed);
        // Figures outside 0..1 (or not numbers) are held to the range.
        Assert.Equal(VehicleHandling.FromFigures("Top", 1f, 1f, 1f, 1f), VehicleHandling.FromFigures("Top", 9f, 2f, 5f, 1.5f));
        Assert.Equal(standard with { Name = "NaN" }, VehicleHandling.FromFigures("NaN", float.NaN, float.NaN, float.NaN, float.NaN));
    }

    [Theory]
    [InlineData(2f, 1f)]
    [InlineData(-7f, -1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(0.25f, 0.25f)]
    public void Inputs_are_clamped_to_the_package_ranges(float given, float expected)
    {
        var c = new VehicleController { ThrottleInput = given, BrakeInput = given, SteeringInput = given, YawInput = given, PitchInput = given };
        Assert.Equal(expected, c.ThrottleInput);
        Assert.Equal(expected, c.BrakeInput);
        Assert.Equal(expected, c.SteeringInput);
        Assert.Equal(expected, c.YawInput);
        Assert.Equal(expected, c.PitchInput);
        c.HandbrakeInput = given;
        Assert.Equal(Math.Clamp(float.IsNaN(given) ? 0f : given, 0f, 1f), c.HandbrakeInput);
    }

    [Theory]
    [InlineData(1, "AutoMobile1", false)]
    [InlineData(3, "AutoMobile0", true)]
    [InlineData(-1, "AutoMobile0", true)]
    public void The_spawner_builds_the_selected_template_and_falls_back_to_the_first(int index, string name, bool logged)
    {
        using var h = new TestHost();
        var c = Spawn(h, index);
        Assert.Equal(name, c.GameObject.Name);
        Assert.Equal(logged, h.Rt.Log.Contains("outside the list"));
        var under = c.Transform.Find(VehicleSpawner.UndersideTag)!;
        Assert.Equal("Underside", under.GameObject.Tag);
        Assert.Same(c.Body, under.GameObject.GetComponent<BoxCollider>()!.AttachedRigidbody);
    }

    [Fact]
    public void A_vehicle_bounces_off_a_building_and_a_traffic_car_pushes_through_it()
    {
        using var h = new TestHost();
        GameObject traffic = null!;
        var c = Spawn(h, extra: () =>
        {
            var wall = new GameObject("Building");
            wall.Transform.Position = new Vector3(0, 0, 30);
            wall.AddComponent<BoxCollider>().Size = new Vector3(30, 8, 4);
            traffic = new GameObject("Traffic");
            traffic.Transform.Position = new Vector3(-20, 0, 12);
            traffic.AddComponent<Rigidbody>().IsKinematic = true;
            traffic.AddComponent<BoxCollider>().Size = new Vector3(4, 2, 2);
        });
        var hardest = 0f;
        for (var i = 0; i < 240; i++)
        {
            Drive(h, c, 1 / 60f, throttle: 1);
            hardest = MathF.Max(hardest, c.LastImpactSpeed);
        }
        Assert.InRange(c.Transform.Position.Z, 20f, 28.5f);
        // The hit is noted for the camera's jolt, with the speed it came at.
        Assert.True(hardest > 5f, $"impact at {hardest}");
        // A kinematic car swept sideways shoves the vehicle instead of passing through it.
        var x = c.Transform.Position.X;
        traffic.Transform.Position = new Vector3(x - 8, 0, c.Transform.Position.Z);
        h.Frame();
        for (var i = 0; i < 60; i++) { traffic.Transform.Position += new Vector3(0.2f, 0, 0); h.Frame(); }
        Assert.True(c.Transform.Position.X > x + 1f, $"not pushed: {c.Transform.Position.X} from {x}");
    }
}
