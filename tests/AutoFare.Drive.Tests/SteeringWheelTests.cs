using System.Numerics;
using AutoFare.Engine.Core;
using AutoFare.Engine.Input;
using AutoFare.Engine.Scenes;
using AutoFare.Game.Level;

namespace AutoFare.Drive.Tests;

public class SteeringWheelTests
{
    static Rotation Wheel(TestHost h, int platform = 16)
    {
        h.Host.Platform.PlatformCode = platform;
        Rotation wheel = null!;
        h.Load("W", s => wheel = new GameObject("Wheel").AddComponent<Rotation>());
        return wheel;
    }

    /// <summary>A point at the given angle (degrees, counter-clockwise) round the wheel centre.</summary>
    static Vector2 At(Rotation w, float degrees, float radius = 150f)
    {
        var a = degrees * MathF.PI / 180f;
        return w.Centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
    }

    [Fact]
    public void The_wheel_sits_where_the_layout_puts_it_on_a_1920_by_1080_screen()
    {
        using var h = new TestHost();
        var w = Wheel(h);
        Assert.Equal(60f, w.stx, 3);
        Assert.Equal(551.25f, w.sty, 2);
        Assert.Equal(528f, w.steeringRect.Width, 3);
        Assert.Equal(-156f, w.steeringRect2.X, 3);
        Assert.Equal(348.75f, w.steeringRect2.Y, 2);
        Assert.Equal(960f, w.steeringRect2.Width, 3);
        // The centre the finger turns round, in input coordinates (y up): the middle of the drawn wheel.
        Assert.Equal(324f, w.Centre.X, 3);
        Assert.Equal(1080f - 551.25f - 264f, w.Centre.Y, 2);
    }

    [Fact]
    public void A_window_that_gets_its_size_late_or_is_resized_lays_the_wheel_out_again()
    {
        using var h = new TestHost();
        h.Host.Platform.ScreenWidth = 1;
        h.Host.Platform.ScreenHeight = 1;
        var w = Wheel(h);
        h.Host.Platform.ScreenWidth = 1280;
        h.Host.Platform.ScreenHeight = 720;
        h.Frame();
        Assert.Equal(40f, w.stx, 3);
        Assert.Equal(352f, w.steeringRect.Width, 3);
        Assert.Equal(0.5104167f * 720f, w.sty, 2);
        // One side changed is a new size too.
        h.Host.Platform.ScreenHeight = 1024;
        h.Frame();
        Assert.Equal(0.5104167f * 1024f, w.sty, 2);
        h.Host.Platform.ScreenWidth = 1600;
        h.Frame();
        Assert.Equal(50f, w.stx, 3);
    }

    [Fact]
    public void A_clockwise_drag_from_150_to_30_degrees_leaves_110_and_steer_follows()
    {
        using var h = new TestHost();
        var w = Wheel(h);
        w.OnDown(At(w, 150));
        for (var a = 140; a >= 30; a -= 10) w.OnDrag(At(w, a));
        Assert.Equal(110f, w.total, 3);
        Assert.Equal(110f / 180f, Prefs.GetFloat("steer"), 5);
        Assert.True(w.isClockwise);
    }

    [Fact]
    public void Crossing_the_line_through_the_centre_changes_nothing_in_that_step()
    {
        using var h = new TestHost();
        var w = Wheel(h);
        w.OnDown(At(w, 20));
        w.OnDrag(At(w, 10));
        w.OnDrag(At(w, -10));
        var before = w.total;
        Assert.Equal(10f, before, 3);
        // From 10 to -10: the remembered pair is 10 and -10, which straddles the line.
        w.OnDrag(At(w, -20));
        Assert.Equal(before, w.total, 3);
        // Both points below the line again: it counts, and "steer" follows.
        w.OnDrag(At(w, -30));
        Assert.Equal(before + 10f, w.total, 3);
        Assert.Equal(w.total / 180f, Prefs.GetFloat("steer"), 5);
    }

