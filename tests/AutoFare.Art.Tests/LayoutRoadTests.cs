using System.Numerics;
using AutoFare.Art.City;
using static AutoFare.Art.Tests.Geometry;

namespace AutoFare.Art.Tests;

/// <summary>The road graph, the traffic loops and the hazards against the roads and buildings.</summary>
public class LayoutRoadTests
{
    static readonly CityLayout City = CityLayout.Episode1;
    // The bot drives a lane off the centre-line; keep a vehicle's half width beyond that clear too.
    const float LaneClearance = CityLayout.LaneOffset + 0.9f;

    [Fact]
    public void Town_has_at_least_twelve_blocks_and_fits_the_play_area()
    {
        Assert.True(City.Blocks.Count(b => b.Kind != BlockKind.Canalside) >= 12);
        var (min, max) = City.Bounds;
        Assert.InRange(max.X - min.X, 250f, 350f);
        Assert.InRange(max.Y - min.Y, 250f, 350f);
        Assert.All(City.Nodes, n => Assert.True(n.Position.X > min.X && n.Position.X < max.X && n.Position.Z > min.Y && n.Position.Z < max.Y));
    }

    [Fact]
    public void Graph_edges_run_along_roads_and_are_connected()
    {
        Assert.All(City.Edges, e =>
        {
            var a = Flat(City.Nodes[e.A].Position);
            var b = Flat(City.Nodes[e.B].Position);
            Assert.All(Samples(a, b, 2f), p => Assert.True(OnRoad(City, p, CityLayout.RoadWidth / 2f - 0.1f), $"edge {e} leaves the road at {p}"));
        });
        var spawn = City.NearestNode(City.SpawnPoint);
        Assert.All(City.Nodes, n => Assert.True(float.IsFinite(City.RoadDistance(spawn, n.Id)), $"node {n.Id} cut off"));
    }

    [Fact]
    public void No_solid_stands_within_a_lane_of_any_graph_edge()
    {
        foreach (var (ia, ib) in City.Edges)
        {
            var a = Flat(City.Nodes[ia].Position);
            var b = Flat(City.Nodes[ib].Position);
            var hit = City.Solids.FirstOrDefault(s => s.Intersects(a, b, LaneClearance));
            Assert.True(hit is null, $"{hit?.Name} at {hit?.Center} blocks edge {ia}-{ib}");
        }
    }

    [Fact]
    public void No_building_or_prop_overlaps_the_asphalt()
    {
        foreach (var road in City.Roads)
        {
            var hit = City.Solids.FirstOrDefault(s => s.Overlaps(road.Surface, 0.01f));
            Assert.True(hit is null, $"{hit?.Name} at {hit?.Center} stands on a road");
        }
    }

    [Fact]
    public void Traffic_has_three_loops_and_eight_vehicles_each_starting_on_its_loop()
    {
        Assert.True(City.TrafficLoops.Count >= 3);
        Assert.True(City.TrafficVehicles.Count >= 8);
        Assert.All(City.TrafficLoops, l => Assert.True(l.Count >= 3));
        foreach (var v in City.TrafficVehicles)
        {
            var loop = City.TrafficLoops[v.Loop];
            var target = loop[v.StartWaypoint];
            var prev = loop[(v.StartWaypoint + loop.Count - 1) % loop.Count];
            Assert.True(DistanceToSegment(Flat(v.Position), Flat(prev), Flat(target)) < 0.01f, "vehicle off its leg");
            var yaw = v.YawDegrees * MathF.PI / 180f;
            var facing = new Vector2(MathF.Sin(yaw), MathF.Cos(yaw));
            Assert.True(Vector2.Dot(facing, Vector2.Normalize(Flat(target) - Flat(prev))) > 0.99f, "vehicle not facing its waypoint");
        }
        var starts = City.TrafficVehicles.Select(v => Flat(v.Position)).ToList();
        for (var i = 0; i < starts.Count; i++)
        for (var j = i + 1; j < starts.Count; j++)
            Assert.True(Vector2.Distance(starts[i], starts[j]) > 12f, "two vehicles start on top of each other");
    }

