using System.Numerics;
using AutoFare.Art.City;
using AutoFare.Engine.Graphics;
using AutoFare.Engine.Scenes;
using AutoFare.Platform.Vehicles;
using AutoFare.Scenes;
using Xunit.Abstractions;

namespace AutoFare.Drive.Tests;

/// <summary>The level's chase camera, in the real level.</summary>
public class CameraTests(ITestOutputHelper output)
{
    static (TestHost H, VehicleController Vehicle, ChaseCamera Camera) Level(int vehicle = 0)
    {
        var h = new TestHost();
        SceneRegistry.RegisterAll(h.Rt.Scenes);
        h.Rt.Prefs.SetInt("Auto", vehicle);
        h.Rt.Scenes.LoadNow("Episode1");
        h.Frame();
        return (h, Component.FindObjectOfType<VehicleController>()!, Component.FindObjectOfType<ChaseCamera>()!);
    }

    /// <summary>Horizontal angle in degrees between the camera's line of sight and the direction to a point.</summary>
    static float OffAxis(CameraView view, Vector3 point)
    {
        var axis = view.Target - view.Position;
        var to = point - view.Position;
        var a = MathF.Atan2(axis.X, axis.Z);
        var b = MathF.Atan2(to.X, to.Z);
        var d = (b - a) * 180f / MathF.PI;
        while (d > 180f) d -= 360f;
        while (d < -180f) d += 360f;
        return MathF.Abs(d);
    }

    /// <summary>One of the level's vehicles and the level's camera set-up on open ground.</summary>
    static (TestHost H, VehicleController Vehicle, ChaseCamera Camera) OpenGround(int vehicle)
    {
        var h = new TestHost();
        VehicleSpawner spawner = null!;
        ChaseCamera camera = null!;
        h.Load("Ground", s =>
        {
            camera = new GameObject("Main Camera").AddComponent<ChaseCamera>();
            spawner = new GameObject("Spawner").AddComponent<VehicleSpawner>();
            spawner.Templates.AddRange(Episode1Scene.VehicleTemplates().Select(t => t with { BuildModel = null }));
            spawner.Camera = camera;
            h.Rt.Prefs.SetInt("Auto", vehicle);
            spawner.Spawn();
        });
        h.Frame();
        return (h, spawner.Spawned!.GetComponent<VehicleController>()!, camera);
    }

    [Theory]
    [InlineData(0, 8f)]
    [InlineData(0, 13f)]
    [InlineData(3, 13f)]
    public void In_a_full_turn_the_vehicle_and_the_road_it_turns_onto_stay_in_view(int vehicle, float speed)
    {
        var (h, car, camera) = OpenGround(vehicle);
        using var _ = h;
        var views = new List<CameraView>();
        var path = new List<Vector3>();
        for (var i = 0; i < 8 * 60; i++)
        {
            car.ThrottleInput = Math.Clamp(0.4f + (speed - car.ForwardSpeed), 0f, 1f);
            car.SteeringInput = i > 180 ? 1f : 0f;
            h.Frame();
            views.Add(camera.View);
            path.Add(car.Transform.Position + Vector3.UnitY);
        }
        var worstCar = 0f;
        var worstAhead = 0f;
        // From the moment the wheel goes over: where the vehicle is, and where it will be a second later.
        for (var i = 180; i + 60 < views.Count; i++)
        {
            worstCar = MathF.Max(worstCar, OffAxis(views[i], path[i]));
            worstAhead = MathF.Max(worstAhead, OffAxis(views[i], path[i + 60]));
        }
        output.WriteLine($"{car.Handling.Name} at {speed} m/s: vehicle {worstCar:0.0} deg, a second ahead {worstAhead:0.0} deg off the axis");
        // The window is 16:9 at a vertical field of 58 degrees or more: about 44 degrees each side. The
        // vehicle stays near the middle, and where it will be a second on stays well inside the picture
        // (a camera that only trailed the heading, as before, let it drift out to 37-39 degrees).
        Assert.True(worstCar < 14f, $"vehicle {worstCar} degrees off the axis");
        Assert.True(worstAhead < 32f, $"the way ahead {worstAhead} degrees off the axis");
    }