    /// <summary>Released at 90 degrees either way (side 1 clockwise, -1 counter-clockwise).</summary>
    [Theory]
    [InlineData(16, 1)]
    [InlineData(11, 1)]
    [InlineData(16, -1)]
    [InlineData(11, -1)]
    public void Releasing_at_90_either_way_returns_in_two_frames_and_leaves_steer_at_0_on_a_1920_screen(int platform, int side)
    {
        using var h = new TestHost();
        var w = Wheel(h, platform);
        h.Frame();
        w.total = 90f * side;
        w.prevtotal = 90f * side;
        w.isClockwise = side > 0;
        w.OnUp();
        h.Frame();
        Assert.Equal(42.4f * side, w.total, 3);
        // The return step writes the value before its last 14 degrees.
        Assert.Equal(56.4f * side / 180f, Prefs.GetFloat("steer"), 4);
        h.Frame();
        Assert.Equal(0f, w.total);
        Assert.False(w.isMouseUp);
        h.Frame();
        Assert.Equal(0f, Prefs.GetFloat("steer"));
    }

    [Fact]
    public void Letting_go_of_the_steering_key_brings_the_wheel_back()
    {
        using var h = new TestHost();
        var w = Wheel(h, platform: 0);
        h.Rt.Input.SetKey(Key.A, true);
        h.Frames(20);
        Assert.True(w.total < -20f);
        var held = w.total;
        h.Rt.Input.SetKey(Key.A, false);
        // It springs back over a few frames, the way it was turned, as for a lifted finger; no snap.
        h.Frame();
        Assert.InRange(w.total, held + 1f, -1f);
        h.Frames(30);
        Assert.Equal(0f, w.total);
        Assert.Equal(0f, Prefs.GetFloat("steer"));
        // Back at the centre the keys are done: "steer" is left to whoever writes it next (the autopilot).
        Prefs.SetFloat("steer", 0.25f);
        h.Frames(3);
        Assert.Equal(0.25f, Prefs.GetFloat("steer"));
    }

    [Fact]
    public void The_wheel_never_turns_past_270_either_way()
    {
        using var h = new TestHost();
        var w = Wheel(h);
        // Three full turns clockwise, round and round the centre.
        w.OnDown(At(w, 175));
        for (var k = 1; k <= 108; k++) w.OnDrag(At(w, 175 - 10 * k));
        // Each step limits first and then turns, so one step's worth may stand over; the drawing takes it off.
        Assert.InRange(w.total, 270f, 280f);
        h.Frame();
        Assert.Equal(270f, w.total);
        w.total = -400f;
        h.Frame();
        Assert.Equal(-270f, w.total);
    }

    [Fact]
    public void Keyboard_steering_turns_the_wheel_on_desktop_codes_and_stops_it_at_full_lock()
    {
        using var h = new TestHost();
        var w = Wheel(h, platform: 7);
        h.Rt.Input.SetKey(Key.D, true);
        // The keys wind the wheel at 480 degrees a second: 8 a frame at 60 frames a second.
        h.Frames(30);
        Assert.Equal(1f, h.Rt.Input.GetAxis("Horizontal"));
        w.total = 0f;
        h.Frames(2);
        Assert.Equal(16f, w.total, 3);
        Assert.Equal(16f / 180f, Prefs.GetFloat("steer"), 5);
        h.Frames(120);
        // Half a turn is the vehicle's full lock; the keys wind the picture no further.
        Assert.Equal(Rotation.KeyLimit, w.total);
        Assert.Equal(1f, Prefs.GetFloat("steer"));
    }

