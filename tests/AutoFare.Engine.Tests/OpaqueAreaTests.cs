using AutoFare.Engine.Graphics;
using AutoFare.Engine.Scenes;
using AutoFare.Engine.UI;
using static AutoFare.Engine.Tests.UITestKit;

namespace AutoFare.Engine.Tests;

/// <summary>
/// The screen rectangles the 3D view may leave unshaded because the interface paints them opaquely over it.
/// A rectangle too many shows as a hole of stale pixels; one too few only costs time.
/// </summary>
public class OpaqueAreaTests
{
    static readonly Color Solid = new(40, 60, 200);

    static Image Panel(GameObject parent, string name, float x, float y, float w, float h, Color? color = null)
    {
        var e = Widget<Image>(parent, name);
        e.Place(0, 0, x, y, w, h);
        e.Color = color ?? Solid;
        return e;
    }

    /// <summary>Another kind of image that draws more than its fill (its own drawing is not known to the pass).</summary>
    sealed class Badge : Image;

    // Each case builds its canvases at a 960 x 540 window (half a reference unit a pixel) and gives the
    // rectangles, in screen pixels, the pass returns two frames later (in drawing order).
    static readonly Dictionary<string, (Action<TestHost> build, RectF[] covered)> Cases = new()
    {
        ["a plain panel, anchors, pivot and scale"] = (_ =>
        {
            var c = Canvas("C");
            Panel(c, "Plain", 100, 50, 400, 200);
            Widget<Image>(c, "Stretched").Stretch(100, 200, 300, 400);
            var small = (Image)Widget<Image>(c, "Shrunk").Place(0.5f, 0.5f, 0, 0, 400, 200);
            small.Scale = 0.5f;
            Widget<Image>(c, "BottomRight").Place(1, 1, -20, -40, 200, 100);
        }, [new(50, 25, 200, 100), new(50, 100, 760, 240), new(430, 245, 100, 50), new(850, 470, 100, 50)]),

        ["what does not paint every pixel opaquely"] = (_ =>
        {
            var c = Canvas("C");
            Panel(c, "Faded", 0, 0, 200, 200).Alpha = 0.99f;
            Panel(c, "Translucent", 200, 0, 200, 200, new Color(40, 60, 200, 254));
            Panel(c, "Textured", 400, 0, 200, 200).Sprite = new Sprite(new Texture(4, 4));
            var part = Panel(c, "HalfFilled", 600, 0, 200, 200);
            part.FillMethod = FillMethod.Horizontal;
            part.FillAmount = 0.5f;
            var broken = Panel(c, "NaNFilled", 800, 0, 200, 200);
            broken.FillMethod = FillMethod.Vertical;
            broken.FillAmount = float.NaN;
            Panel(c, "FadingDown", 1000, 0, 200, 200).GradientBottom = new Color(0, 0, 0, 128);
            var off = Widget<Button>(c, "Disabled");
            off.Place(0, 0, 1200, 0, 200, 200);
            off.Interactable = false;
            Widget<Badge>(c, "Badge").Place(0, 0, 1400, 0, 200, 200);
            Widget<Text>(c, "Label").Place(0, 0, 1600, 0, 200, 200);
            Widget<Slider>(c, "Slider").Place(0, 0, 0, 400, 400, 60);
            // Faded parents fade their children.
            var glass = Panel(c, "Glass", 0, 600, 400, 400, Color.Clear);
            glass.Alpha = 0.5f;
            Panel(glass.GameObject, "InGlass", 0, 0, 400, 400);
        }, []),

        ["fills drawn whole, gradients, the opaque kinds"] = (_ =>
        {
            var c = Canvas("C");
            var full = Panel(c, "Full", 0, 0, 200, 200);
            full.FillMethod = FillMethod.Horizontal;
            full.FillAmount = 1f;
            var notFilled = Panel(c, "NoMethod", 200, 0, 200, 200);
            notFilled.FillAmount = 0.3f;          // a fill amount without a fill method draws the whole
            Panel(c, "Gradient", 400, 0, 200, 200).GradientBottom = new Color(10, 10, 10);
            var roundGradient = Panel(c, "RoundGradient", 600, 0, 200, 200);
            roundGradient.GradientBottom = new Color(0, 0, 0, 0);   // a rounded panel draws its colour only
            roundGradient.CornerRadius = 20;
            Widget<Button>(c, "Button").Place(0, 0, 0, 400, 400, 200);
            var field = Widget<InputField>(c, "Field");
            field.Place(0, 0, 400, 400, 400, 100);
            field.Color = Color.White;
            var list = Widget<ScrollList>(c, "List");
            list.Place(0, 0, 800, 400, 400, 400);
            list.Color = Solid;
        }, [new(0, 0, 100, 100), new(100, 0, 100, 100), new(200, 0, 100, 100), new(301, 11, 98, 78),
            new(15, 201, 170, 98), new(210, 201, 180, 48), new(400, 200, 200, 200)]),

        ["rounded corners leave the wider straight band, a pixel in"] = (_ =>
        {
            var c = Canvas("C");
            Panel(c, "Wide", 0, 0, 400, 100).CornerRadius = 20;
            Panel(c, "Tall", 1000, 0, 100, 400).CornerRadius = 20;
            Panel(c, "Square", 0, 600, 200, 200).CornerRadius = 20;
            Panel(c, "Pill", 1200, 0, 400, 100).CornerRadius = 80;   // no more than half the shorter side
        }, [new(11, 1, 178, 48), new(501, 11, 48, 178), new(1, 311, 98, 78), new(626, 1, 148, 48)]),

        ["hidden, switched off, faded out, on a switched-off canvas"] = (_ =>
        {
            var c = Canvas("C");
            var holder = Panel(c, "Holder", 0, 0, 400, 400, Color.Clear);
            Panel(holder.GameObject, "Inactive", 0, 0, 100, 100).GameObject.SetActive(false);
            var closed = Panel(holder.GameObject, "Closed", 0, 0, 100, 100, Color.Clear);
            Panel(closed.GameObject, "InClosed", 100, 0, 100, 100);
            closed.GameObject.SetActive(false);
            // A switched-off element is not drawn, and what it holds lays out in its parent's place.
            var off = Panel(holder.GameObject, "Off", 300, 300, 10, 10);
            off.Enabled = false;
            Widget<Image>(off.GameObject, "InOff").Stretch();
            var plain = new GameObject("Group", holder.Transform);
            Widget<Image>(plain, "InGroup").Stretch(0, 0, 200, 200);
            Panel(c, "Gone", 1000, 0, 100, 100).Alpha = 0f;
            var fadedOut = Panel(c, "FadedOut", 1200, 0, 200, 200, Color.Clear);
            fadedOut.Alpha = 0f;
            Panel(fadedOut.GameObject, "InFadedOut", 0, 0, 100, 100);
            var second = Canvas("Second", 1);
            Panel(second, "OnSwitchedOff", 0, 600, 200, 200);
            second.GetComponent<Canvas>()!.Enabled = false;
        }, [new(0, 0, 200, 200), new(0, 0, 100, 100)]),

        ["clipped by a clipping parent, not by a plain one"] = (_ =>
        {
            var c = Canvas("C");
            var clip = Panel(c, "Clip", 0, 0, 400, 400, Color.Clear);
            clip.ClipChildren = true;
            Panel(clip.GameObject, "Overflowing", 200, 200, 400, 400);
            Panel(clip.GameObject, "Outside", 600, 0, 100, 100);
            var inner = Panel(clip.GameObject, "InnerClip", 100, 100, 200, 600, Color.Clear);
            inner.ClipChildren = true;
            Panel(inner.GameObject, "Deep", -100, 0, 400, 400);
            var plain = Panel(c, "Plain", 1000, 0, 100, 100, Color.Clear);
            Panel(plain.GameObject, "Spilling", 0, 0, 400, 400);
        }, [new(100, 100, 99, 99), new(51, 51, 98, 148), new(500, 0, 200, 200)]),

        ["at least a whole pixel either way"] = (_ =>
        {
            var c = Canvas("C");
            Panel(c, "Dot", 10, 10, 2, 2);
            Panel(c, "Narrow", 20, 10, 1, 2);
            Panel(c, "Flat", 30, 10, 2, 1);
        }, [new(5, 5, 1, 1)]),

        ["of stacked dialogs only the topmost"] = (_ =>
        {
            var lower = Panel(Canvas("Lower", 1), "LowerShade", 0, 0, 0, 0, new Color(0, 0, 0, 150));
            lower.Stretch();
            lower.ScreenShade = true;
            Panel(lower.GameObject, "LowerCard", 100, 100, 400, 400);
            var upper = Panel(Canvas("Upper", 2), "UpperShade", 0, 0, 0, 0, new Color(0, 0, 0, 150));
            upper.Stretch();
            upper.ScreenShade = true;
            Panel(upper.GameObject, "UpperCard", 1000, 100, 400, 400);
        }, [new(500, 50, 200, 200)]),

        ["nothing while an opaque backdrop comes up"] = (_ =>
        {
            Panel(Canvas("Menu"), "Header", 0, 0, 400, 100);
            var back = Panel(Canvas("Wheel", 1), "Backdrop", 0, 0, 0, 0);
            back.Stretch();
            back.Backdrop = true;
            Panel(back.GameObject, "Card", 100, 100, 400, 400);
        }, []),
    };

