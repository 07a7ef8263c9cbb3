using AutoFare.Engine.Core;
using AutoFare.Engine.Scenes;
using AutoFare.Game.Bot;
using AutoFare.Game.Level;
using AutoFare.Platform.Vehicles;
using AutoFare.Scenes;
using Xunit.Abstractions;

namespace AutoFare.Drive.Tests;

public class BotMissionTests(ITestOutputHelper output)
{
    [Fact]
    public void Seeds_reach_every_pickup_and_drop_pair()
    {
        Assert.Equal(25, MissionCombos.AllPairs().Count());
    }

    /// <summary>The seed of the pair with the longest drive on the roads: spawn to pickup to drop.</summary>
    static int LongestSeed()
    {
        var city = Art.City.CityLayout.Episode1;
        var start = city.NearestNode(city.SpawnPoint);
        var longest = MissionCombos.AllPairs().MaxBy(p =>
        {
            var (pickup, drop) = ((int)p[0], (int)p[1]);
            return city.RoadDistance(start, city.PickupStops[pickup].NearestNode)
                + city.RoadDistance(city.PickupStops[pickup].NearestNode, city.DropStops[drop].NearestNode);
        })!;
        return (int)longest[2];
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Every_vehicle_completes_the_longest_mission_in_time(int vehicle)
    {
        var seed = LongestSeed();
        var (pickup, drop) = MissionCombos.For(seed);
        DriveMission(pickup, drop, seed, vehicle);
    }

    [Theory]
    [MemberData(nameof(MissionCombos.AllPairs), MemberType = typeof(MissionCombos))]
    public void The_bot_completes_the_mission_from_every_pickup_to_every_drop(int pickup, int drop, int seed) => DriveMission(pickup, drop, seed, 0);

    void DriveMission(int pickup, int drop, int seed, int vehicleIndex)
    {
        using var h = new TestHost(seed);
        h.Rt.Prefs.SetInt("Auto", vehicleIndex);
        SceneRegistry.RegisterAll(h.Rt.Scenes);
        Autopilot.Enable(h.Rt);
        h.Rt.Scenes.LoadNow("Episode1");
        h.Frame();
        var manager = Component.FindObjectOfType<GameManager>()!;
        var countdown = Component.FindObjectOfType<TimeScript>()!;
        var bot = Component.FindObjectOfType<BotDriver>()!;
        var vehicle = Component.FindObjectOfType<VehicleController>()!;
        Assert.Equal(pickup, manager._Station_Pickup_Flag);
        var trace = new List<string>();
        var frames = 0;
        var done = h.Host.RunUntil(() =>
        {
            if (++frames % 120 == 0 && vehicle.GameObject.Scene is not null)
                trace.Add($"{frames / 60}s {bot.State} route {string.Join(" ", bot.Route.Select(r => $"({r.X:F0},{r.Y:F0})"))} at {vehicle.Transform.Position.X:F0},{vehicle.Transform.Position.Z:F0} v={vehicle.ForwardSpeed:F1} time={countdown.time:F0}");
            return h.Rt.Scenes.ActiveScene?.Name == "GameOver";
        }, 170f);
        foreach (var line in trace) output.WriteLine(line);
        Assert.True(done, "the mission did not end");
        Assert.Equal(drop, manager._Station_Drop_Flag);
        Assert.Equal("MissionCompleted", Prefs.GetString("GameOver"));
        Assert.Equal(500, Prefs.GetInt("TotalEarning"));
        // With time to spare: the countdown never ran out on the way.
        Assert.True(countdown.time > 10f, $"only {countdown.time:F1} s left");
    }

    /// <summary>
    /// A second bot that sees only what a player sees: it drives where the arrow points, as far as the
    /// distance under it says, on the map's roads, and never looks at a stop. If the guidance aims
    /// anywhere but the stop (the town's centre, say), it fails; a pair or two may fall to traffic.
    /// </summary>
    [Fact]
    public void A_bot_that_follows_only_the_arrow_the_distance_and_the_map_finishes_at_least_23_of_the_25_pairs()
    {
        var failed = new List<string>();
        foreach (var pair in MissionCombos.AllPairs())
        {
            var (pickup, drop, seed) = ((int)pair[0], (int)pair[1], (int)pair[2]);
            var (outcome, left) = HudMission(seed);
            output.WriteLine($"pickup {pickup} drop {drop} (seed {seed}): {outcome ?? "finished"}, {left:F0} s left");
            if (outcome is not null) failed.Add($"pickup {pickup} drop {drop} (seed {seed}): {outcome}");
        }
        Assert.True(failed.Count <= 2, $"{25 - failed.Count} of 25 finished:\n" + string.Join("\n", failed));
    }

    /// <summary>Null when the mission was completed in time, else what went wrong; and the seconds left.</summary>
    static (string? Outcome, float Left) HudMission(int seed)
    {
        using var h = new TestHost(seed);
        SceneRegistry.RegisterAll(h.Rt.Scenes);
        Autopilot.Enable(h.Rt, hudOnly: true);
        h.Rt.Scenes.LoadNow("Episode1");
        h.Frame();
        var bot = Component.FindObjectOfType<BotDriver>()!;
        Assert.True(bot.SeesOnlyTheHud);
        var countdown = Component.FindObjectOfType<TimeScript>()!;
        var done = h.Host.RunUntil(() => h.Rt.Scenes.ActiveScene?.Name == "GameOver", 170f);
        var left = countdown.time;
        if (!done) return ("not finished", left);
        if (Prefs.GetString("GameOver") != "MissionCompleted") return ("ended as '" + Prefs.GetString("GameOver") + "'", left);
        return (left > 0f ? null : "out of time", left);
    }
}