    /// <summary>The longest awning over a sidewalk of a north-south road; its local x runs along the front.</summary>
    static BoxZone LongestAwning() => CameraBlockers.For(CityLayout.Episode1)
        .Where(z => z.Name == "Overhang" && z.Size.Y == 2f && MathF.Abs(MathF.Sin(z.YawDegrees * MathF.PI / 180f)) > 0.99f)
        .MaxBy(z => z.Size.X)!;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Standing_under_an_awning_the_camera_swings_out_over_the_road_instead_of_crowding_the_vehicle(bool facingBack)
    {
        var (h, car, camera) = Level();
        using var _ = h;
        var awning = LongestAwning();
        var (along, outward) = awning.Axes;
        var facing = new Vector3(along.X, 0f, along.Y) * (facingBack ? -1f : 1f);
        car.Body!.IsKinematic = true;
        car.Transform.Position = awning.Center with { Y = 0f } + new Vector3(outward.X, 0f, outward.Y) * 0.4f;
        car.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(facing.X, facing.Z));
        camera.Follow(car.Transform);
        h.Host.RunFor(3f);
        var eye = camera.View.Position;
        var off = eye - car.Transform.Position;
        output.WriteLine($"swing {camera.Swing * 180f / MathF.PI:0} deg, at {camera.Pull:P0} of its distance, {Vector2.Dot(new Vector2(off.X, off.Z), outward):0.0} m out from the vehicle");
        Assert.False(CameraBlockers.Episode1.Contains(eye));
        Assert.True(camera.Pull > 0.9f, $"crowding the vehicle at {camera.Pull:P0} of the distance");
        // Out over the road, away from the shop front.
        Assert.True(Vector2.Dot(new Vector2(off.X, off.Z), outward) > 1.5f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Along_a_shop_front_the_camera_never_stands_in_an_awning_or_looks_through_one(bool reversing)
    {
        var (h, car, camera) = Level();
        using var _ = h;
        var blockers = CameraBlockers.Episode1;
        var awning = LongestAwning();
        var (along, outward) = awning.Axes;
        var along3 = new Vector3(along.X, 0f, along.Y);
        // A metre and a bit off the shop front (the awning reaches 1.8 m out), moved by hand along it.
        var line = awning.Center with { Y = 0f } + new Vector3(outward.X, 0f, outward.Y) * 0.4f;
        var from = line - along3 * (awning.Size.X / 2f + 12f);
        var to = line + along3 * (awning.Size.X / 2f);
        var facing = reversing ? -along3 : along3;
        car.Body!.IsKinematic = true;
        car.Transform.Position = from;
        car.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(facing.X, facing.Z));
        camera.Follow(car.Transform);
        h.Frames(2);
        var steps = (int)(Vector3.Distance(from, to) / (5f / 60f));
        var pulled = 1f;
        for (var i = 0; i < steps; i++)
        {
            car.Transform.Position = Vector3.Lerp(from, to, (i + 1f) / steps);
            h.Frame();
            var eye = camera.View.Position;
            var anchor = car.Transform.Position + Vector3.UnitY * camera.LookHeight;
            Assert.False(blockers.Contains(eye), $"camera inside a building or overhang at {eye}, vehicle at {car.Transform.Position}");
            Assert.True(blockers.FirstHit(anchor, eye) > 0.999f, $"the view of the vehicle at {car.Transform.Position} passes through an overhang");
            pulled = MathF.Min(pulled, camera.Pull);
        }
        output.WriteLine($"awning {awning.Size.X:0.0} m long; the camera came in to {pulled:P0} of its distance");
        Assert.True(pulled < 0.9f, "the camera never had to come in: the case shows nothing");
    }

