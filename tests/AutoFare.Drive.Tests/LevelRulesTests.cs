using System.Numerics;
using AutoFare.Engine.Core;
using AutoFare.Engine.Physics;
using AutoFare.Engine.Scenes;
using AutoFare.Engine.UI;
using AutoFare.Game.Level;
using AutoFare.Platform.Vehicles;
using AutoFare.Scenes;
using AutoFare.Tests.Shared;

namespace AutoFare.Drive.Tests;

/// <summary>The level's rules on the real Episode1 scene, the vehicle moved by hand.</summary>
public class LevelRulesTests
{
    sealed class Level : IDisposable
    {
        public readonly TestHost H = new();
        public GameManager Manager = null!;
        public TimeScript Countdown = null!;
        public VehicleController Vehicle = null!;

        /// <param name="before">Sets up the save before the level loads.</param>
        public Level(Action<GameRuntime>? before = null)
        {
            SceneRegistry.RegisterAll(H.Rt.Scenes);
            before?.Invoke(H.Rt);
            H.Rt.Scenes.LoadNow("Episode1");
            H.Frame();
            Manager = Component.FindObjectOfType<GameManager>()!;
            Countdown = Component.FindObjectOfType<TimeScript>()!;
            Vehicle = Component.FindObjectOfType<VehicleController>()!;
        }

        public ParkingManager Zone(bool drop, int index) =>
            (drop ? Manager._Drop_Stops : Manager._Pickup_Stops)!.Transform.GetChild(index).GameObject.GetComponentInChildren<ParkingManager>(includeInactive: true)!;

        /// <summary>Puts the vehicle at a point (it arrives there in one physics step).</summary>
        public void Teleport(Vector3 at)
        {
            Vehicle.Transform.Position = at with { Y = 0f };
            H.Frames(3);
        }

        public void Dispose() => H.Dispose();
    }

    [Theory]
    [InlineData(3, "AutoMobile3", false)]
    [InlineData(5, "AutoMobile0", true)]
    [InlineData(-2, "AutoMobile0", true)]
    public void The_level_spawns_the_selected_vehicle_and_an_unknown_index_spawns_the_first(int auto, string spawned, bool logged)
    {
        using var h = new TestHost();
        SceneRegistry.RegisterAll(h.Rt.Scenes);
        h.Rt.Prefs.SetInt("Auto", auto);
        h.Rt.Scenes.LoadNow("Episode1");
        h.Frame();
        var vehicle = Component.FindObjectOfType<VehicleController>()!;
        Assert.Equal(spawned, vehicle.GameObject.Name);
        Assert.Equal(logged, h.Rt.Log.Contains("outside the list of 5 templates"));
        Assert.NotNull(vehicle.GetComponent<MobileInputGet>());
        Assert.Equal(new Vector3(-2.5f, 0f, -45f), vehicle.Transform.Position);
    }

    [Fact]
    public void The_first_frame_after_start_shows_100_and_the_label_rounds_halves_to_even()
    {
        using var l = new Level();
        var label = l.Countdown.TimeString!;
        l.Countdown.OnPlyButtonClick();
        l.H.Frame();
        Assert.Equal("Time:100", label.Content);
        foreach (var (left, shown) in new[] { (2.5f, "Time:2"), (3.5f, "Time:4"), (7.4f, "Time:7"), (7.6f, "Time:8") })
        {
            l.Countdown.time = left;
            l.H.Frame();
            Assert.Equal(shown, label.Content);
        }
        // Past the labels made in advance (bonuses can stack up), and below zero, the label is still right.
        foreach (var (whole, text) in new[] { (0, "Time:0"), (999, "Time:999"), (1000, "Time:1000"), (1234, "Time:1234"), (-1, "Time:-1") })
            Assert.Equal(text, TimeScript.Label(whole));
    }

