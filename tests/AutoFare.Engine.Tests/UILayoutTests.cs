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
        t.Load("S", _ => e = (Image)Widget<Image>(Canvas("C"), "E").Place(ax, ay, x, y, w, h));
        t.Frame();
        Assert.Equal(new RectF(left, top, w, h), e.Rect);
    }

    [Fact]
    public void Stretch_fills_the_parent_less_its_margins_and_children_lay_out_inside_it()
    {
        using var t = new TestHost();
        Image panel = null!, corner = null!;
        t.Load("S", _ =>
        {
            panel = Widget<Image>(Canvas("C"), "Panel");
            panel.Stretch(10, 20, 30, 40);
            corner = Widget<Image>(panel.GameObject, "Corner");
            corner.Place(1, 1, -5, -5, 50, 50);
        });
        t.Frame();
        Assert.Equal(new RectF(10, 20, 1880, 1020), panel.Rect);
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
        Assert.Equal(width - 10 * s, screenRight.X + screenRight.Width, 1);
        Assert.Equal(10 * s, screenRight.Y, 1);
        var mid = ui.ScreenCenterOf(centre);
        Assert.Equal(width / 2f, mid.X, 1);
        Assert.Equal(height / 2f, mid.Y, 1);
        Assert.Equal(200 * s, ui.ToScreen(centre.Rect).Width, 1); // square stays square
        Assert.Equal(200 * s, ui.ToScreen(centre.Rect).Height, 1);
        var f = ui.ToScreen(full.Rect);
        Assert.Equal(new RectF(0, 0, width, height), new RectF(MathF.Round(f.X), MathF.Round(f.Y), MathF.Round(f.Width), MathF.Round(f.Height)));
    }

    [Fact]
    public void At_the_reference_size_one_unit_is_one_pixel_and_a_smaller_window_scales_down()
    {
        using var t = new TestHost();
        Assert.Equal(1f, t.Rt.UI.Scale);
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
        Widget<Button>(lower.GameObject, "Ok").Place(0.5f, 0.5f, 0, 200, 200, 80);
        t.Frames(2);
        Assert.Equal(1, DrawCallsOfAFrame(t));       // the upper shade alone
        // The lower dialog's button is not drawn, and keys cannot reach it either.
        Assert.DoesNotContain(t.Rt.UI.Navigation.Candidates, e => e.Name == "Ok");
        upper.GameObject.SetActive(false);
        t.Frame();
        Assert.Equal(4, DrawCallsOfAFrame(t));       // the lower shade, its card and its button (with its shadow) again
        Assert.Contains(t.Rt.UI.Navigation.Candidates, e => e.Name == "Ok");
        lower.ScreenShade = false;
        upper.GameObject.SetActive(true);
        t.Frames(2);
        Assert.Equal(5, DrawCallsOfAFrame(t));       // a plain panel is never hidden
    }
}

public class BackdropTests
{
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
            backdrop.Color = new Color(16, 20, 52);
            backdrop.GradientBottom = new Color(40, 18, 70);
            backdrop.Backdrop = true;
            Widget<Image>(backdrop.GameObject, "Card").Place(0.5f, 0.5f, 0, 0, 400, 300);
            Widget<Image>(Canvas("Toast", 2), "Toast").Place(0.5f, 1f, 0, -50, 400, 80);
        });
        t.Frames(2);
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
            change();
            t.Frames(2);
            drawn = prop.Drawn;
            Assert.Equal(calls, DrawCallsOfAFrame(t));
            Assert.Equal(drawn + 1, prop.Drawn);
        }
    }
}