    [Fact]
    public void The_camera_does_not_look_through_a_tree_crown_but_sees_under_it()
    {
        var city = CityLayout.Episode1;
        var blockers = CameraBlockers.Episode1;
        Assert.NotEmpty(city.Trees);
        var crowns = new CameraBlockers(CameraBlockers.For(city).Where(z => z.Name == "Crown"));
        var under = 0;
        foreach (var tree in city.Trees)
        {
            // Eye-level lines past the trunk, 8 m long: through the leaves (4 m up) and under them (1 m up).
            var leaves = blockers.FirstHit(tree + new Vector3(-4f, 4.2f, 0.1f), tree + new Vector3(4f, 4.2f, 0.1f));
            Assert.True(leaves < 0.999f, $"the crown of the tree at {tree} does not block the view");
            if (crowns.FirstHit(tree + new Vector3(-4f, 1f, 0.1f), tree + new Vector3(4f, 1f, 0.1f)) > 0.999f) under++;
        }
        Assert.Equal(city.Trees.Count, under);
    }

    /// <summary>Whether the camera's eye or anything within its near plane's reach lies in a building or overhang.</summary>
    static bool Clips(CameraBlockers blockers, Vector3 eye, float reach)
    {
        if (blockers.Contains(eye)) return true;
        for (var dx = -1; dx <= 1; dx++)
            for (var dy = -1; dy <= 1; dy++)
                for (var dz = -1; dz <= 1; dz++)
                    if (blockers.Contains(eye + new Vector3(dx, dy, dz) * reach)) return true;
        return false;
    }

    /// <summary>
    /// Pushed against the faces of the buildings round the start, nose first and tail first, square on and at
    /// an angle, with the pedal held for three seconds: the camera never stands in a building, nor so close to
    /// one that its near plane cuts into the wall (a camera pulled in along a line grazing a wall came to
    /// stand a few centimetres from it, and the picture showed the inside of the building).
    /// </summary>
    [Theory]
    [InlineData(false, 0f)]
    [InlineData(false, 40f)]
    [InlineData(false, 70f)]
    [InlineData(true, 0f)]
    [InlineData(true, 40f)]
    [InlineData(true, 70f)]
    public void Wedged_against_a_wall_the_camera_never_stands_in_or_against_a_building(bool backing, float angle)
    {
        var blockers = CameraBlockers.Episode1;
        var spawn = CityLayout.Episode1.SpawnPoint;
        var buildings = CityLayout.Episode1.Buildings.OrderBy(b => Vector2.Distance(new(b.Center.X, b.Center.Z), new(spawn.X, spawn.Z))).Take(6).ToList();
        var tried = 0;
        var clipped = new List<string>();
        foreach (var building in buildings)
        {
            var box = building.Footprint;
            var (ax, az) = box.Axes;
            foreach (var (normal, half) in new[] { (az, box.Size.Z / 2f), (-az, box.Size.Z / 2f), (ax, box.Size.X / 2f), (-ax, box.Size.X / 2f) })
            {
                var at2 = box.Center2 + normal * (half + 3f);
                var at = new Vector3(at2.X, 0f, at2.Y);
                if (Clips(blockers, at + Vector3.UnitY * 1f, 1.5f)) continue;
                var (h, car, camera) = Level();
                using var _ = h;
                var facing = MathF.Atan2(-normal.X, -normal.Y) + (backing ? MathF.PI : 0f) + angle * MathF.PI / 180f;
                car.Transform.Position = at;
                car.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, facing);
                car.Body!.Stop();
                camera.Follow(car.Transform);
                h.Frames(2);
                tried++;
                h.Rt.Input.SetKey(backing ? Engine.Input.Key.S : Engine.Input.Key.W, true);
                for (var i = 0; i < 180; i++)
                {
                    h.Frame();
                    var eye = camera.View.Position;
                    if (!Clips(blockers, eye, 0.15f)) continue;
                    clipped.Add($"building at {building.Center}, face {normal}: eye {eye} at frame {i}, vehicle {car.Transform.Position}");
                    break;
                }
            }
        }
        output.WriteLine($"{tried} walls tried");
        Assert.True(tried >= 8, $"only {tried} walls could be reached");
        Assert.True(clipped.Count == 0, string.Join("\n", clipped));
    }
}

