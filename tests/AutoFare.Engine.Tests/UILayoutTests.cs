/*
 * Checks where elements end up on the canvas and what is drawn of them: anchors and stretching,
 * scaling to the window, dialogs and backdrops that hide what lies beneath, text wrapping, and the
 * layout capture. The tests build a small scene in a TestHost, run frames to lay it out and draw
 * it, and read rectangles, draw call counts or logged text. Unless a test sets another window
 * size, positions are in the 1920 by 1080 canvas, whose origin is at the top left. State carries
 * over between the steps of a test, so a later expectation often depends on an earlier change.
 */
using AutoFare.Engine.Graphics;
using AutoFare.Engine.UI;
using static AutoFare.Engine.Tests.UITestKit;

namespace AutoFare.Engine.Tests;

public class UILayoutTests
{
    [Theory]
    [InlineData(0f, 0f, 10f, 20f, 100f, 50f, 10f, 20f)]
    [InlineData(1f, 1f, -10f, -20f, 100f, 50f, 1810f, 1010f)]
    [InlineData(0.5f, 0.5f, 0f, 0f, 200f, 100f, 860f, 490f)]
    [InlineData(1f, 0f, 0f, 40f, 300f, 80f, 1620f, 40f)]
    [InlineData(0.5f, 1f, 0f, -30f, 400f, 120f, 760f, 930f)]
    public void Place_puts_anchor_and_pivot_at_the_same_point_of_the_parent(float ax, float ay, float x, float y, float w, float h, float left, float top)
    {
        using var t = new TestHost();
        Image e = null!;
        // Place uses one pair of numbers as both anchor and pivot, so left is ax * 1920 + x - ax *
        // w. In the second row that is 1920 - 10 - 100 = 1810, and the top is 1080 - 20 - 50 =
        // 1010.
        t.Load("S", _ => e = (Image)Widget<Image>(Canvas("C"), "E").Place(ax, ay, x, y, w, h));
        t.Frame();
        Assert.Equal(new RectF(left, top, w, h), e.Rect);
    }

