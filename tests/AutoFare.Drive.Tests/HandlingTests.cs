using System.Numerics;
using AutoFare.Art.City;
using AutoFare.Engine.Core;
using AutoFare.Engine.Input;
using AutoFare.Engine.Scenes;
using AutoFare.Game.Level;
using AutoFare.Platform.Vehicles;
using AutoFare.Scenes;
using Xunit.Abstractions;

namespace AutoFare.Drive.Tests;

/// <summary>
/// The figures of docs/driving.md, one row per garage vehicle (0 Classic, 1 Cargo, 2 E-Auto, 3 Sport,
/// 4 Royal). The open-ground figures drive the level's own vehicle templates on an empty plane; the post,
/// wall and recovery cases drive the real level with its keys.
/// </summary>
public class HandlingTests(ITestOutputHelper output)
{
    const float Frame = 1f / 60f;

    static VehicleController OnOpenGround(TestHost h, int index)
    {
        VehicleSpawner spawner = null!;
        h.Load("Ground", s =>
        {
            spawner = new GameObject("Spawner").AddComponent<VehicleSpawner>();
            spawner.Templates.AddRange(Episode1Scene.VehicleTemplates().Select(t => t with { BuildModel = null }));
            h.Rt.Prefs.SetInt("Auto", index);
            spawner.Spawn();
        });
        h.Frame();
        return spawner.Spawned!.GetComponent<VehicleController>()!;
    }

    static void Step(TestHost h, VehicleController c, float throttle = 0f, float brake = 0f, float steer = 0f)
    {
        c.ThrottleInput = throttle;
        c.BrakeInput = brake;
        c.SteeringInput = steer;
        h.Frame();
    }

    static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    [Theory]
    [InlineData(0, 18.7f)]
    [InlineData(1, 19.4f)]
    [InlineData(2, 17.3f)]
    [InlineData(3, 17.5f)]
    [InlineData(4, 18.3f)]
    public void Letting_off_at_14_m_s_stops_the_vehicle_within_a_few_lengths(int vehicle, float metres)
    {
        using var h = new TestHost();
        var c = OnOpenGround(h, vehicle);
        c.Body!.Velocity = c.Body.Forward * 14f;
        var from = c.Transform.Position;
        var frames = 0;
        do { Step(h, c); frames++; } while (c.Speed > 0.01f && frames < 1200);
        var rolled = Flat(from, c.Transform.Position);
        output.WriteLine($"{c.Handling.Name}: {rolled:0.0} m in {frames * Frame:0.0} s");
        Assert.True(c.Speed <= 0.01f, $"still rolling at {c.Speed} m/s after 20 s");
        Assert.InRange(rolled, 15f, 25f);
        Assert.InRange(rolled, metres - 1f, metres + 1f);
    }

    [Theory]
    [InlineData(0, 17.0f, 6.9f)]
    [InlineData(1, 16.4f, 6.9f)]
    [InlineData(2, 17.9f, 6.9f)]
    [InlineData(3, 19.7f, 6.9f)]
    [InlineData(4, 18.5f, 6.9f)]
    public void Full_throttle_holds_the_top_speed_and_the_brake_held_reverses_at_the_reverse_speed(int vehicle, float top, float reverse)
    {
        using var h = new TestHost();
        var c = OnOpenGround(h, vehicle);
        var fastest = 0f;
        for (var i = 0; i < 30 * 60; i++) { Step(h, c, throttle: 1f); fastest = MathF.Max(fastest, c.ForwardSpeed); }
        var reached = 0f;
        for (var i = 0; i < 120; i++) { Step(h, c, brake: 1f); }
        Assert.True(c.ForwardSpeed < 0.7f, "the brake did not stop it within two seconds");
        // From a standstill, as after backing off a wall.
        c.Body!.Stop();
        var secondsTo5 = float.NaN;
        for (var i = 0; i < 6 * 60; i++)
        {
            Step(h, c, brake: 1f);
            reached = MathF.Min(reached, c.ForwardSpeed);
            if (float.IsNaN(secondsTo5) && c.ForwardSpeed <= -5f) secondsTo5 = i * Frame;
        }
        output.WriteLine($"{c.Handling.Name}: top {fastest:0.0} m/s, reverse {-reached:0.0} m/s, 0 to 5 m/s backwards in {secondsTo5:0.00} s");
        Assert.InRange(fastest, top - 0.3f, top + 0.3f);
        Assert.InRange(-reached, reverse - 0.3f, reverse + 0.3f);
        // Reverse gets going at once: 5 m/s backwards in about a second.
        Assert.InRange(secondsTo5, 0.7f, 1.4f);
    }