    [Fact]
    public void The_countdown_waits_for_the_start_button_and_ends_in_the_outcome_scene_with_no_outcome()
    {
        // The last ride's outcome is not this one's.
        using var l = new Level(rt => rt.Prefs.SetString("GameOver", "Crashed"));
        l.H.Frames(120);
        Assert.Equal(100f, l.Countdown.time);
        l.Countdown.OnPlyButtonClick();
        l.Countdown.time = 0.5f;
        l.H.Frames(30);
        Assert.True(l.Countdown.time <= 0f);
        Assert.Equal("Episode1", l.H.Rt.Scenes.ActiveScene!.Name);
        // The outcome comes 3 s after the countdown ran out.
        l.H.Host.RunFor(2.8f);
        Assert.Equal("Episode1", l.H.Rt.Scenes.ActiveScene!.Name);
        l.H.Host.RunFor(0.3f);
        Assert.Equal("GameOver", l.H.Rt.Scenes.ActiveScene!.Name);
        Assert.Equal("", Prefs.GetString("GameOver"));
    }

    [Fact]
    public void An_outcome_call_cancelled_while_the_countdown_is_out_is_asked_for_again_and_comes_3_s_later()
    {
        using var l = new Level();
        l.Countdown.OnPlyButtonClick();
        l.Countdown.time = 0.1f;
        l.H.Frames(12);
        Assert.True(l.Countdown.time <= 0f);
        l.H.Host.RunFor(2f);
        l.Countdown.CancelInvoke();
        // Its first call is gone; the one asked for on the next frame comes 3 s after it.
        l.H.Host.RunFor(2.9f);
        Assert.Equal("Episode1", l.H.Rt.Scenes.ActiveScene!.Name);
        l.H.Host.RunFor(0.2f);
        Assert.Equal("GameOver", l.H.Rt.Scenes.ActiveScene!.Name);
    }

    [Theory]
    [InlineData(10f, 60f)]
    [InlineData(30f, 80f)]
    public void Parking_at_the_pickup_adds_50_s_holds_4_s_and_then_credits_the_fare(float left, float after)
    {
        using var l = new Level();
        l.Countdown.OnPlyButtonClick();
        l.Countdown.time = left;
        var zone = l.Zone(false, l.Manager._Station_Pickup_Flag);
        var markers = zone.Transform.Children.Select(c => c.GameObject).ToList();
        // The open stop shows its fare before any is earned.
        Assert.Equal(500, Prefs.GetInt("Earning"));
        l.Teleport(zone.Transform.Position);
        Assert.InRange(l.Countdown.time, after - 0.2f, after);
        Assert.True(l.Vehicle.Body!.IsKinematic);
        Assert.All(markers, m => Assert.False(m.ActiveSelf));
        Assert.True(l.Manager.DropChosen);
        Assert.Equal(0, Prefs.GetInt("TotalEarning"));
        var heldAt = l.Vehicle.Transform.Position;
        l.H.Host.RunFor(3.8f);
        Assert.Equal(0, Prefs.GetInt("TotalEarning"));
        Assert.True(Vector3.Distance(heldAt, l.Vehicle.Transform.Position) < 0.01f);
        l.H.Host.RunFor(0.3f);
        Assert.Equal(500, Prefs.GetInt("TotalEarning"));
        Assert.Equal(500, Prefs.GetInt("Earning"));
        Assert.False(l.Vehicle.Body.IsKinematic);
    }

    [Fact]
    public void A_zone_reacts_to_the_first_arrival_only()
    {
        using var l = new Level();
        var zone = l.Zone(false, l.Manager._Station_Pickup_Flag);
        l.Teleport(zone.Transform.Position);
        var time = l.Countdown.time;
        l.H.Host.RunFor(4.2f);
        l.Teleport(zone.Transform.Position + new Vector3(0, 0, 30));
        l.Teleport(zone.Transform.Position);
        l.H.Host.RunFor(4.5f);
        Assert.Equal(time, l.Countdown.time);
        Assert.Equal(500, Prefs.GetInt("TotalEarning"));
        Assert.False(l.Vehicle.Body!.IsKinematic);
    }