    [Fact]
    public void Traffic_loops_stay_in_a_lane_and_clear_of_buildings()
    {
        foreach (var loop in City.TrafficLoops)
        foreach (var (a, b) in Segments(loop))
        {
            Assert.All(Samples(a, b, 2f), p => Assert.True(OnRoad(City, p, 1.3f), $"traffic leaves the road at {p}"));
            var hit = City.Solids.FirstOrDefault(s => s.Intersects(a, b, 1.3f));
            Assert.True(hit is null, $"traffic runs into {hit?.Name} at {hit?.Center}");
            Assert.DoesNotContain(City.CrashZones, z => z.Intersects(a, b, 1.3f));
        }
    }

    [Fact]
    public void No_mover_passes_through_another_loops_waypoint()
    {
        // A mover advances on any waypoint it touches, so each loop's waypoints must stay off the others' paths.
        for (var l = 0; l < City.TrafficLoops.Count; l++)
        for (var m = 0; m < City.TrafficLoops.Count; m++)
        {
            if (l == m) continue;
            foreach (var wp in City.TrafficLoops[l])
            foreach (var (a, b) in Segments(City.TrafficLoops[m]))
                Assert.True(DistanceToSegment(Flat(wp), a, b) > 4f, $"loop {m} passes waypoint {wp} of loop {l}");
        }
    }

    [Fact]
    public void Traffic_does_not_drive_through_a_stop()
    {
        foreach (var stop in City.PickupStops.Concat(City.DropStops))
        foreach (var loop in City.TrafficLoops)
        foreach (var (a, b) in Segments(loop))
            Assert.False(stop.Zone.Intersects(a, b, 1.3f), $"traffic crosses stop {stop.ZoneName} {stop.Index}");
    }

    [Fact]
    public void Crash_zones_keep_off_roads_and_bridges()
    {
        foreach (var zone in City.CrashZones)
        {
            Assert.DoesNotContain(City.Roads, r => zone.Overlaps(r.Surface, 0.01f));
            Assert.DoesNotContain(City.Bridges, b => zone.Overlaps(b with { Size = b.Size with { X = CityLayout.RoadWidth } }, 0.01f));
        }
    }

    [Fact]
    public void The_canal_is_deadly_and_every_road_over_it_has_a_bridge()
    {
        var (cz, water, _) = City.Canal;
        var canal = City.CrashZones.Where(z => z.Name == "Canal").ToList();
        Assert.NotEmpty(canal);
        // Water between two bridges ends the mission; the crossing roads do not.
        Assert.Contains(canal, z => z.Contains(new Vector2(30f, cz)));
        foreach (var road in City.Roads.Where(r => MathF.Min(r.A.Y, r.B.Y) < cz - water && MathF.Max(r.A.Y, r.B.Y) > cz + water))
            Assert.Contains(City.Bridges, b => b.Contains(new Vector2(road.A.X, cz)) && b.Size.X >= road.Width);
        Assert.True(City.CrashZones.Count(z => z.Name == "Construction") >= 2);
    }

    [Fact]
    public void Leaving_the_play_area_anywhere_hits_a_crash_zone()
    {
        var (min, max) = City.Bounds;
        for (var t = min.X; t <= max.X; t += 5f)
        {
            foreach (var p in new[] { new Vector2(t, max.Y + 1f), new Vector2(t, min.Y - 1f), new Vector2(max.X + 1f, t), new Vector2(min.X - 1f, t) })
                Assert.Contains(City.CrashZones, z => z.Contains(p));
        }
        Assert.DoesNotContain(City.CrashZones, z => z.Name.StartsWith("Edge", StringComparison.Ordinal) && z.Contains(new Vector2(max.X - 1f, 0f)));
    }

    [Fact]
    public void Windmills_stand_in_parks_or_on_roofs_never_over_a_road()
    {
        Assert.NotEmpty(City.Spinners);
        foreach (var s in City.Spinners)
        {
            var p = Flat(s);
            Assert.False(OnRoad(City, p), $"windmill at {s} stands on a road");
            var park = City.Blocks.Any(b => b.Kind == BlockKind.Park && p.X > b.Min.X && p.X < b.Max.X && p.Y > b.Min.Y && p.Y < b.Max.Y);
            var roof = City.Buildings.Any(b => b.Footprint.Contains(p) && MathF.Abs(s.Y - b.Size.Y) < 0.5f);
            Assert.True(park || roof, $"windmill at {s} floats");
        }
    }
}