    [Theory]
    [InlineData(0, 3.2f)]
    [InlineData(1, 3.5f)]
    [InlineData(2, 3.0f)]
    [InlineData(3, 2.7f)]
    [InlineData(4, 2.9f)]
    public void Full_lock_at_5_m_s_turns_within_the_documented_radius(int vehicle, float metres)
    {
        using var h = new TestHost();
        var c = OnOpenGround(h, vehicle);
        var radius = 0f;
        for (var i = 0; i < 6 * 60; i++)
        {
            var hold = Math.Clamp(0.3f + (5f - c.ForwardSpeed), 0f, 1f);
            Step(h, c, throttle: hold, steer: i > 120 ? 1f : 0f);
            // The path's radius: speed over the heading's turn rate, once the turn has settled.
            if (i >= 300) radius += c.Speed / MathF.Abs(c.Body!.AngularVelocity) / 60f;
        }
        output.WriteLine($"{c.Handling.Name}: radius {radius:0.00} m at {c.Speed:0.0} m/s");
        Assert.InRange(c.Speed, 4.7f, 5.3f);
        Assert.True(c.Body!.AngularVelocity > 0f, "full right lock did not turn right");
        Assert.InRange(radius, metres - 0.3f, metres + 0.3f);
    }

    /// <summary>The real level with the chosen vehicle, driven by its keys.</summary>
    sealed class Level : IDisposable
    {
        public readonly TestHost H = new();
        public readonly VehicleController Vehicle;
        public readonly VehicleRecovery Recovery;

        public Level(int vehicle)
        {
            SceneRegistry.RegisterAll(H.Rt.Scenes);
            H.Rt.Prefs.SetInt("Auto", vehicle);
            H.Rt.Scenes.LoadNow("Episode1");
            H.Frame();
            Vehicle = Component.FindObjectOfType<VehicleController>()!;
            Recovery = Vehicle.GetComponent<VehicleRecovery>()!;
        }

        public void Place(Vector3 at, float yawDegrees)
        {
            Vehicle.Transform.Position = at with { Y = 0f };
            Vehicle.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
            Vehicle.Body!.Stop();
            H.Frames(2);
        }

        public void Key(Key k, bool down) => H.Rt.Input.SetKey(k, down);

        public void Dispose() => H.Dispose();
    }

    /// <summary>The lamp post on the west sidewalk of the middle avenue nearest the spawn point.</summary>
    static Vector3 LampNearSpawn()
    {
        var spawn = CityLayout.Episode1.SpawnPoint;
        return CityLayout.Episode1.StreetLights.Select(l => l.Position).Where(p => p.X < 0f)
            .OrderBy(p => Flat(p, spawn)).First();
    }