    [Fact]
    public void Parking_at_the_drop_completes_the_mission_1_5_s_later()
    {
        using var l = new Level();
        l.Teleport(l.Zone(false, l.Manager._Station_Pickup_Flag).Transform.Position);
        l.H.Host.RunFor(4.2f);
        var drop = l.Zone(true, l.Manager._Station_Drop_Flag);
        Assert.True(drop.IsActiveAndEnabled);
        l.Teleport(drop.Transform.Position);
        l.H.Host.RunFor(1.3f);
        Assert.Equal("", Prefs.GetString("GameOver"));
        l.H.Host.RunUntil(() => l.H.Rt.Scenes.ActiveScene!.Name == "GameOver", 1f);
        Assert.Equal("MissionCompleted", Prefs.GetString("GameOver"));
        Assert.Equal("GameOver", l.H.Rt.Scenes.ActiveScene!.Name);
        Assert.Equal(500, Prefs.GetInt("TotalEarning"));
    }

    [Fact]
    public void The_arrow_faces_the_pickup_first_and_the_drop_group_after_parking()
    {
        using var l = new Level();
        var arrow = Component.FindObjectOfType<LookTar>()!;
        var pickup = l.Zone(false, l.Manager._Station_Pickup_Flag);
        Assert.Same(pickup.Transform, arrow._Tar);
        AssertFaces(arrow, pickup.Transform.Position);
        l.Teleport(pickup.Transform.Position);
        var group = l.Manager._Drop_Stops!.Transform.GetChild(l.Manager._Station_Drop_Flag);
        Assert.Same(group, arrow._Tar);
        l.H.Frame();
        AssertFaces(arrow, group.Position);
        // The group stands at its stop, so facing the group is facing the drop zone, not the town's centre.
        AssertFaces(arrow, l.Zone(true, l.Manager._Station_Drop_Flag).Transform.Position);
    }

    [Fact]
    public void Every_stop_group_stands_at_its_zone_with_its_parts_where_the_layout_puts_them()
    {
        using var l = new Level();
        var layout = Art.City.CityLayout.Episode1;
        foreach (var (container, stops) in new[] { (l.Manager._Pickup_Stops!, layout.PickupStops), (l.Manager._Drop_Stops!, layout.DropStops) })
            for (var i = 0; i < GameManager.StopGroups; i++)
            {
                var group = container.Transform.GetChild(i);
                var stop = stops[i];
                Assert.Equal(stop.ZoneCenter.X, group.Position.X, 3);
                Assert.Equal(stop.ZoneCenter.Z, group.Position.Z, 3);
                Assert.Equal(0f, group.Position.Y, 3);
                AssertNear(stop.WalkTarget + new Vector3(0, 1f, 0), group.GetChild(0).Position);
                AssertNear(stop.PassengerPosition, group.GetChild(1).Position);
                AssertNear(stop.ZoneCenter, group.GetChild(2).Position);
            }
    }

    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, found {actual}");

    static void AssertFaces(LookTar arrow, Vector3 target)
    {
        var d = target - arrow.Transform.Position;
        d.Y = 0;
        Assert.True(Vector3.Dot(Vector3.Normalize(d), arrow.Transform.Forward) > 0.999f);
    }

    [Fact]
    public void Only_the_underside_ends_the_mission_in_a_crash_volume()
    {
        using var l = new Level();
        // The canal: the body's own collider reaches the water's edge first, then the underbody enters.
        var canal = Component.FindObjectsOfType<LimitOut>().First(z => z.Name == "Canal").GetComponent<BoxCollider>()!;
        var edge = canal.Transform.Position - new Vector3(0, 0, canal.Size.Z / 2f);
        l.Teleport(edge - new Vector3(0, 0, 1.15f));
        l.H.Frames(10);
        Assert.Equal("", Prefs.GetString("GameOver"));
        l.Teleport(edge + new Vector3(0, 0, 1.5f));
        Assert.Equal("Crashed", Prefs.GetString("GameOver"));
        l.H.Frames(5);
        Assert.Equal("GameOver", l.H.Rt.Scenes.ActiveScene!.Name);
    }

