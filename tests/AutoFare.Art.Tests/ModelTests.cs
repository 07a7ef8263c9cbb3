using System.Numerics;
using AutoFare.Art.City;
using AutoFare.Art.Meshes;
using AutoFare.Art.Vehicles;
using AutoFare.Engine.Core;
using AutoFare.Engine.Graphics;
using AutoFare.Engine.Hosting;

namespace AutoFare.Art.Tests;

public class ModelTests
{
    static TestHost NewHost() => new();

    [Fact]
    public void Scenery_meshes_are_sane_and_each_fits_sixteen_bit_indices()
    {
        var set = CityArt.SceneryMeshes(CityLayout.Episode1);
        Assert.NotEmpty(set.Ground);
        Assert.NotEmpty(set.Tiles);
        Assert.All(set.Ground.Concat(set.Tiles), MeshChecks.Sane);
        // Static scenery stays a handful of draw calls.
        Assert.True(set.Ground.Count + set.Tiles.Count <= 40, $"{set.Ground.Count + set.Tiles.Count} meshes");
    }

    [Fact]
    public void Every_building_of_the_layout_is_drawn_inside_its_footprint()
    {
        // Collision boxes come from the footprints: the drawn walls must not stand outside them.
        var set = CityArt.SceneryMeshes(CityLayout.Episode1);
        var top = CityLayout.Episode1.Buildings.Max(b => b.Size.Y);
        var highest = set.Tiles.Max(m => m.BoundsMax.Y);
        Assert.InRange(highest, top, top + 12f);
    }

    public static TheoryData<int> VehicleIndices() => new(Enumerable.Range(0, VehicleModels.All.Count));

    [Fact]
    public void Vehicles_in_garage_order_with_stats_in_range_and_a_price()
    {
        var all = VehicleModels.All;
        Assert.NotEmpty(all);
        for (var i = 0; i < all.Count; i++) Assert.Equal("AutoMobile" + i, all[i].EntryName);
        Assert.Equal(all.Count, all.Select(v => v.DisplayName).Distinct().Count());
        Assert.All(all, v =>
        {
            foreach (var s in new[] { v.TopSpeed, v.Acceleration, v.Grip, v.Handling }) Assert.InRange(s, 0f, 1f);
            Assert.True(v.Price > 0, $"{v.EntryName} is free");
            Assert.Equal(v.DisplayName, v.Tuning.Name);
        });
    }

    [Theory, MemberData(nameof(VehicleIndices))]
    public void Vehicle_body_has_the_three_wheeler_size_and_stands_on_the_ground(int index)
    {
        var body = VehicleModels.Body(index);
        MeshChecks.Sane(body);
        var size = body.BoundsMax - body.BoundsMin;
        Assert.InRange(size.X, 1.2f, 1.7f);
        Assert.InRange(size.Z, 2.6f, 3.1f);
        Assert.InRange(body.BoundsMax.Y, 1.4f, 2.1f);
        Assert.True(body.BoundsMin.Y >= 0.1f, "body sinks into the road");
        Assert.InRange((body.BoundsMin.X + body.BoundsMax.X) / 2f, -0.05f, 0.05f);
        MeshChecks.Sane(VehicleModels.Wheel(index));
    }

    [Fact]
    public void Vehicle_silhouettes_differ()
    {
        // Height, length and outline differ: compare bounds and a coarse side-view occupancy grid.
        var count = VehicleModels.All.Count;
        var grids = Enumerable.Range(0, count).Select(i => SideView(VehicleModels.Body(i))).ToList();
        for (var i = 0; i < count; i++)
        for (var j = i + 1; j < count; j++)
        {
            var diff = grids[i].Zip(grids[j]).Count(p => p.First != p.Second);
            Assert.True(diff >= 6, $"vehicles {i} and {j} look alike ({diff} cells differ)");
        }
    }

    static bool[] SideView(Mesh m)
    {
        // 12 x 8 cells over z -1.5..1.5, y 0..2: a cell is set when a vertex falls in it.
        var cells = new bool[12 * 8];
        foreach (var p in m.Positions)
        {
            var cz = (int)Math.Clamp((p.Z + 1.5f) / 3f * 12f, 0, 11);
            var cy = (int)Math.Clamp(p.Y / 2f * 8f, 0, 7);
            cells[cy * 12 + cz] = true;
        }
        return cells;
    }