    [Theory]
    [InlineData(0, 0.77f)]
    [InlineData(1, 0.77f)]
    [InlineData(2, 0.73f)]
    [InlineData(3, 0.73f)]
    [InlineData(4, 0.75f)]
    public void A_vehicle_driven_onto_a_lamp_post_reverses_off_it_and_one_that_clips_it_slides_past(int vehicle, float seconds)
    {
        var lamp = LampNearSpawn();
        using (var l = new Level(vehicle))
        {
            var half = l.Vehicle.Handling.BodySize.Z / 2f;
            l.Place(lamp - new Vector3(0, 0, half + 3f), 0f);
            l.Key(Key.W, true);
            l.H.Frames(120);
            var nose = l.Vehicle.Transform.Position.Z + half;
            Assert.InRange(lamp.Z - nose, 0f, 0.5f);
            Assert.True(l.Vehicle.Speed < 0.5f, $"passed through the post at {l.Vehicle.Speed} m/s");
            l.Key(Key.W, false);
            l.Key(Key.S, true);
            var frames = 0;
            while (lamp.Z - (l.Vehicle.Transform.Position.Z + half) < 1.5f && frames < 600) { l.H.Frame(); frames++; }
            l.Key(Key.S, false);
            output.WriteLine($"{l.Vehicle.Handling.Name}: 1.5 m clear of the post in {frames * Frame:0.00} s");
            Assert.InRange(frames * Frame, seconds - 0.1f, seconds + 0.1f);
        }
        // Nose a hand's width off the post's line: holding the throttle alone glances past it.
        using (var l = new Level(vehicle))
        {
            var half = l.Vehicle.Handling.BodySize.Z / 2f;
            var width = l.Vehicle.Handling.BodySize.X / 2f;
            l.Place(lamp - new Vector3(width - 0.15f, 0, half + 3f), 0f);
            l.Key(Key.W, true);
            l.H.Frames(4 * 60);
            output.WriteLine($"{l.Vehicle.Handling.Name}: clipped post, now {l.Vehicle.Transform.Position.Z - lamp.Z:0.0} m past it");
            Assert.True(l.Vehicle.Transform.Position.Z - half > lamp.Z, "the vehicle hung on the post");
        }
    }

    /// <summary>The building whose front faces the middle avenue's west sidewalk at z = -30, and its front's x.</summary>
    static (BoxZone Building, float FrontX) ShopFront()
    {
        var b = CityLayout.Episode1.Buildings.Select(b => b.Footprint).Single(f => f.Contains(new Vector2(-10f, -30f)));
        return (b, b.Center.X + b.Size.X / 2f);
    }

    [Fact]
    public void Throttle_into_a_shop_front_at_an_angle_slides_along_it_instead_of_sticking()
    {
        using var l = new Level(0);
        var (building, front) = ShopFront();
        var south = building.Center.Z - building.Size.Z / 2f;
        l.Place(new Vector3(front + 3f, 0, south + 1f), -35f);
        l.Key(Key.W, true);
        var z0 = l.Vehicle.Transform.Position.Z;
        var deepest = float.MaxValue;
        for (var i = 0; i < 3 * 60; i++) { l.H.Frame(); deepest = MathF.Min(deepest, l.Vehicle.Transform.Position.X); }
        var moved = l.Vehicle.Transform.Position.Z - z0;
        output.WriteLine($"slid {moved:0.0} m along the front, speed {l.Vehicle.Speed:0.0} m/s, centre at least {deepest - front:0.00} m off the wall");
        Assert.True(deepest > front + 0.5f, "went into the building");
        Assert.True(moved > 6f, $"stuck on the front after {moved} m");
    }

