using System.Numerics;
using System.Runtime.InteropServices;
using AutoFare.Engine.Core;
using AutoFare.Engine.Desktop.Hosting;
using AutoFare.Engine.Graphics;
using AutoFare.Engine.Scenes;
using AutoFare.Game.Level;
using AutoFare.Game.Level.Hud;
using AutoFare.Platform.Vehicles;
using AutoFare.Scenes;

namespace AutoFare.Drive.Tests;

/// <summary>
/// The level as a player sees it, in the real window under Xvfb. Pictures go to AUTOFARE_SHOTS_DIR or the
/// test output. Synchronous on purpose: the window's GL context belongs to the thread that made it.
/// </summary>
[Collection("window")]
public class LevelInTheWindowTests
{
    sealed class Window : IDisposable
    {
        readonly string dir = Path.Combine(Path.GetTempPath(), "autofare-levelwin-" + Guid.NewGuid().ToString("N"));
        readonly VirtualDisplay display = VirtualDisplay.Open();
        public readonly DesktopHost Host;
        public readonly string Shots = Environment.GetEnvironmentVariable("AUTOFARE_SHOTS_DIR") is { Length: > 0 } d ? d : Path.Combine(AppContext.BaseDirectory, "shots");
        public GameRuntime Rt => Host.Runtime;
        public string Display => display.Display;

        public Window(int seed)
        {
            Directory.CreateDirectory(Shots);
            Host = new DesktopHost(new RuntimeOptions { DataDir = dir, Seed = seed, ConsoleLog = false }, new WindowOptions { Audio = false });
            Rt.MakeCurrent();
            SceneRegistry.RegisterAll(Rt.Scenes);
            Rt.Scenes.LoadNow("Episode1");
        }

        public Texture Shot(string name)
        {
            var path = Path.Combine(Shots, name);
            Assert.True(Host.SaveScreenshot(path));
            return Rt.Graphics.DecodeImage(File.ReadAllBytes(path)) ?? throw new Xunit.Sdk.XunitException("The screenshot is not a picture.");
        }