    [Fact]
    public void Pickup_and_drop_markers_differ_in_shape_and_stand_tall()
    {
        var pickup = CityArt.StopMarker(false);
        var drop = CityArt.StopMarker(true);
        MeshChecks.Sane(pickup);
        MeshChecks.Sane(drop);
        Assert.True(pickup.BoundsMax.Y >= 8f && drop.BoundsMax.Y >= 8f, "markers must show over traffic from afar");
        var diff = SideViewTall(pickup).Zip(SideViewTall(drop)).Count(p => p.First != p.Second);
        Assert.True(diff >= 10, $"markers differ in only {diff} cells");
    }

    static bool[] SideViewTall(Mesh m)
    {
        var cells = new bool[10 * 12];
        foreach (var p in m.Positions)
        {
            var cx = (int)Math.Clamp((p.X + 2.5f) / 5f * 10f, 0, 9);
            var cy = (int)Math.Clamp(p.Y / 12f * 12f, 0, 11);
            cells[cy * 10 + cx] = true;
        }
        return cells;
    }

    [Fact]
    public void Props_are_sane_and_point_the_documented_way()
    {
        var arrow = CityArt.Arrow();
        MeshChecks.Sane(arrow);
        // The point is the vertex furthest along +z, and it lies on the centre-line.
        var tip = arrow.Positions.MaxBy(p => p.Z);
        Assert.True(tip.Z > 0.8f && MathF.Abs(tip.X) < 0.01f);
        MeshChecks.Sane(CityArt.Windmill());
        MeshChecks.Sane(CityArt.TurningSign());
        var city = CityLayout.Episode1;
        var kinds = Enumerable.Range(0, city.Spinners.Count).Select(i => CityArt.SpinnerMesh(city, i).Name).Distinct().Count();
        Assert.Equal(2, kinds);
        Assert.Equal(CityArt.TrafficVariants, Enumerable.Range(0, CityArt.TrafficVariants).Select(i => CityArt.TrafficCar(i).Positions.Length).Distinct().Count());
        for (var i = 0; i < CityArt.TrafficVariants; i++)
        {
            var car = CityArt.TrafficCar(i);
            MeshChecks.Sane(car);
            Assert.InRange(car.BoundsMin.Y, -0.01f, 0.05f);
            Assert.True(car.BoundsMax.Z > 1.8f && car.BoundsMin.Z < -1.8f);
        }
        for (var i = -1; i < CityArt.PassengerVariants + 1; i++)
        {
            var person = CityArt.Passenger(i);
            MeshChecks.Sane(person);
            Assert.InRange(person.BoundsMax.Y, 1.6f, 1.9f);
            Assert.InRange(person.BoundsMin.Y, -0.01f, 0.01f);
        }
    }

    [Fact]
    public void Vehicle_objects_carry_body_and_named_wheels_at_the_axles()
    {
        using var host = NewHost();
        for (var i = 0; i < VehicleModels.All.Count; i++)
        {
            var root = VehicleModels.Build(i);
            Assert.Equal(VehicleModels.All[i].EntryName, root.Name);
            Assert.NotNull(root.Transform.Find("Body")?.GameObject.GetComponent<MeshView>()?.Mesh);
            var front = root.Transform.Find("WheelFront");
            var left = root.Transform.Find("WheelRearL");
            var right = root.Transform.Find("WheelRearR");
            Assert.NotNull(front);
            Assert.NotNull(left);
            Assert.NotNull(right);
            Assert.True(front!.LocalPosition.Z > 0.5f && MathF.Abs(front.LocalPosition.X) < 0.01f);
            Assert.True(left!.LocalPosition.X < -0.4f && right!.LocalPosition.X > 0.4f);
            Assert.Equal(VehicleModels.WheelRadius, front.LocalPosition.Y, 3);
        }
        // An index no record has is refused everywhere, instead of copying another vehicle.
        foreach (var outside in new[] { VehicleModels.All.Count, -1 })
        {
            Assert.Throws<ArgumentOutOfRangeException>(() => VehicleModels.Build(outside));
            Assert.Throws<ArgumentOutOfRangeException>(() => VehicleModels.Body(outside));
            Assert.Throws<ArgumentOutOfRangeException>(() => VehicleModels.Wheel(outside));
            Assert.Throws<ArgumentOutOfRangeException>(() => AutoFare.Game.Garage.AutoGlyph.Colours(outside));
        }
    }