    [Fact]
    public void A_vehicle_held_against_a_wall_is_put_back_on_the_road_facing_along_it()
    {
        using var l = new Level(0);
        var (building, front) = ShopFront();
        // Nose into the shop front, throttle held.
        l.Place(new Vector3(front + 2.5f, 0, building.Center.Z), -90f);
        l.Key(Key.W, true);
        var frames = 0;
        string? told = null;
        while (l.Recovery.Recoveries == 0 && frames < 10 * 60)
        {
            l.H.Frame();
            frames++;
            told ??= AutoFare.Game.Flow.PlayerNotice.Instance?.ShownToast;
        }
        l.Key(Key.W, false);
        Assert.Equal(1, l.Recovery.Recoveries);
        // Told about the key on the way, before the vehicle was moved for it.
        Assert.Equal(VehicleRecovery.Hint, told);
        // Counted from when it stopped getting anywhere, a moment after the throttle went down.
        Assert.InRange(frames * Frame, VehicleRecovery.StuckSeconds, VehicleRecovery.StuckSeconds + 1f);
        l.H.Frames(2);
        var p = l.Vehicle.Transform.Position;
        // In the left lane of the avenue (x = 0), facing along it.
        Assert.InRange(p.X, -CityLayout.LaneOffset - 0.1f, -CityLayout.LaneOffset + 0.1f);
        Assert.InRange(p.Z, building.Center.Z - 0.5f, building.Center.Z + 0.5f);
        var f = l.Vehicle.Body!.Forward;
        Assert.True(MathF.Abs(f.Z) > 0.99f, $"facing {f}");
        // Stopped there: only the throttle's last easing off moves it again.
        Assert.True(l.Vehicle.Speed < 1f, $"moving at {l.Vehicle.Speed} m/s");
    }

    [Fact]
    public void A_vehicle_that_stops_with_no_pedal_held_is_left_where_it_is()
    {
        using var l = new Level(0);
        var (building, front) = ShopFront();
        l.Place(new Vector3(front + 2.5f, 0, building.Center.Z), -90f);
        l.H.Host.RunFor(VehicleRecovery.StuckSeconds + 2f);
        Assert.Equal(0, l.Recovery.Recoveries);
        Assert.Null(AutoFare.Game.Flow.PlayerNotice.Instance?.ShownToast);
        Assert.InRange(l.Vehicle.Transform.Position.X, front + 2f, front + 3f);
    }

    [Theory]
    // South of the east-west road at z = 0, facing north-east, the goal straight across the road: onto that
    // road the way it faced, heading east, in its north lane.
    [InlineData(-30f, -22f, 40f, -30f, 40f, -30f, 2.5f, 90f)]
    // Just north of the same road, facing south-west, the goal far west: heading west, in its south lane.
    [InlineData(-20f, 6f, 250f, -120f, 60f, -20f, -2.5f, 270f)]
    // The same, the goal far east behind it: the way to the goal wins over the way it faced.
    [InlineData(-20f, 6f, 250f, 120f, 60f, -20f, 2.5f, 90f)]
    // On the middle avenue's far sidewalk, facing south, the goal north: heading north, in its west lane.
    [InlineData(6.5f, -80f, 170f, 20f, 60f, -2.5f, -80f, 0f)]
    // Stopped at the spawn facing north with the first pickup behind it: turned round, in the east lane.
    [InlineData(-2.5f, -45f, 0f, -2.6f, -95f, 2.5f, -45f, 180f)]
    public void The_recover_key_puts_the_vehicle_in_the_left_lane_of_the_nearest_road_heading_for_the_goal(float x, float z, float yaw, float goalX, float goalZ, float wantX, float wantZ, float wantYaw)
    {
        using var l = new Level(0);
        var arrow = Component.FindObjectOfType<LookTar>()!;
        arrow._Tar = new GameObject("Goal").Transform;
        arrow._Tar.Position = new Vector3(goalX, 0f, goalZ);
        l.Place(new Vector3(x, 0, z), yaw);
        l.Key(VehicleRecovery.RecoverKey, true);
        l.H.Frame();
        l.Key(VehicleRecovery.RecoverKey, false);
        l.H.Frames(2);
        Assert.Equal(1, l.Recovery.Recoveries);
        var p = l.Vehicle.Transform.Position;
        Assert.True(Flat(p, new Vector3(wantX, 0, wantZ)) < 0.3f, $"at {p}");
        var f = l.Vehicle.Body!.Forward;
        var heading = (MathF.Atan2(f.X, f.Z) * 180f / MathF.PI + 360f) % 360f;
        Assert.Equal(wantYaw, heading, 0);
        Assert.True(l.Vehicle.Speed < 0.1f);
    }

