using System.Numerics;
using AutoFare.Engine.Core;
using AutoFare.Engine.Scenes;
using AutoFare.Game.Level;
using AutoFare.Game.Level.Hud;
using AutoFare.Game.Settings;
using AutoFare.Platform.Vehicles;
using AutoFare.Scenes;

namespace AutoFare.Drive.Tests;

/// <summary>What the player reads to find the stop: the distance under the arrow, the map and its markers, the beacon.</summary>
public class HudGuidanceTests
{
    sealed class Level : IDisposable
    {
        public readonly TestHost H = new();
        public readonly GameManager Manager;
        public readonly VehicleController Vehicle;
        public readonly Minimap Map;
        public readonly GoalDistance Distance;
        public readonly TurnCue Cue;
        public readonly LookTar Arrow;

        public Level(bool northUp = false)
        {
            SceneRegistry.RegisterAll(H.Rt.Scenes);
            MinimapSettings.NorthUp = northUp;
            H.Rt.Scenes.LoadNow("Episode1");
            H.Frame();
            Manager = Component.FindObjectOfType<GameManager>()!;
            Vehicle = Component.FindObjectOfType<VehicleController>()!;
            Map = Component.FindObjectOfType<Minimap>()!;
            Distance = Component.FindObjectOfType<GoalDistance>()!;
            Cue = Component.FindObjectOfType<TurnCue>()!;
            Arrow = Component.FindObjectOfType<LookTar>()!;
        }

        /// <summary>A goal of the arrow's own, <paramref name="metres"/> from the vehicle at <paramref name="bearing"/> degrees off its heading (positive to the right).</summary>
        public Transform GoalAt(float bearing, float metres)
        {
            var v = Vehicle.Transform;
            var heading = MathF.Atan2(v.Forward.X, v.Forward.Z) + bearing * MathF.PI / 180f;
            var goal = new GameObject("Goal").Transform;
            goal.Position = v.Position + new Vector3(MathF.Sin(heading), 0f, MathF.Cos(heading)) * metres;
            Arrow._Tar = goal;
            return goal;
        }

        public Transform Zone(bool drop, int index) =>
            (drop ? Manager._Drop_Stops : Manager._Pickup_Stops)!.Transform.GetChild(index).GameObject.GetComponentInChildren<ParkingManager>(includeInactive: true)!.Transform;

        public void Place(Vector3 at, float yawDegrees)
        {
            Vehicle.Transform.Position = at with { Y = 0f };
            Vehicle.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
            H.Frames(3);
        }

        public void Dispose() => H.Dispose();
    }