    [Fact]
    public void A_mouse_drag_turns_the_wheel_but_a_click_on_a_pedal_does_not()
    {
        using var h = new TestHost();
        AutoFare.Engine.UI.Image pedal = null!;
        Rotation w = null!;
        h.Load("W", s =>
        {
            w = new GameObject("Wheel").AddComponent<Rotation>();
            var canvas = new GameObject("Hud");
            canvas.AddComponent<AutoFare.Engine.UI.Canvas>();
            pedal = new GameObject("GO", canvas.Transform).AddComponent<AutoFare.Engine.UI.Image>();
            pedal.RaycastTarget = true;
            pedal.Place(1f, 1f, -40, -40, 220, 300);
        });
        h.Frame();
        var input = h.Rt.Input;
        // Pressed on the pedal and moved: the pedal's press, the wheel stays put.
        input.SetPointer(new System.Numerics.Vector2(1800, 900));
        input.SetMouseButton(MouseButton.Left, true);
        h.Frame();
        for (var i = 0; i < 10; i++) { input.SetPointer(new System.Numerics.Vector2(1800 - 10 * i, 900 + 5 * i)); h.Frame(); }
        input.SetMouseButton(MouseButton.Left, false);
        h.Frame();
        Assert.Equal(0f, w.total);
        input.SetMouseButton(MouseButton.Left, true);
        input.SetPointer(ScreenOf(w, 150));
        h.Frame();
        for (var a = 140; a >= 60; a -= 10) { input.SetPointer(ScreenOf(w, a)); h.Frame(); }
        // As a finger's drag from 150 to 60 degrees: the wheel follows a step behind the pointer.
        Assert.Equal(80f, w.total, 3);
        // Let go, the wheel springs back as it does for a lifted finger.
        input.SetMouseButton(MouseButton.Left, false);
        h.Frame();
        Assert.InRange(w.total, 1f, 79f);
        h.Frames(10);
        Assert.Equal(0f, w.total);
        Assert.Equal(0f, Prefs.GetFloat("steer"));
        // A hidden wheel takes no drag.
        w.Shown = false;
        input.SetPointer(ScreenOf(w, 150));
        input.SetMouseButton(MouseButton.Left, true);
        h.Frame();
        for (var a = 140; a >= 60; a -= 10) { input.SetPointer(ScreenOf(w, a)); h.Frame(); }
        Assert.Equal(0f, w.total);
    }

    /// <summary>
    /// Two fingers: one on a pedal, one on the wheel. The pedal's finger lifted leaves the wheel held;
    /// the wheel's own finger lifted (or its touch cancelled) lets it go.
    /// </summary>
    [Theory]
    [InlineData(TouchPhase.Ended)]
    [InlineData(TouchPhase.Canceled)]
    public void Only_the_wheels_own_finger_lets_it_go(TouchPhase end)
    {
        using var h = new TestHost();
        var w = Wheel(h, platform: 11);
        var pedal = new Vector2(1500f, 540f);
        var input = h.Rt.Input;
        input.SetTouches([new Touch(1, pedal, TouchPhase.Began), new Touch(2, At(w, 150), TouchPhase.Began)]);
        h.Frame();
        for (var a = 140; a >= 60; a -= 10)
        {
            input.SetTouches([new Touch(1, pedal, TouchPhase.Stationary), new Touch(2, At(w, a), TouchPhase.Moved)]);
            h.Frame();
        }
        var held = w.total;
        Assert.True(held > 50f, $"total {held}");
        input.SetTouches([new Touch(1, pedal, end), new Touch(2, At(w, 60), TouchPhase.Stationary)]);
        h.Frame();
        Assert.Equal(held, w.total);
        Assert.Equal(held / 180f, Prefs.GetFloat("steer"), 4);
        Assert.False(w.isMouseUp);
        // The pedal pressed again as the wheel's finger comes off: the wheel is let go.
        input.SetTouches([new Touch(3, pedal, TouchPhase.Began), new Touch(2, At(w, 60), end)]);
        h.Frame();
        Assert.True(w.isMouseUp);
        Assert.True(w.total < held);
        h.Frames(5);
        Assert.Equal(0f, w.total);
        Assert.Equal(0f, Prefs.GetFloat("steer"));
    }