    /// <summary>Which way along the road a recovery faces: towards the goal when it lies clearly one way, else the old heading's way.</summary>
    [Theory]
    // On the middle avenue facing north: goal ahead, behind, behind but off to the side, straight across (either side).
    [InlineData(0f, 0f, 60f, 0f)]
    [InlineData(0f, 0f, -60f, 180f)]
    [InlineData(0f, 80f, -20f, 180f)]
    [InlineData(0f, 80f, 2f, 0f)]
    [InlineData(0f, -80f, -2f, 0f)]
    // Facing south, goal straight across: stays south.
    [InlineData(180f, 80f, 1f, 180f)]
    // No goal: the old heading's way.
    [InlineData(180f, float.NaN, float.NaN, 180f)]
    public void Recovery_heads_along_the_road_towards_the_goal(float yaw, float goalDx, float goalDz, float wantYaw)
    {
        var at = new Vector3(0f, 0f, -45f);
        var facing = new Vector3(MathF.Sin(yaw * MathF.PI / 180f), 0f, MathF.Cos(yaw * MathF.PI / 180f));
        Vector3? goal = float.IsNaN(goalDx) ? null : at + new Vector3(goalDx, 0f, goalDz);
        var (_, turned) = VehicleRecovery.PlaceOnRoad(CityLayout.Episode1, at, facing, goal);
        Assert.Equal(wantYaw, (turned * 180f / MathF.PI + 360f) % 360f, 1);
    }
}

/// <summary>What ends the mission and what only stops the vehicle, on the real level.</summary>
public class CrashRuleTests
{
    [Theory]
    // Building site from the south at walking pace and at full throttle with boost: the fence stops it.
    [InlineData("Construction", 0.25f, false, false)]
    [InlineData("Construction", 1f, true, false)]
    // The canal's open water, driven into off the quay: the mission ends.
    [InlineData("Canal", 1f, false, true)]
    public void Only_a_hazard_a_player_can_see_ends_the_mission(string zoneName, float throttle, bool boost, bool crashes)
    {
        using var h = new TestHost();
        SceneRegistry.RegisterAll(h.Rt.Scenes);
        h.Rt.Scenes.LoadNow("Episode1");
        h.Frame();
        var vehicle = Component.FindObjectOfType<VehicleController>()!;
        var pedals = Component.FindObjectOfType<PedalButtons>()!;
        var zone = CityLayout.Episode1.CrashZones.Where(z => z.Name == zoneName)
            .OrderBy(z => MathF.Abs(z.Center.X - CityLayout.Episode1.SpawnPoint.X)).First();
        // From the south, facing north, 3 m short of its border (of the water's, past the quay, for the canal).
        var start = new Vector3(zone.Center.X + (zoneName == "Canal" ? zone.Size.X / 4f : 0f), 0f, zone.Center.Z - zone.Size.Z / 2f - 3f);
        vehicle.Transform.Position = start;
        vehicle.Transform.Rotation = Quaternion.Identity;
        h.Frames(2);
        pedals.SetScripted(Pedal.Throttle, throttle);
        pedals.SetScripted(Pedal.Boost, boost ? 1f : 0f);
        var furthest = float.MinValue;
        for (var i = 0; i < 4 * 60 && h.Rt.Scenes.ActiveScene?.Name == "Episode1"; i++)
        {
            h.Frame();
            if (vehicle.GameObject.Scene is not null) furthest = MathF.Max(furthest, vehicle.Transform.Position.Z);
        }
        Assert.Equal(crashes ? "Crashed" : "", Prefs.GetString("GameOver"));
        if (!crashes)
        {
            // Held at the fence line: the body's nose stops at the barrier, outside the site.
            var border = zone.Center.Z - zone.Size.Z / 2f;
            Assert.InRange(furthest + vehicle.Handling.BodySize.Z / 2f, border - 1f, border);
        }
    }
}