    static float Flat(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    static float AngleBetween(float a, float b) => MathF.Abs(((a - b) % 360f + 540f) % 360f - 180f);

    [Fact]
    public void The_distance_under_the_arrow_is_the_metres_to_the_pickup_and_then_to_the_drop()
    {
        using var l = new Level();
        var pickup = l.Zone(false, l.Manager._Station_Pickup_Flag);
        Assert.Equal((int)MathF.Round(Flat(pickup.Position, l.Vehicle.Transform.Position)), l.Distance.Shown);
        Assert.True(l.Distance.Shown > 10);
        l.Place(pickup.Position, 0f);
        var drop = l.Zone(true, l.Manager._Station_Drop_Flag);
        l.H.Frame();
        Assert.Equal((int)MathF.Round(Flat(drop.Position, l.Vehicle.Transform.Position)), l.Distance.Shown);
        Assert.Equal("12 m", GoalDistance.Label(12));
    }

    /// <summary>
    /// The goal's marker lies from the vehicle's marker in the direction the stop lies from the vehicle:
    /// turning with the vehicle, "ahead" is up the map and its right is the vehicle's right; north up, +z is up.
    /// </summary>
    [Theory]
    [InlineData(false, 0f)]
    [InlineData(false, 90f)]
    [InlineData(false, 215f)]
    [InlineData(true, 0f)]
    [InlineData(true, 130f)]
    public void The_map_shows_the_stop_in_its_direction_from_the_vehicle_and_the_marker_points_the_way_it_drives(bool northUp, float yaw)
    {
        using var l = new Level(northUp);
        var goal = l.Zone(false, l.Manager._Station_Pickup_Flag).Position;
        // Somewhere on the road 60 m from the stop, so its marker is inside the map either way.
        l.Place(goal + new Vector3(40f, 0f, -45f), yaw);
        var v = l.Vehicle.Transform;
        var f = Vector2.Normalize(new Vector2(v.Forward.X, v.Forward.Z));
        var rightOfVehicle = new Vector2(f.Y, -f.X);
        var toGoal = Vector2.Normalize(new Vector2(goal.X - v.Position.X, goal.Z - v.Position.Z));
        Assert.Equal(!northUp, l.Map.TurnsWithVehicle);
        Assert.False(l.Map.GoalOnRim);
        var marker = l.Map.Map(v.Position.X, v.Position.Z);
        var onScreen = Vector2.Normalize(l.Map.GoalMarker!.Value - marker);
        // Screen y grows downwards.
        var expected = northUp
            ? new Vector2(toGoal.X, -toGoal.Y)
            : new Vector2(Vector2.Dot(toGoal, rightOfVehicle), -Vector2.Dot(toGoal, f));
        Assert.True(Vector2.Dot(onScreen, expected) > 0.995f, $"the stop shows towards {onScreen}, expected {expected}");
        var heading = northUp ? Vector2.Normalize(new Vector2(f.X, -f.Y)) : new Vector2(0f, -1f);
        Assert.True(Vector2.Dot(l.Map.VehicleMarkerHeading, heading) > 0.999f, $"the marker points {l.Map.VehicleMarkerHeading}");
        if (!northUp) Assert.True(Vector2.Distance(marker, l.Map.Shown.Center) < 0.5f, "the vehicle sits in the middle of a turning map");
    }

    /// <summary>
    /// The arrow lies flat over the vehicle and reads well ahead and to the sides; a goal behind turns it to face
    /// the camera edge-on, so the U-turn cue stands in for it and the HUD says what to do.
    /// </summary>
    [Theory]
    [InlineData(0f, 60f, TurnAdvice.None)]
    [InlineData(-85f, 60f, TurnAdvice.None)]
    [InlineData(98f, 60f, TurnAdvice.None)]
    [InlineData(105f, 60f, TurnAdvice.TurnAround)]
    [InlineData(-140f, 60f, TurnAdvice.TurnAround)]
    [InlineData(180f, 300f, TurnAdvice.TurnAround)]
    [InlineData(170f, 10f, TurnAdvice.BackUp)]
    public void A_goal_behind_the_vehicle_brings_up_the_turn_around_cue_and_one_ahead_does_not(float bearing, float metres, TurnAdvice advice)
    {
        using var l = new Level();
        // At the spawn, in the left lane of the middle avenue, facing north.
        l.GoalAt(bearing, metres);
        l.H.Frames(2);
        Assert.Equal(advice, l.Cue.Advice);
        Assert.True(AngleBetween(bearing, l.Cue.Bearing) < 0.5f, $"the goal is {l.Cue.Bearing} degrees off");
        var uTurn = advice == TurnAdvice.TurnAround;
        var arrowView = l.Arrow.GameObject.GetComponent<Art.Meshes.MeshView>()!;
        Assert.Equal(!uTurn, arrowView.IsActiveAndEnabled);
        // In the left lane there is room for a U-turn only to the right, across the road.
        Assert.Equal(uTurn, l.Cue.TurnRight!.ActiveInHierarchy);
        Assert.False(l.Cue.TurnLeft!.ActiveInHierarchy);
        Assert.Equal(l.Cue.Text, l.Distance.AdviceShown);
        Assert.Equal(advice switch { TurnAdvice.TurnAround => "Turn around", TurnAdvice.BackUp => "Back up", _ => null }, l.Distance.AdviceShown);
        // The arrow keeps facing its goal underneath: the map, the metres and the bot read it.
        var f = l.Arrow.Transform.Forward;
        Assert.True(AngleBetween(bearing, TurnCue.BearingTo(l.Vehicle.Transform.Forward, l.Vehicle.Transform.Position, l.Vehicle.Transform.Position + f)) < 0.5f);
    }

    [Fact]
    public void Turning_round_towards_the_goal_swaps_the_cue_for_the_arrow_past_90_degrees_and_not_before()
    {
        using var l = new Level();
        var start = l.Vehicle.Transform.Position;
        l.GoalAt(180f, 50f);
        l.H.Frames(2);
        Assert.Equal(TurnAdvice.TurnAround, l.Cue.Advice);
        // Turning right on the spot: the goal's bearing falls from 180 by the same angle.
        foreach (var (yaw, advice) in new[] { (40f, TurnAdvice.TurnAround), (85f, TurnAdvice.TurnAround), (95f, TurnAdvice.None), (85f, TurnAdvice.None), (75f, TurnAdvice.TurnAround) })
        {
            l.Place(start, yaw);
            Assert.True(l.Cue.Advice == advice, $"at {yaw} degrees the goal is {l.Cue.Bearing:0} off and the cue is {l.Cue.Advice}");
        }
    }

    /// <summary>The U-turn goes the way there is road: across the middle from the lane the vehicle is in; in the middle or off the road, towards the goal.</summary>
    [Theory]
    [InlineData(-2.5f, -45f, 0f, -179f, 1)]
    [InlineData(-2.5f, -45f, 0f, 150f, 1)]
    [InlineData(2.5f, -45f, 0f, 179f, -1)]
    [InlineData(2.5f, -45f, 180f, -120f, 1)]
    [InlineData(0.3f, -45f, 0f, -150f, -1)]
    [InlineData(-30f, -30f, 0f, -150f, -1)]
    // Crossing the east-west road at z = 0 heading north, in the west lane of the avenue: its room is the avenue's.
    [InlineData(-2.5f, 0.5f, 0f, -170f, 1)]
    // Pulled into the pickup at the avenue's west curb heading south, nose 40 degrees towards the curb, the
    // drop behind to the right: the room is to the left, across the avenue. Square across it: the goal's side.
    [InlineData(-2.6f, -95f, 220f, 150f, -1)]
    [InlineData(-2.6f, -95f, 270f, 150f, 1)]
    public void The_U_turn_side_is_the_one_with_room(float x, float z, float yaw, float bearing, int side)
    {
        var forward = new Vector3(MathF.Sin(yaw * MathF.PI / 180f), 0f, MathF.Cos(yaw * MathF.PI / 180f));
        Assert.Equal(side, TurnCue.UTurnSide(Art.City.CityLayout.Episode1, new Vector3(x, 0f, z), forward, bearing));
    }

    [Fact]
    public void A_stop_beyond_the_turning_map_shows_on_its_rim_in_its_direction()
    {
        using var l = new Level();
        var goal = l.Zone(false, l.Manager._Station_Pickup_Flag).Position;
        // The corner of town farthest from the stop is well beyond the map's reach.
        var corners = new[] { new Vector3(-130f, 0f, -130f), new Vector3(130f, 0f, -130f), new Vector3(-130f, 0f, 130f), new Vector3(130f, 0f, 130f) };
        l.Place(corners.MaxBy(c => Flat(c, goal)), 0f);
        Assert.True(Flat(goal, l.Vehicle.Transform.Position) > Minimap.HeadingUpRadius + 20f);
        Assert.True(l.Map.GoalOnRim);
        Assert.True(l.Map.Shown.Contains(l.Map.GoalMarker!.Value));
        var v = l.Vehicle.Transform;
        var f = Vector2.Normalize(new Vector2(v.Forward.X, v.Forward.Z));
        var toGoal = Vector2.Normalize(new Vector2(goal.X - v.Position.X, goal.Z - v.Position.Z));
        var expected = new Vector2(Vector2.Dot(toGoal, new Vector2(f.Y, -f.X)), -Vector2.Dot(toGoal, f));
        Assert.True(Vector2.Dot(Vector2.Normalize(l.Map.GoalMarker.Value - l.Map.Shown.Center), expected) > 0.995f);
    }

    [Fact]
    public void The_open_stop_carries_a_beacon_above_the_roofs_and_the_pickup_loses_it_with_its_markers()
    {
        using var l = new Level();
        var pickup = l.Zone(false, l.Manager._Station_Pickup_Flag);
        var beacon = pickup.GameObject.Transform.Find("Beacon")!;
        Assert.True(beacon.GameObject.ActiveInHierarchy);
        var mesh = beacon.GameObject.GetComponent<Art.Meshes.MeshView>()!.Mesh!;
        var tallest = Art.City.CityLayout.Episode1.Buildings.Max(b => b.Size.Y);
        Assert.True(beacon.Position.Y + mesh.BoundsMax.Y > tallest + 10f, $"the beacon's top {mesh.BoundsMax.Y} is not over the roofs ({tallest} m)");
        l.Place(pickup.Position, 0f);
        Assert.False(beacon.GameObject.ActiveInHierarchy);
        var drop = l.Zone(true, l.Manager._Station_Drop_Flag);
        Assert.True(drop.GameObject.Transform.Find("Beacon")!.GameObject.ActiveInHierarchy);
    }

    /// <summary>The turning map cuts its roads to its square by hand: inside kept, across cut at the edge, outside dropped.</summary>
    [Theory]
    [InlineData(10f, 10f, 90f, 90f, true, 10f, 10f, 90f, 90f)]
    [InlineData(-50f, 50f, 150f, 50f, true, 0f, 50f, 100f, 50f)]
    [InlineData(50f, -20f, 50f, 40f, true, 50f, 0f, 50f, 40f)]
    [InlineData(-10f, -10f, 110f, 110f, true, 0f, 0f, 100f, 100f)]
    [InlineData(120f, 0f, 120f, 100f, false, 0f, 0f, 0f, 0f)]
    [InlineData(-30f, 10f, 10f, -30f, false, 0f, 0f, 0f, 0f)]
    public void Roads_are_cut_to_the_map(float ax, float ay, float bx, float by, bool kept, float cax, float cay, float cbx, float cby)
    {
        var a = new Vector2(ax, ay);
        var b = new Vector2(bx, by);
        Assert.Equal(kept, Minimap.Clip(ref a, ref b, new Engine.Graphics.RectF(0f, 0f, 100f, 100f)));
        if (!kept) return;
        Assert.True(Vector2.Distance(a, new Vector2(cax, cay)) < 1e-3f, $"start {a}");
        Assert.True(Vector2.Distance(b, new Vector2(cbx, cby)) < 1e-3f, $"end {b}");
    }
}