    [Fact]
    public void Turned_the_other_way_the_keys_unwind_the_wheel_fast_and_wind_it_on_at_the_usual_pace()
    {
        using var h = new TestHost();
        var w = Wheel(h, platform: 0);
        h.Rt.Input.SetKey(Key.D, true);
        h.Frames(60);
        Assert.Equal(Rotation.KeyLimit, w.total);
        h.Rt.Input.SetKey(Key.D, false);
        h.Rt.Input.SetKey(Key.A, true);
        // 1200 degrees a second back to the centre: 20 a frame.
        h.Frames(3);
        Assert.Equal(120f, w.total, 3);
        h.Frames(6);
        Assert.Equal(0f, w.total, 3);
        // Past the centre it winds on at 480 degrees a second: 8 a frame.
        h.Frames(2);
        Assert.Equal(-16f, w.total, 3);
        Assert.Equal(-16f / 180f, Prefs.GetFloat("steer"), 5);
    }

    /// <summary>A point round the wheel in drawing coordinates (y down), where a mouse pointer lives.</summary>
    static System.Numerics.Vector2 ScreenOf(Rotation w, float degrees)
    {
        var p = At(w, degrees);
        return new System.Numerics.Vector2(p.X, 1080 - p.Y);
    }

    [Fact]
    public void A_centred_wheel_is_drawn_at_the_steer_someone_else_wrote_and_a_turned_one_at_its_own_angle()
    {
        using var h = new TestHost();
        var w = Wheel(h);
        Prefs.SetFloat("steer", -0.5f);
        h.Frame();
        Assert.Equal(-90f, w.DrawnAngle, 3);
        w.OnDown(At(w, 150));
        for (var a = 140; a >= 100; a -= 10) w.OnDrag(At(w, a));
        h.Frame();
        Assert.Equal(w.total, w.DrawnAngle);
        Assert.Equal(40f, w.DrawnAngle, 3);
    }

    [Fact]
    public void Paused_the_wheel_ignores_input_and_the_feeder_still_reads_the_last_steer()
    {
        // The real level: its wheel, and the feeder on the vehicle that hands "steer" on.
        using var h = new TestHost();
        Scenes.SceneRegistry.RegisterAll(h.Rt.Scenes);
        h.Rt.Scenes.LoadNow("Episode1");
        h.Frames(3);
        var w = Component.FindObjectOfType<Rotation>()!;
        var vehicle = Component.FindObjectOfType<Platform.Vehicles.VehicleController>()!;
        Assert.NotNull(vehicle.GetComponent<MobileInputGet>());
        Prefs.SetFloat("steer", 0.4f);
        Prefs.SetInt("pausemenu", 1);
        h.Rt.Input.SetKey(Key.D, true);
        h.Frames(30);
        Assert.Equal(0f, w.total);
        Assert.Equal(0.4f, Prefs.GetFloat("steer"));
        Assert.Equal(0.4f, vehicle.SteeringInput, 5);
    }

    [Fact]
    public void In_touch_mode_no_touch_releases_the_wheel_every_frame()
    {
        using var h = new TestHost();
        var w = Wheel(h, platform: 11);
        Assert.True(w.TouchMode);
        Prefs.SetFloat("steer", 0.7f);
        h.Frame();
        Assert.Equal(0f, Prefs.GetFloat("steer"));
        // A touch that begins outside the zone (right of it, on the pedals' side) is not the wheel's.
        var before = w.angle1;
        h.Rt.Input.SetTouches([new Touch(1, new Vector2(1500f, 540f), TouchPhase.Began)]);
        h.Frame();
        Assert.Equal(before, w.angle1);
        // A touch that begins in the zone takes hold.
        var p = At(w, 150);
        h.Rt.Input.SetTouches([new Touch(1, p, TouchPhase.Began)]);
        h.Frame();
        Assert.False(w.isMouseUp);
        Assert.Equal(150f, w.angle1, 1);
    }