    [Fact]
    public void Pause_freezes_countdown_routines_and_physics_and_asks_for_one_ad()
    {
        using var l = new Level();
        l.Countdown.OnPlyButtonClick();
        l.H.Frame();
        l.Teleport(l.Zone(false, l.Manager._Station_Pickup_Flag).Transform.Position);
        l.H.Host.RunFor(1f);
        var time = l.Countdown.time;
        var steps = PhysicsWorld.Current.Steps;
        var ads = RecordingMediatedAds.Install();
        l.Manager._Pause();
        Assert.True(l.Manager._Pause_Screen!.ActiveSelf);
        Assert.Equal(1, Prefs.GetInt("pausemenu"));
        l.H.Host.RunFor(10f);
        // The interstitial request reaches the ad manager once, a second after the pause.
        Assert.Equal(["interstitial"], ads.Calls);
        Assert.Equal(time, l.Countdown.time);
        Assert.Equal(steps, PhysicsWorld.Current.Steps);
        Assert.Equal(0, Prefs.GetInt("TotalEarning"));
        l.Manager._Continue();
        Assert.False(l.Manager._Pause_Screen.ActiveSelf);
        Assert.Equal(0, Prefs.GetInt("pausemenu"));
        l.H.Host.RunFor(3.2f);
        Assert.Equal(500, Prefs.GetInt("TotalEarning"));
    }

