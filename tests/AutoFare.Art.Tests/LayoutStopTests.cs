using System.Numerics;
using AutoFare.Art.City;

namespace AutoFare.Art.Tests;

/// <summary>The stops: where they stand, whether the bot can reach them, whether a mission fits the clock.</summary>
public class LayoutStopTests
{
    static readonly CityLayout City = CityLayout.Episode1;
    const float BotSpeed = 12f, Countdown = 100f, PickupBonus = 50f, Hold = 4f;

    public static TheoryData<int, bool> AllStops()
    {
        var data = new TheoryData<int, bool>();
        for (var i = 0; i < 5; i++) { data.Add(i, false); data.Add(i, true); }
        return data;
    }

    static StopSpot Stop(int i, bool drop) => drop ? City.DropStops[i] : City.PickupStops[i];

    [Fact]
    public void There_are_five_pickups_and_five_drops_with_the_zone_names_the_level_looks_for()
    {
        Assert.Equal(5, City.PickupStops.Count);
        Assert.Equal(5, City.DropStops.Count);
        Assert.All(City.PickupStops, s => Assert.Equal("Parking", s.ZoneName));
        Assert.All(City.DropStops, s => Assert.Equal("ParkingDrop", s.ZoneName));
    }

    [Theory, MemberData(nameof(AllStops))]
    public void Zone_lies_in_the_curb_lane_with_the_passenger_on_the_sidewalk(int i, bool drop)
    {
        var stop = Stop(i, drop);
        var road = Geometry.RoadUnder(City, stop.ZoneCenter);
        Assert.NotNull(road);
        // The whole parking box is asphalt.
        Assert.All(stop.Zone.Corners(), c => Assert.True(road!.Surface.Contains(c, 0.01f), $"corner {c} off the road"));
        var off = Geometry.Offset(road!, stop.ZoneCenter);
        Assert.InRange(MathF.Abs(off), 1.5f, CityLayout.RoadWidth / 2f - 0.3f);
        // Heading runs along the road, and the curb is on the driver's left (traffic keeps left).
        var yaw = stop.YawDegrees * MathF.PI / 180f;
        var heading = new Vector2(MathF.Sin(yaw), MathF.Cos(yaw));
        Assert.True(MathF.Abs(Vector2.Dot(heading, road.Direction)) > 0.99f);
        var left = new Vector2(-heading.Y, heading.X);
        var toCurb = new Vector2(stop.ZoneCenter.X, stop.ZoneCenter.Z) - Geometry.Project(road, stop.ZoneCenter);
        Assert.True(Vector2.Dot(left, toCurb) > 0f, "curb not on the left");
        if (!drop)
        {
            var p = MathF.Abs(Geometry.Offset(road, stop.PassengerPosition));
            Assert.InRange(p, CityLayout.RoadWidth / 2f, CityLayout.BlockInset);
        }
    }

    [Theory, MemberData(nameof(AllStops))]
    public void Nothing_solid_or_deadly_stands_on_the_stop(int i, bool drop)
    {
        var stop = Stop(i, drop);
        Assert.DoesNotContain(City.Solids, s => s.Overlaps(stop.Zone));
        Assert.DoesNotContain(City.CrashZones, z => z.Overlaps(stop.Zone));
        var p = new Vector2(stop.PassengerPosition.X, stop.PassengerPosition.Z);
        var t = new Vector2(stop.WalkTarget.X, stop.WalkTarget.Z);
        Assert.DoesNotContain(City.Solids, s => s.Intersects(p, t, 0.2f) && s.Name != "Building");
    }

    [Theory, MemberData(nameof(AllStops))]
    public void Nearest_node_is_close_and_reachable_from_the_spawn(int i, bool drop)
    {
        var stop = Stop(i, drop);
        Assert.Equal(City.NearestNode(stop.ZoneCenter), stop.NearestNode);
        Assert.True(Vector3.Distance(City.Nodes[stop.NearestNode].Position, stop.ZoneCenter with { Y = 0 }) < 20f);
        var spawn = City.NearestNode(City.SpawnPoint);
        Assert.True(float.IsFinite(City.RoadDistance(spawn, stop.NearestNode)));
    }

    [Fact]
    public void Every_pickup_to_every_drop_is_a_real_ride_that_fits_the_countdown()
    {
        var spawn = City.NearestNode(City.SpawnPoint);
        foreach (var p in City.PickupStops)
        {
            var toPickup = City.RoadDistance(spawn, p.NearestNode) / BotSpeed;
            Assert.True(toPickup < Countdown * 0.6f, $"pickup {p.Index} takes {toPickup:0} s");
            foreach (var d in City.DropStops)
            {
                var ride = City.RoadDistance(p.NearestNode, d.NearestNode);
                Assert.True(Vector3.Distance(p.ZoneCenter, d.ZoneCenter) >= 50f, $"pickup {p.Index} and drop {d.Index} are neighbours");
                var left = Countdown - toPickup + PickupBonus - Hold - ride / BotSpeed;
                Assert.True(left > 40f, $"pickup {p.Index} to drop {d.Index} leaves {left:0} s");
            }
        }
    }

    [Fact]
    public void Spawn_is_on_a_lane_clear_of_solids_and_hazards()
    {
        Assert.NotNull(Geometry.RoadUnder(City, City.SpawnPoint));
        var car = new BoxZone("Car", City.SpawnPoint, new Vector3(1.4f, 1.8f, 2.8f), City.SpawnYawDegrees);
        Assert.DoesNotContain(City.Solids, s => s.Overlaps(car));
        Assert.DoesNotContain(City.CrashZones, z => z.Overlaps(car));
    }
}