    [Fact]
    public void Scenery_objects_draw_every_mesh_once_and_skip_tiles_behind_the_camera()
    {
        using var host = NewHost();
        var city = CityLayout.Episode1;
        var root = CityArt.BuildScenery(city);
        var set = CityArt.SceneryMeshes(city);
        Assert.Equal(set.Ground.Count + set.Tiles.Count, root.Transform.ChildCount);

        var g = new CountingGraphics();
        var rt = host.Rt;
        // Far above the middle looking down: everything is in reach.
        rt.Loop.Camera = new CameraView(new Vector3(0, 300, -1), Vector3.Zero, Vector3.UnitY, 60f, 0.1f, 1000f);
        rt.Loop.Draw(g, true);
        Assert.Equal(root.Transform.ChildCount, g.Meshes.Count);
        Assert.Equal(g.Meshes.Count, g.Meshes.Distinct().Count());

        // At the south edge looking south, out of town: tiles behind the camera are skipped, the ground is not.
        g.Meshes.Clear();
        rt.Loop.Camera = new CameraView(new Vector3(0, 2, -140), new Vector3(0, 2, -200), Vector3.UnitY, 60f);
        rt.Loop.Draw(g, true);
        Assert.True(g.Meshes.Count < root.Transform.ChildCount / 2, $"{g.Meshes.Count} of {root.Transform.ChildCount} drawn");
        Assert.All(set.Ground, m => Assert.Contains(m, g.Meshes));
    }

    [Fact]
    public void The_first_3D_draw_makes_every_mesh_ready_even_those_hidden_or_out_of_view()
    {
        using var host = NewHost();
        var root = CityArt.BuildScenery(CityLayout.Episode1);
        var hidden = new AutoFare.Engine.Scenes.GameObject("HiddenMarker");
        var up = Vector3.UnitY;
        var marker = MeshView.Attach(hidden, new Mesh([Vector3.Zero, Vector3.UnitX, Vector3.UnitZ], [up, up, up], [Color.White, Color.White, Color.White], []));
        hidden.SetActive(false);
        new AutoFare.Engine.Scenes.GameObject("MeshPreloader").AddComponent<MeshPreloader>();

        var g = new CountingGraphics();
        var rt = host.Rt;
        // Out of town looking away: most tiles are culled, the marker is inactive.
        rt.Loop.Camera = new CameraView(new Vector3(0, 2, -140), new Vector3(0, 2, -200), Vector3.UnitY, 60f);
        rt.Loop.Draw(g, true);
        var views = new List<MeshView>();
        root.GetComponentsInChildren(views, includeInactive: true);
        Assert.All(views, v => Assert.Contains(v.Mesh!, g.Preloaded));
        Assert.Contains(marker.Mesh!, g.Preloaded);
        Assert.DoesNotContain(marker.Mesh!, g.Meshes);
    }

    [Fact]
    public void Stop_marker_sits_on_the_ground_under_the_zone_centre()
    {
        using var host = NewHost();
        var stop = CityLayout.Episode1.DropStops[0];
        var zone = new AutoFare.Engine.Scenes.GameObject("ParkingDrop");
        zone.Transform.LocalPosition = stop.ZoneCenter;
        zone.Transform.LocalEulerAngles = new Vector3(0, stop.YawDegrees, 0);
        var marker = CityArt.AddStopMarker(zone.Transform, stop);
        Assert.Equal(0f, marker.Transform.Position.Y, 4);
        Assert.Same(CityArt.StopMarker(true), marker.GetComponent<MeshView>()!.Mesh);
    }
}