        public void Dispose()
        {
            Host.Dispose();
            display.Dispose();
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    static (int R, int G, int B) Pixel(Texture t, Vector2 p)
    {
        int x = Math.Clamp((int)p.X, 0, t.Width - 1), y = Math.Clamp((int)p.Y, 0, t.Height - 1);
        var i = (y * t.Width + x) * 4;
        return (t.Pixels![i], t.Pixels[i + 1], t.Pixels[i + 2]);
    }

    static int Changed(Texture a, Texture b, Vector2 around, float radius)
    {
        var n = 0;
        for (var y = (int)(around.Y - radius); y <= around.Y + radius; y++)
        for (var x = (int)(around.X - radius); x <= around.X + radius; x++)
        {
            if (x < 0 || y < 0 || x >= a.Width || y >= a.Height || Vector2.Distance(new Vector2(x, y), around) > radius) continue;
            var pa = Pixel(a, new Vector2(x, y));
            var pb = Pixel(b, new Vector2(x, y));
            if (Math.Abs(pa.R - pb.R) + Math.Abs(pa.G - pb.G) + Math.Abs(pa.B - pb.B) > 60) n++;
        }
        return n;
    }

    /// <summary>
    /// On screen, the arrow's line runs from its tail through its tip towards the stop: the projection of a
    /// straight line is a straight line, so the point towards the stop at the arrow's height must lie on it.
    /// The arrow's head must also be drawn where its tip projects (seen by hiding the arrow for one frame).
    /// </summary>
    static void AssertArrowAims(Window w, LookTar arrow, Vector3 stop, string shot)
    {
        var view = w.Rt.Loop.Camera!.Value;
        float width = w.Rt.App.ScreenWidth, height = w.Rt.App.ScreenHeight;
        var at = arrow.Transform.Position;
        var f = arrow.Transform.Forward;
        var toStop = new Vector3(stop.X - at.X, 0f, stop.Z - at.Z);
        var towards = at + Vector3.Normalize(toStop) * MathF.Min(toStop.Length(), 4f);
        Assert.True(CameraProjection.WorldToScreen(view, at - f * 0.9f, width, height, out var tail));
        Assert.True(CameraProjection.WorldToScreen(view, at + f * 0.9f, width, height, out var tip));
        Assert.True(CameraProjection.WorldToScreen(view, towards, width, height, out var target));
        var drawn = Vector2.Normalize(tip - tail);
        var wanted = Vector2.Normalize(target - tail);
        Assert.True(Vector2.Dot(drawn, wanted) > 0.995f, $"{shot}: the arrow points {drawn} on screen, the stop lies towards {wanted}");

        // The metres under the arrow go with it: out of both pictures, so only the arrow itself differs.
        var metres = Component.FindObjectOfType<GoalDistance>()!.GameObject;
        metres.SetActive(false);
        w.Host.Frame();
        var seen = w.Shot(shot);
        arrow.GameObject.SetActive(false);
        w.Host.Frame();
        var without = w.Shot("no-arrow-" + shot);
        arrow.GameObject.SetActive(true);
        metres.SetActive(true);
        w.Host.Frame();
        Assert.True(Changed(seen, without, Vector2.Lerp(tail, tip, 0.85f), 6f) > 5, $"{shot}: no arrow head is drawn at {tip}");
        Assert.True(Changed(seen, without, tail + (tail - tip) * 0.6f, 4f) == 0, $"{shot}: the arrow is drawn past its tail");
    }

    [Fact]
    public void The_arrow_points_at_the_pickup_from_the_first_frame_and_at_the_drop_after_the_pickup()
    {
        using var w = new Window(seed: 108);
        w.Host.Frames(2);
        var manager = Component.FindObjectOfType<GameManager>()!;
        var arrow = Component.FindObjectOfType<LookTar>()!;
        ParkingManager Zone(bool drop, int i) => (drop ? manager._Drop_Stops : manager._Pickup_Stops)!.Transform.GetChild(i).GameObject.GetComponentInChildren<ParkingManager>(includeInactive: true)!;
        var pickup = Zone(false, manager._Station_Pickup_Flag);
        AssertArrowAims(w, arrow, pickup.Transform.Position, "arrow-pickup.png");

        var vehicle = Component.FindObjectOfType<VehicleController>()!;
        vehicle.Transform.Position = pickup.Transform.Position with { Y = 0f };
        w.Host.Frames(40);
        Assert.True(manager.DropChosen);
        var drop = Zone(true, manager._Station_Drop_Flag);
        AssertArrowAims(w, arrow, drop.Transform.Position, "arrow-drop.png");
    }

    /// <summary>
    /// A goal behind: the U-turn cue stands over the vehicle with its head on the right of the picture (the
    /// vehicle starts in the left lane, the room is across the road) and "Turn around" shows on its orange
    /// backing under the metres; with the goal ahead again, neither is drawn.
    /// </summary>
    [Fact]
    public void A_goal_behind_shows_the_U_turn_cue_and_the_turn_around_text_and_a_goal_ahead_does_not()
    {
        using var w = new Window(seed: 108);
        w.Host.Frames(2);
        var arrow = Component.FindObjectOfType<LookTar>()!;
        var cue = Component.FindObjectOfType<TurnCue>()!;
        var distance = Component.FindObjectOfType<GoalDistance>()!;
        var vehicle = Component.FindObjectOfType<VehicleController>()!.Transform;
        var goal = new GameObject("Goal").Transform;
        arrow._Tar = goal;

        goal.Position = vehicle.Position - vehicle.Forward * 60f;
        w.Host.Frames(3);
        Assert.Equal(TurnAdvice.TurnAround, cue.Advice);
        Assert.Equal(1, cue.Side);
        var view = w.Rt.Loop.Camera!.Value;
        float width = w.Rt.App.ScreenWidth, height = w.Rt.App.ScreenHeight;
        // The head's middle, in the picture's own units (see the U-turn model).
        var headAt = Vector3.Transform(new Vector3(0.62f, -0.45f, -0.12f), cue.TurnRight!.Transform.LocalToWorld);
        Assert.True(CameraProjection.WorldToScreen(view, headAt, width, height, out var head));
        Assert.True(CameraProjection.WorldToScreen(view, vehicle.Position, width, height, out var middle));
        Assert.True(head.X > middle.X + 10f, $"the U-turn's head shows at {head}, the vehicle at {middle}");
        var text = distance.ShownAt;
        var behind = w.Shot("turn-around.png");
        Assert.Equal(TurnCue.TurnAroundText, distance.AdviceShown);

        goal.Position = vehicle.Position + vehicle.Forward * 60f;
        w.Host.Frames(3);
        Assert.Equal(TurnAdvice.None, cue.Advice);
        var ahead = w.Shot("turn-around-gone.png");
        Assert.Null(distance.AdviceShown);

        Assert.True(Changed(behind, ahead, head, 5f) > 5, $"no U-turn head is drawn at {head}");
        var orangeBehind = Orange(behind, text, width);
        Assert.True(orangeBehind > 200, $"{orangeBehind} orange pixels under the metres");
        Assert.True(Orange(ahead, text, width) < 10, "the turn-around backing is still drawn");
    }

    /// <summary>Pixels of the advice's orange backing in a band under the metres.</summary>
    static int Orange(Texture t, Vector2 metres, float width)
    {
        var n = 0;
        var half = width * 0.12f;
        for (var y = (int)metres.Y + 8; y < metres.Y + 90; y++)
        for (var x = (int)(metres.X - half); x < metres.X + half; x++)
        {
            var (r, g, b) = Pixel(t, new Vector2(x, y));
            if (r > 190 && g is > 95 and < 150 && b < 60) n++;
        }
        return n;
    }

    [Fact]
    public void The_touch_controls_go_after_a_key_press_on_the_keyboard()
    {
        using var w = new Window(seed: 3);
        w.Host.Frames(10);
        var controls = Component.FindObjectOfType<TouchControls>()!;
        var throttle = controls.Pedals.First(p => p.Pedal == Pedal.Throttle);
        var pedalAt = w.Rt.UI.ScreenCenterOf(throttle) + new Vector2(0f, w.Rt.UI.ToScreen(throttle.Rect).Height * 0.35f);
        var wheel = Component.FindObjectOfType<Rotation>()!;
        var hub = wheel.steeringRect.Center;
        var before = w.Shot("touch-controls-shown.png");
        // The pedal's green and the wheel's yellow hub are there.
        var green = Pixel(before, pedalAt);
        Assert.True(green.G > green.R + 60 && green.G > green.B + 30, $"the throttle pedal shows {green}");
        var yellow = Pixel(before, hub);
        Assert.True(yellow.R > 200 && yellow.G > 150 && yellow.B < 110, $"the wheel's hub shows {yellow}");

        XKeys.Tap(w.Display, "w", w.Rt.App.ScreenWidth / 2, w.Rt.App.ScreenHeight / 2);
        for (var i = 0; i < 30 && controls.Shown; i++) { w.Host.Frame(); Thread.Sleep(10); }
        w.Host.Frames(3);
        Assert.False(controls.Shown);
        var after = w.Shot("touch-controls-hidden.png");
        Assert.True(Changed(before, after, pedalAt, 8f) > 100, "the throttle pedal is still drawn");
        Assert.True(Changed(before, after, hub, 8f) > 100, "the wheel is still drawn");
    }
}

/// <summary>A real key press and release on the X display, through the X test extension, with the pointer on the window.</summary>
static partial class XKeys
{
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);
    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport("libX11.so.6")]
    private static partial int XSync(IntPtr display, int discard);
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XStringToKeysym(string name);
    [LibraryImport("libX11.so.6")]
    private static partial byte XKeysymToKeycode(IntPtr display, nuint keysym);
    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, nuint delay);
    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, nuint delay);

    public static void Tap(string display, string key, int x, int y)
    {
        var d = XOpenDisplay(display);
        Assert.True(d != IntPtr.Zero, $"cannot open X display {display}");
        try
        {
            XTestFakeMotionEvent(d, 0, x, y, 0);
            XSync(d, 0);
            var code = XKeysymToKeycode(d, XStringToKeysym(key));
            XTestFakeKeyEvent(d, code, 1, 0);
            XSync(d, 0);
            XTestFakeKeyEvent(d, code, 0, 0);
            XSync(d, 0);
        }
        finally
        {
            XCloseDisplay(d);
        }
    }
}