    // Anchors apart stretch the element over their span plus its size; the pivot is the point of the element
    // the position moves from the anchored span's same point; a scale grows or shrinks it about its centre.
    [Theory]
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, 0f, 10f, -40f, 60f, 1f, 20f, 10f, 1880f, 60f)]
    [InlineData(0.75f, 0f, 1f, 1f, 1f, 0.5f, -10f, 0f, -20f, -100f, 1f, 1450f, 50f, 460f, 980f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0f, 1f, 0f, 0f, 200f, 100f, 1f, 960f, 440f, 200f, 100f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 200f, 100f, 1.5f, 810f, 465f, 300f, 150f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 100f, 100f, 200f, 100f, 0.5f, 150f, 125f, 100f, 50f)]
    [InlineData(0.25f, 0.5f, 0.75f, 1f, 0.25f, 0.75f, 30f, -20f, 0f, 0f, 1f, 510f, 520f, 960f, 540f)]
    public void Anchors_pivot_and_scale_place_an_element_in_its_parent(float minX, float minY, float maxX, float maxY,
        float pivotX, float pivotY, float x, float y, float w, float h, float scale, float left, float top, float width, float height)
    {
        using var t = new TestHost();
        Image e = null!;
        t.Load("S", _ =>
        {
            e = Widget<Image>(Canvas("C"), "E");
            // First row: the anchors span 1920, and the size of -40 leaves a width of 1880. The
            // pivot at the middle puts left at 960 - 940 = 20. In the row with scale 1.5 a 200 by
            // 100 box centred on (960,540) becomes 300 by 150, so left is 810 and top 465.
            e.AnchorMin = new(minX, minY);
            e.AnchorMax = new(maxX, maxY);
            e.Pivot = new(pivotX, pivotY);
            e.Position = new(x, y);
            e.Size = new(w, h);
            e.Scale = scale;
        });
        t.Frame();
        Assert.Equal(new RectF(left, top, width, height), e.Rect);
    }

    [Fact]
    public void Stretch_fills_the_parent_less_its_margins_and_children_lay_out_inside_it()
    {
        using var t = new TestHost();
        Image panel = null!, corner = null!;
        t.Load("S", _ =>
        {
            panel = Widget<Image>(Canvas("C"), "Panel");
            // The margins run left, top, right, bottom: 1920 - 10 - 30 = 1880 wide and 1080 - 20 -
            // 40 = 1020 high.
            panel.Stretch(10, 20, 30, 40);
            corner = Widget<Image>(panel.GameObject, "Corner");
            corner.Place(1, 1, -5, -5, 50, 50);
        });
        t.Frame();
        Assert.Equal(new RectF(10, 20, 1880, 1020), panel.Rect);
        // The corner hangs on the panel's own right and bottom edges. 55 is its size of 50 plus
        // the offset of 5.
        Assert.Equal(new RectF(10 + 1880 - 55, 20 + 1020 - 55, 50, 50), corner.Rect);
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    [InlineData(3840, 2160)]
    [InlineData(2560, 1080)]
    [InlineData(1080, 1920)]
    [InlineData(800, 600)]
    public void Edges_stay_anchored_and_the_centre_stays_central_at_any_window_size(int width, int height)
    {
        using var t = new TestHost();
        // The window size is set before the scene is built, so the first frame already lays out
        // for it.
        t.Host.Platform.ScreenWidth = width;
        t.Host.Platform.ScreenHeight = height;
        Image right = null!, centre = null!, full = null!;
        t.Load("S", _ =>
        {
            var c = Canvas("C");
            right = (Image)Widget<Image>(c, "Right").Place(1, 0, -10, 10, 100, 100);
            centre = (Image)Widget<Image>(c, "Centre").Place(0.5f, 0.5f, 0, 0, 200, 200);
            full = (Image)Widget<Image>(c, "Full").Stretch();
        });
        t.Frame();
        var ui = t.Rt.UI;
        var s = ui.Scale;
        var screenRight = ui.ToScreen(right.Rect);
        // Offsets are in canvas units, so on the screen the gap of 10 becomes 10 times the scale.
        Assert.Equal(width - 10 * s, screenRight.X + screenRight.Width, 1);
        Assert.Equal(10 * s, screenRight.Y, 1);
        var mid = ui.ScreenCenterOf(centre);
        Assert.Equal(width / 2f, mid.X, 1);
        Assert.Equal(height / 2f, mid.Y, 1);
        // ToReference has to undo ToScreen: the centre sent to the screen and back must be where
        // it started.
        Assert.Equal(centre.Rect.Center.X, ui.ToReference(mid).X, 1);
        Assert.Equal(centre.Rect.Center.Y, ui.ToReference(mid).Y, 1);
        Assert.Equal(200 * s, ui.ToScreen(centre.Rect).Width, 1); // square stays square
        Assert.Equal(200 * s, ui.ToScreen(centre.Rect).Height, 1);
        var f = ui.ToScreen(full.Rect);
        // Scaling leaves small float errors, so the full-screen rectangle is rounded to whole
        // pixels before it is compared exactly.
        Assert.Equal(new RectF(0, 0, width, height), new RectF(MathF.Round(f.X), MathF.Round(f.Y), MathF.Round(f.Width), MathF.Round(f.Height)));
    }

    // The scale is the mean of the two ratios, capped so that the canvas keeps at least 1600 x 920 units:
    // a square or tall window gets the width's scale, a very wide one the height's.
    [Theory]
    [InlineData(1920, 1080, 1f, 1920f, 1080f)]
    [InlineData(1280, 720, 0.6667f, 1920f, 1080f)]
    [InlineData(2560, 1080, 1.1547f, 2217.0f, 935.3f)]
    [InlineData(800, 600, 0.4811f, 1662.7f, 1247.1f)]
    [InlineData(1000, 1000, 0.625f, 1600f, 1600f)]
    [InlineData(1080, 1920, 0.675f, 1600f, 2844.4f)]
    [InlineData(3440, 1080, 1.1739f, 2930.4f, 920f)]
    public void The_canvas_keeps_its_shortest_sides_at_any_window_shape(int width, int height, float scale, float canvasWidth, float canvasHeight)
    {
        using var t = new TestHost();
        t.Host.Platform.ScreenWidth = width;
        t.Host.Platform.ScreenHeight = height;
        // The mean is the geometric one: 2560 by 1080 has ratios 1.3333 and 1, and the root of
        // their product is 1.1547. For 1000 by 1000 it would be 0.694, but 1000 / 1600 = 0.625
        // caps it. For 3440 by 1080 the cap is 1080 / 920 = 1.1739.
        Assert.Equal(scale, t.Rt.UI.Scale, 3);
        var c = t.Rt.UI.CanvasRect;
        Assert.Equal((0f, 0f), (c.X, c.Y));
        // The canvas is the window divided by the scale, as in 1000 / 0.625 = 1600. It is compared
        // to whole units because the expected values are rounded.
        Assert.Equal(canvasWidth, c.Width, 0);
        Assert.Equal(canvasHeight, c.Height, 0);
    }

    [Fact]
    public void At_the_reference_size_one_unit_is_one_pixel_and_a_smaller_window_scales_down()
    {
        using var t = new TestHost();
        Assert.Equal(1f, t.Rt.UI.Scale);
        // No frame runs after the resize, so Scale and CanvasRect must follow the window size by
        // themselves.
        t.Host.Platform.ScreenWidth = 1280;
        t.Host.Platform.ScreenHeight = 720;
        Assert.Equal(2f / 3f, t.Rt.UI.Scale, 4);
        Assert.Equal(new RectF(0, 0, 1920, 1080), t.Rt.UI.CanvasRect);
    }
}