    public static TheoryData<string> CaseNames => new(Cases.Keys);

    static RectF Rounded(RectF r) => new(MathF.Round(r.X, 2), MathF.Round(r.Y, 2), MathF.Round(r.Width, 2), MathF.Round(r.Height, 2));

    static List<RectF> Covered(TestHost t)
    {
        var into = new List<RectF>();
        t.Rt.UI.CollectOpaque(into);
        return into.Select(Rounded).ToList();
    }

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void The_3D_view_is_left_unshaded_only_under_interface_that_paints_every_pixel(string name)
    {
        var (build, covered) = Cases[name];
        using var t = new TestHost();
        t.Host.Platform.ScreenWidth = 960;
        t.Host.Platform.ScreenHeight = 540;
        t.Load("S", _ => build(t));
        t.Frames(2);
        Assert.Equal(covered, Covered(t));
    }

    [Fact]
    public void A_button_held_down_covers_its_shrunk_face_and_its_whole_face_once_let_go()
    {
        using var t = new TestHost();
        t.Host.Platform.ScreenWidth = 960;
        t.Host.Platform.ScreenHeight = 540;
        Button b = null!;
        t.Load("S", _ => b = (Button)Widget<Button>(Canvas("C"), "B").Place(0.5f, 0.5f, 0, 0, 400, 200));
        t.Frames(2);
        Assert.Equal([new RectF(395, 221, 170, 98)], Covered(t));
        Down(t, new System.Numerics.Vector2(480, 270));
        Assert.True(b.IsPressedDown);
        Assert.Equal([new RectF(400, 223.5f, 160, 93)], Covered(t));
        Up(t, new System.Numerics.Vector2(480, 270));
        Assert.Equal([new RectF(395, 221, 170, 98)], Covered(t));
    }
}