    /// <summary>
    /// Driving on the real level by keyboard: the picture turns the way the vehicle turns as the chase
    /// camera shows it (clockwise is to the right), and never further than half a turn.
    /// </summary>
    [Theory]
    [InlineData(Key.A, -1)]
    [InlineData(Key.Left, -1)]
    [InlineData(Key.D, 1)]
    [InlineData(Key.Right, 1)]
    public void The_picture_turns_with_the_vehicle_on_screen(Key key, int side)
    {
        using var h = new TestHost();
        h.Host.Platform.PlatformCode = 16;
        Scenes.SceneRegistry.RegisterAll(h.Rt.Scenes);
        h.Rt.Scenes.LoadNow("Episode1");
        h.Frames(5);
        var vehicle = Component.FindObjectOfType<Platform.Vehicles.VehicleController>()!;
        var camera = Component.FindObjectOfType<Platform.Vehicles.ChaseCamera>()!;
        var wheel = Component.FindObjectOfType<Rotation>()!;
        h.Rt.Input.SetKey(Key.W, true);
        h.Frames(60);
        var before = vehicle.Transform.Forward;
        h.Rt.Input.SetKey(key, true);
        var turnedRight = 0f;
        for (var i = 0; i < 150; i++)
        {
            h.Frame();
            Assert.InRange(wheel.DrawnAngle * side, 0f, Rotation.KeyLimit);
            // Judged while the turn is still under half a circle, against the camera of that moment
            // (over a longer turn the change of heading no longer says which way it went).
            if (i != 39) continue;
            var view = camera.View;
            // The engine's world is left-handed: the screen's right is up x view direction.
            var right = Vector3.Cross(view.Up, Vector3.Normalize(view.Target - view.Position));
            turnedRight = Vector3.Dot(vehicle.Transform.Forward - before, right);
        }
        Assert.True(turnedRight * side > 0.05f, $"the vehicle turned {turnedRight:F2} to the right");
        Assert.True(wheel.DrawnAngle * side > 90f, $"the wheel is drawn at {wheel.DrawnAngle}");
    }

    [Fact]
    public void A_tap_of_escape_shorter_than_a_frame_pauses_the_level_once()
    {
        using var h = new TestHost();
        Scenes.SceneRegistry.RegisterAll(h.Rt.Scenes);
        h.Rt.Scenes.LoadNow("Episode1");
        h.Frames(3);
        var manager = Component.FindObjectOfType<GameManager>()!;
        var ads = AutoFare.Tests.Shared.RecordingMediatedAds.Install();
        h.Rt.Input.SetKey(Key.Escape, true);
        h.Rt.Input.SetKey(Key.Escape, false);
        h.Frames(3);
        Assert.True(manager.IsPaused);
        h.Host.RunFor(1.5f);
        Assert.Equal(["interstitial"], ads.Calls);
    }

    /// <summary>A garage vehicle on an empty plane, driven by the keys through the level's own wheel and pedals.</summary>
    static (Platform.Vehicles.VehicleController Vehicle, Rotation Wheel) KeysOnOpenGround(TestHost h, int vehicle)
    {
        h.Host.Platform.PlatformCode = 16;
        Platform.Vehicles.VehicleController controller = null!;
        Rotation wheel = null!;
        h.Load("Ground", s =>
        {
            new GameObject("PedalButtons").AddComponent<Platform.Vehicles.PedalButtons>();
            var spawner = new GameObject("Spawner").AddComponent<Platform.Vehicles.VehicleSpawner>();
            spawner.Templates.AddRange(Scenes.Episode1Scene.VehicleTemplates().Select(t => t with { BuildModel = null }));
            spawner.VehicleSpawned += v => v.AddComponent<MobileInputGet>();
            h.Rt.Prefs.SetInt("Auto", vehicle);
            controller = spawner.Spawn()!.GetComponent<Platform.Vehicles.VehicleController>()!;
            wheel = new GameObject("Wheel").AddComponent<Rotation>();
        });
        h.Frame();
        return (controller, wheel);
    }