public class ScreenShadeTests
{
    [Fact]
    public void Of_stacked_dialogs_only_the_topmost_is_drawn_and_the_one_beneath_returns_when_it_closes()
    {
        using var t = new TestHost();
        Image lower = null!, upper = null!;
        t.Load("S", _ =>
        {
            lower = (Image)Widget<Image>(Canvas("Below"), "Shade").Stretch();
            Widget<Image>(lower.GameObject, "Card").Place(0.5f, 0.5f, 0, 0, 400, 300);
            upper = (Image)Widget<Image>(Canvas("Above"), "Shade").Stretch();
            lower.ScreenShade = upper.ScreenShade = true;
        });
        // This button belongs to the lower dialog, so it has to vanish and return together with
        // its shade.
        Widget<Button>(lower.GameObject, "Ok").Place(0.5f, 0.5f, 0, 200, 200, 80);
        t.Frames(2);
        Assert.Equal(1, DrawCallsOfAFrame(t));       // the upper shade alone
        // The lower dialog's button is not drawn, and keys cannot reach it either.
        Assert.DoesNotContain(t.Rt.UI.Navigation.Candidates, e => e.Name == "Ok");
        upper.GameObject.SetActive(false);
        t.Frame();
        Assert.Equal(4, DrawCallsOfAFrame(t));       // the lower shade, its card and its button (with its shadow) again
        Assert.Contains(t.Rt.UI.Navigation.Candidates, e => e.Name == "Ok");
        // The lower panel now keeps its 4 draw calls although a shade lies over it, and the upper
        // shade adds 1. An element must be marked ScreenShade itself to be hidden by another.
        lower.ScreenShade = false;
        upper.GameObject.SetActive(true);
        t.Frames(2);
        Assert.Equal(5, DrawCallsOfAFrame(t));       // a plain panel is never hidden
    }
}

public class BackdropTests
{
    /// <summary>
    /// Counts how often the 3D view is drawn. It draws nothing itself, so it adds nothing to the
    /// draw calls counted for the interface.
    /// </summary>
    sealed class Prop : Scenes.Component
    {
        public int Drawn;
        protected internal override void OnDraw3D(IGraphics g) => Drawn++;
    }

    [Fact]
    public void An_opaque_backdrop_hides_the_3D_view_and_the_interface_beneath_it_but_not_what_lies_above()
    {
        using var t = new TestHost();
        Prop prop = null!;
        Image below = null!, backdrop = null!;
        t.Load("S", _ =>
        {
            prop = new Scenes.GameObject("Prop").AddComponent<Prop>();
            t.Rt.Loop.Camera = new CameraView(new System.Numerics.Vector3(0, 4, -10), System.Numerics.Vector3.Zero, System.Numerics.Vector3.UnitY, 45f);
            below = Widget<Image>(Canvas("Menu"), "Header");
            below.Place(0.5f, 0f, 0, 50, 600, 100);
            backdrop = (Image)Widget<Image>(Canvas("Wheel", 1), "Backdrop").Stretch();
            // Both colours are opaque, which the hiding depends on. The first case below makes
            // just the lower end of the gradient translucent, and that is enough to end it.
            backdrop.Color = new Color(16, 20, 52);
            backdrop.GradientBottom = new Color(40, 18, 70);
            backdrop.Backdrop = true;
            Widget<Image>(backdrop.GameObject, "Card").Place(0.5f, 0.5f, 0, 0, 400, 300);
            Widget<Image>(Canvas("Toast", 2), "Toast").Place(0.5f, 1f, 0, -50, 400, 80);
        });
        t.Frames(2);
        // The count is taken right before the measured frame, so an unchanged number means that
        // this one frame skipped the 3D view.
        var drawn = prop.Drawn;
        Assert.Equal(3, DrawCallsOfAFrame(t));     // backdrop, its card, the toast above
        Assert.Equal(drawn, prop.Drawn);

        // Translucent, faded, short of the screen, or gone: everything beneath shows again.
        foreach (var (change, calls) in new (Action, int)[]
        {
            (() => backdrop.GradientBottom = new Color(40, 18, 70, 200), 4),
            (() => { backdrop.GradientBottom = null; backdrop.Alpha = 0.5f; }, 4),
            (() => { backdrop.Alpha = 1f; backdrop.Place(0.5f, 0.5f, 0, 0, 1900, 1080); }, 4),
            (() => { backdrop.Stretch(); backdrop.GameObject.SetActive(false); }, 2),
        })
        {
            // The changes add up, so each case first restores what the one before it altered. With
            // the header back there are 4 calls. In the last case the backdrop takes its card
            // along, which leaves the header and the toast.
            change();
            t.Frames(2);
            drawn = prop.Drawn;
            Assert.Equal(calls, DrawCallsOfAFrame(t));
            // Exactly one more: the 3D view is drawn again, once in the single frame that
            // DrawCallsOfAFrame runs.
            Assert.Equal(drawn + 1, prop.Drawn);
        }
    }
}