/// <summary>The passenger boarding at a pickup, in the real level.</summary>
public class BoardingTests
{
    [Theory]
    // Each pickup stop, the vehicle parked in the middle of the zone, pulled in close to the curb, or out from it;
    // and facing against the lane, so the passenger stands on the vehicle's other side.
    [InlineData(0, 0f, false)]
    [InlineData(1, 0f, false)]
    [InlineData(2, 1.2f, false)]
    [InlineData(3, 1.2f, false)]
    [InlineData(4, -0.5f, false)]
    [InlineData(0, 0f, true)]
    [InlineData(3, 1.2f, true)]
    public void The_passenger_walks_to_the_door_on_its_side_and_vanishes_there_without_entering_the_vehicle(int stop, float towardsCurb, bool facingBack)
    {
        using var h = new TestHost();
        SceneRegistry.RegisterAll(h.Rt.Scenes);
        h.Rt.Scenes.LoadNow("Episode1");
        h.Frame();
        var manager = Component.FindObjectOfType<AutoFare.Game.Level.GameManager>()!;
        var vehicle = Component.FindObjectOfType<VehicleController>()!;
        // Open this stop instead of the drawn one, as the session does.
        var groups = manager._Pickup_Stops!.Transform;
        for (var k = 0; k < groups.ChildCount; k++) groups.GetChild(k).GameObject.SetActive(k == stop);
        h.Frame();
        var spot = CityLayout.Episode1.PickupStops[stop];
        var yaw = spot.YawDegrees * MathF.PI / 180f;
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        // The curb is on the driver's left (traffic keeps left).
        var left = Vector3.Transform(-Vector3.UnitX, rotation);
        var passenger = groups.GetChild(stop).GetChild(1).GameObject;
        var facing = facingBack ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw + MathF.PI) : rotation;
        var startSide = Vector3.Dot(passenger.Transform.Position - spot.ZoneCenter, Vector3.Transform(Vector3.UnitX, facing)) >= 0f ? 1f : -1f;
        vehicle.Transform.Position = spot.ZoneCenter with { Y = 0f } + left * towardsCurb;
        vehicle.Transform.Rotation = facing;
        h.Frames(3);
        Assert.True(vehicle.Body!.IsKinematic, "the vehicle did not park");
        var half = vehicle.Handling.BodySize / 2f;
        var last = passenger.Transform.Position;
        var ground = last.Y;
        var frames = 0;
        while (passenger.ActiveSelf && frames < 8 * 60)
        {
            last = passenger.Transform.Position;
            // Walking on the ground, whatever the height of the walk target.
            Assert.Equal(ground, last.Y, 3);
            // In the vehicle's own frame: the figure (0.3 m round) never overlaps the body.
            var local = Vector3.Transform(last - vehicle.Transform.Position, Quaternion.Inverse(vehicle.Transform.Rotation));
            Assert.False(MathF.Abs(local.X) < half.X + 0.25f && MathF.Abs(local.Z) < half.Z + 0.25f,
                $"the passenger stepped into the vehicle at {local} (vehicle frame)");
            h.Frame();
            frames++;
        }
        Assert.False(passenger.ActiveSelf, "the passenger never boarded");
        // Gone before the hold ends, right beside the door on the side it came from.
        Assert.True(frames / 60f < AutoFare.Game.Level.ParkingManager.HoldSeconds, $"boarding took {frames / 60f} s");
        var at = Vector3.Transform(last - vehicle.Transform.Position, Quaternion.Inverse(vehicle.Transform.Rotation));
        Assert.Equal(startSide, MathF.Sign(at.X));
        Assert.InRange(MathF.Abs(at.X), half.X + 0.25f, half.X + 0.6f);
        // The passenger door is behind the vehicle's middle; walking up from the front, the passenger
        // (0.3 m round) meets the door's walk target (0.8 m across) at its front edge.
        const float door = -AutoFare.Game.Level.ParkingManager.DoorBehind;
        if (facingBack) Assert.InRange(at.Z, door - 0.7f, door + 0.7f);
        else Assert.InRange(at.Z, -half.Z, door / 2f);
    }
}