    /// <summary>Escape, or a gamepad's Start, held for a few frames: one press, one toggle.</summary>
    [Theory]
    [InlineData(false, 1.1f, 1)]
    [InlineData(true, 1.1f, 1)]
    // Back on the road before the pause screen's second is out: its ad is dropped.
    [InlineData(false, 0.3f, 0)]
    public void Escape_pauses_with_the_ad_request_and_a_second_press_continues(bool gamepad, float paused, int ads)
    {
        using var l = new Level();
        var recorded = RecordingMediatedAds.Install();
        void Press()
        {
            var paused = l.Manager.IsPaused;
            if (gamepad) l.H.Rt.Input.SetGamepadButton(Engine.Input.GamepadButton.Start, true);
            else l.H.Rt.Input.SetKey(Engine.Input.Key.Escape, true);
            // The press counts on its first frame, and only then.
            l.H.Frame();
            Assert.NotEqual(paused, l.Manager.IsPaused);
            l.H.Frame();
            if (gamepad) l.H.Rt.Input.SetGamepadButton(Engine.Input.GamepadButton.Start, false);
            else l.H.Rt.Input.SetKey(Engine.Input.Key.Escape, false);
            l.H.Frame();
        }
        Press();
        Assert.True(l.Manager.IsPaused);
        Assert.Equal(0f, Time.TimeScale);
        l.H.Host.RunFor(paused);
        // The request reaches the ad manager a second after the pause, while the pause screen is up.
        Assert.Equal(ads, recorded.Interstitials);
        Press();
        Assert.False(l.Manager.IsPaused);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0, Prefs.GetInt("pausemenu"));
        l.H.Host.RunFor(2f);
        Assert.Equal(Enumerable.Repeat("interstitial", ads), recorded.Calls);
    }

    [Fact]
    public void Losing_the_focus_opens_the_pause_panel_without_an_ad()
    {
        using var l = new Level();
        var ads = RecordingMediatedAds.Install();
        // Getting the focus back is no reason to pause.
        l.H.Rt.Loop.QueueFocus(true);
        l.H.Frame();
        Assert.False(l.Manager.IsPaused);
        l.H.Rt.Loop.QueueFocus(false);
        l.H.Frame();
        Assert.True(l.Manager.IsPaused);
        Assert.True(l.Manager._Pause_Screen!.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
        l.H.Host.RunFor(2f);
        Assert.Empty(ads.Calls);
        // A level left while paused by any other way than its panel does not leave the clock stopped.
        l.H.Rt.Scenes.LoadNow("Menu");
        l.H.Frame();
        Assert.Equal(1f, Time.TimeScale);
    }

    [Theory]
    [InlineData("Restart", "Episode1", 1)]
    [InlineData("Menu", "Menu", 0)]
    public void Restart_and_menu_show_the_loading_overlay_and_load_3_s_later(string button, string scene, int pauseMenu)
    {
        using var l = new Level();
        l.Manager._Pause();
        // Cleared after the pause's own write, so only what the button writes shows.
        Prefs.SetInt("pausemenu", 0);
        var b = (Button)GameObject.Find("Episode1/" + button)!.GetComponent<Button>()!;
        b.Click();
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(pauseMenu, Prefs.GetInt("pausemenu"));
        Assert.True(l.Manager.Loading!.ActiveSelf);
        // Under the loading overlay Escape does nothing (pressed twice it would continue and pause
        // again, and a stopped clock never brings the load).
        for (var press = 0; press < 2; press++)
        {
            l.H.Rt.Input.SetKey(Engine.Input.Key.Escape, true);
            l.H.Frame();
            l.H.Rt.Input.SetKey(Engine.Input.Key.Escape, false);
            l.H.Frame();
        }
        Assert.Equal(1f, Time.TimeScale);
        l.H.Host.RunFor(2.9f);
        Assert.Equal("Episode1", l.H.Rt.Scenes.ActiveScene!.Name);
        var loads = l.H.Rt.Scenes.LoadsCompleted;
        l.H.Host.RunFor(0.2f);
        Assert.Equal(scene, l.H.Rt.Scenes.ActiveScene!.Name);
        Assert.Equal(loads + 1, l.H.Rt.Scenes.LoadsCompleted);
        // The restarted level starts unpaused: its wheel takes input again.
        Assert.Equal(0, Prefs.GetInt("pausemenu"));
    }

    [Fact]
    public void The_feeder_passes_steer_clamped_and_nothing_without_a_pedal_holder()
    {
        using var l = new Level();
        Prefs.SetFloat("steer", 1.5f);
        // Tilted right and away from the player: yaw follows x, pitch is the opposite of z.
        l.H.Rt.Input.Acceleration = new Vector3(0.3f, 0f, 0.6f);
        // Each pedal by its own amount, so that one handed on as another shows.
        var pedals = Component.FindObjectOfType<PedalButtons>()!;
        pedals.SetScripted(Pedal.Throttle, 0.2f);
        pedals.SetScripted(Pedal.Brake, 0.4f);
        pedals.SetScripted(Pedal.Handbrake, 0.6f);
        pedals.SetScripted(Pedal.Boost, 1f);
        l.H.Frames(3);
        Assert.Equal(1f, l.Vehicle.SteeringInput);
        Assert.Equal(0.3f, l.Vehicle.YawInput, 5);
        Assert.Equal(-0.6f, l.Vehicle.PitchInput, 5);
        Assert.Equal((0.2f, 0.4f, 0.6f, true), (l.Vehicle.ThrottleInput, l.Vehicle.BrakeInput, l.Vehicle.HandbrakeInput, l.Vehicle.BoostInput));
        Component.Destroy(pedals.GameObject);
        var feeder = l.Vehicle.GetComponent<MobileInputGet>()!;
        feeder.pedals = null;
        l.Vehicle.SteeringInput = 0f;
        Prefs.SetFloat("steer", -0.5f);
        l.H.Frames(3);
        Assert.Equal(0f, l.Vehicle.SteeringInput);
    }
}