public class TextTests
{
    // Headless text is 0.55 of the font size a letter wide: at 20, 11 units, so 10 letters to a 110-wide line.
    [Theory]
    [InlineData("the quick brown fox jumps", new[] { "the quick", "brown fox", "jumps" })]
    [InlineData("go abcdefghijklmnop", new[] { "go", "abcdefghij", "klmnop" })]
    [InlineData("abcdefghijklmnop", new[] { "abcdefghij", "klmnop" })]
    [InlineData("one\ntwo three", new[] { "one", "two three" })]
    [InlineData("fits", new[] { "fits" })]
    // Exactly the line's width fits, joined or alone.
    [InlineData("abcd efghi jk", new[] { "abcd efghi", "jk" })]
    [InlineData("go abcdefghij", new[] { "go", "abcdefghij" })]
    public void Wrapped_text_breaks_at_words_and_a_word_too_long_for_the_line_between_letters(string content, string[] lines)
    {
        using var t = new TestHost();
        Text label = null!;
        t.Load("S", _ =>
        {
            label = Widget<Text>(Canvas("C"), "Label");
            // At 11 units a letter the width of 110 holds ten letters, spaces included. The shadow
            // is switched off so that the log holds just the lines of the text.
            label.Place(0, 0, 0, 0, 110, 200);
            (label.FontSize, label.Wrap, label.ShadowColor) = (20f, true, null);
        });
        label.Content = content;
        Assert.Equal(lines, Drawn(t));
        // A new text, width or size wraps anew.
        label.Content = "the quick";
        Assert.Equal(new[] { "the quick" }, Drawn(t));
        // 60 / 11 leaves room for five letters, so "quick" with 55 units just fits and the two
        // words part.
        label.Size = new(60, 200);
        Assert.Equal(new[] { "the", "quick" }, Drawn(t));
        // Half the font size halves the letters to 5.5 units, so the nine characters take 49.5 and
        // fit into 60 again.
        label.FontSize = 10f;
        Assert.Equal(new[] { "the quick" }, Drawn(t));
        // A line narrower than a letter takes one letter a line.
        label.Size = new(3, 200);
        label.Content = "ab";
        // Not even one letter fits into 3 units. A line has to take at least one all the same, or
        // the wrapping would never get to the end of the text.
        Assert.Equal(new[] { "a", "b" }, Drawn(t));
    }

    [Fact]
    public void A_number_shows_as_its_digits_and_no_text_as_nothing()
    {
        using var t = new TestHost();
        Text label = null!;
        t.Load("S", _ => label = Widget<Text>(Canvas("C"), "Label"));
        label.ShadowColor = null;
        Assert.Equal("", label.Content);
        label.SetNumber(-1250);
        // The number is drawn before Content is read, so drawing it does not depend on someone
        // having asked for the text first.
        Assert.Equal(new[] { "-1250" }, Drawn(t));
        Assert.Equal("-1250", label.Content);
        label.SetNumber(7);
        // Null must also drop the number set just before, or the 7 would still be drawn.
        label.Content = null!;
        Assert.Equal("", label.Content);
        Assert.Empty(Drawn(t));
    }

    /// <summary>
    /// Runs one frame and returns the text drawn in it, in drawing order. The log is taken off
    /// again so that later frames do not add to the returned list.
    /// </summary>
    static List<string> Drawn(TestHost t)
    {
        var g = (NullGraphics)t.Rt.Graphics;
        g.TextLog = new();
        t.Frame();
        var drawn = g.TextLog;
        g.TextLog = null;
        return drawn;
    }
}