    static float Heading(Platform.Vehicles.VehicleController v) => MathF.Atan2(v.Transform.Forward.X, v.Transform.Forward.Z) * 180f / MathF.PI;

    static float Turned(float from, float to)
    {
        var d = to - from;
        while (d > 180f) d -= 360f;
        while (d < -180f) d += 360f;
        return d;
    }

    /// <summary>
    /// A second of a steering key with the throttle held, from walking pace up to town speed and at a slow
    /// machine's frame rate: it takes the vehicle round about a street corner, and once the key is let go
    /// the vehicle stops turning instead of swinging on (the wheel used to wind on for a third of a second
    /// after the key, and full lock at walking pace turned a vehicle 130 degrees and more).
    /// </summary>
    [Theory]
    [InlineData(0, 3f, 60)]
    [InlineData(0, 5f, 60)]
    [InlineData(0, 8f, 60)]
    [InlineData(0, 12f, 60)]
    [InlineData(0, 3f, 20)]
    [InlineData(0, 5f, 20)]
    [InlineData(3, 5f, 60)]
    [InlineData(1, 5f, 60)]
    public void A_second_of_a_steering_key_turns_a_street_corner_and_the_turn_stops_when_the_key_is_let_go(int vehicle, float speed, int fps)
    {
        using var h = new TestHost();
        h.Host.Delta = 1f / fps;
        var (v, wheel) = KeysOnOpenGround(h, vehicle);
        h.Rt.Input.SetKey(Key.W, true);
        h.Host.RunUntil(() => v.ForwardSpeed >= speed, 10f);
        var start = Heading(v);
        h.Rt.Input.SetKey(Key.A, true);
        h.Host.RunFor(1f);
        var held = Turned(start, Heading(v));
        h.Rt.Input.SetKey(Key.A, false);
        h.Host.RunFor(1.5f);
        var after = Turned(start, Heading(v)) - held;
        Assert.True(held < 0f, $"the A key turned the vehicle {held:F0} degrees (right is positive)");
        Assert.InRange(-held, 35f, 100f);
        Assert.InRange(-after, -5f, 20f);
        Assert.Equal(0f, wheel.total);
    }

    /// <summary>
    /// The keys' lock shrinks as the speed grows, and the picture shows the lock the vehicle turns by:
    /// standing or creeping the keys reach full lock, at town speed less.
    /// </summary>
    [Fact]
    public void The_keys_lock_shrinks_with_speed_and_the_picture_shows_it()
    {
        using var h = new TestHost();
        var (v, wheel) = KeysOnOpenGround(h, 0);
        h.Rt.Input.SetKey(Key.D, true);
        h.Frames(60);
        Assert.Equal(Rotation.KeyLimit, wheel.total);
        Assert.Equal(1f, Prefs.GetFloat("steer"));
        h.Rt.Input.SetKey(Key.D, false);
        h.Frames(30);
        h.Rt.Input.SetKey(Key.W, true);
        h.Host.RunUntil(() => v.ForwardSpeed >= 10f, 10f);
        h.Rt.Input.SetKey(Key.D, true);
        h.Frames(30);
        Assert.InRange(wheel.total, 30f, 150f);
        Assert.Equal(wheel.total, wheel.KeyLock, 0.5f);
        Assert.Equal(wheel.total / 180f, Prefs.GetFloat("steer"), 3);
        Assert.Equal(wheel.total, wheel.DrawnAngle, 3);
        // The body turns at about the keys' rate, not the faster full lock would give.
        var rate = v.Body!.AngularVelocity * 180f / MathF.PI;
        Assert.InRange(rate, 0.8f * Rotation.KeyTurnRate, 1.15f * Rotation.KeyTurnRate);
    }
}