public class LayoutCaptureTests
{
    [Fact]
    public void A_requested_capture_records_every_element_once_with_its_clip_layer_and_whether_it_shows()
    {
        using var t = new TestHost();
        t.Load("S", _ =>
        {
            var main = Canvas("Main");
            var list = (ScrollList)Widget<ScrollList>(main, "List").Place(0, 0, 100, 100, 400, 300);
            var content = Widget<Image>(list.GameObject, "Content").Place(0, 0, 0, 0, 400, 1000);
            Widget<Button>(content.GameObject, "InList").Place(0, 0, 0, 250, 200, 100);
            Widget<Image>(main, "Faded").Place(0, 0, 600, 100, 100, 100).Alpha = 0f;
            // Press-takers short of the whole canvas, one to the right, one below the top: no layer.
            Widget<Image>(main, "Half").Place(1, 0, 0, 0, 960, 1080).RaycastTarget = true;
            Widget<Image>(main, "Lower").Stretch(0, 100, 0, 0).RaycastTarget = true;
            // Two dialogs in their shades: the upper one hides the lower one.
            var lower = (Image)Widget<Image>(Canvas("Lower", 1), "LowerShade").Stretch();
            lower.RaycastTarget = true;
            Widget<Button>(lower.GameObject, "LowerOk").Place(0.5f, 0.5f, 0, 0, 200, 100);
            var upper = (Image)Widget<Image>(Canvas("Upper", 2), "UpperShade").Stretch();
            upper.RaycastTarget = true;
            lower.ScreenShade = upper.ScreenShade = true;
            Widget<Button>(upper.GameObject, "UpperOk").Place(0.5f, 0.5f, 0, 0, 200, 100);
        });
        var ui = t.Rt.UI;
        t.Frames(2);
        // Two frames have been laid out, yet nothing is recorded, because a capture is made only
        // on request.
        Assert.False(ui.LayoutCaptured);
        Assert.Empty(ui.CapturedLayout);

        ui.CaptureLayout();
        // CaptureLayout only places the request. The next frame does the recording, so the result
        // must not be read before then.
        Assert.False(ui.LayoutCaptured);
        t.Frame();
        Assert.True(ui.LayoutCaptured);
        var names = new[] { "List", "Content", "InList", "Faded", "Half", "Lower", "LowerShade", "LowerOk", "UpperShade", "UpperOk" };
        // Parents come before their children and lower canvases before higher ones. Hidden and
        // fully faded elements are listed as well.
        Assert.Equal(names, ui.CapturedLayout.Select(e => e.Element.Name));
        var at = ui.CapturedLayout.ToDictionary(e => e.Element.Name);
        // The list starts at y 100 and the button lies 250 further down. It reaches to 450 while
        // the clip ends at 400, and it still counts as shown because part of it is visible.
        Assert.Equal(new RectF(100, 350, 200, 100), at["InList"].Rect);
        // The list clips what lies inside it, not itself.
        Assert.Equal(new RectF(100, 100, 400, 300), at["InList"].Clip);
        Assert.Equal(new RectF(100, 100, 400, 300), at["Content"].Clip);
        // An element outside a list has a clip so wide that it cuts nothing off, which spares
        // readers a special case for no clip.
        Assert.True(at["List"].Clip.Width > 1e6f);
        Assert.True(at["Faded"].Clip.Width > 1e6f);
        // Each full-screen press-taker starts a layer, counted from itself on; the hidden dialog counts none.
        Assert.Equal(new[] { 0, 0, 0, 0, 0, 0, 0, 0, 1, 1 }, names.Select(n => at[n].Layer));
        // Faded is not shown because its alpha is 0, and the lower shade and its button because
        // the upper dialog hides them.
        Assert.Equal(new[] { true, true, true, false, true, true, false, false, true, true }, names.Select(n => at[n].Shown));

        // A capture is made once per request: the next frames keep it as it was, a new request makes it again.
        at["Faded"].Element.GameObject.SetActive(false);
        t.Frame();
        Assert.Equal(names, ui.CapturedLayout.Select(e => e.Element.Name));
        ui.CaptureLayout();
        t.Frame();
        // An inactive element is left out of a new capture altogether, unlike a faded one, which
        // is recorded as not shown.
        Assert.Equal(names.Where(n => n != "Faded"), ui.CapturedLayout.Select(e => e.Element.Name));
    }
}
