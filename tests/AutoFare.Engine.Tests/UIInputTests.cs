/*
 * Drives the interface with simulated pointer, wheel, key and text input and checks which widget
 * reacts. Each test opens its own TestHost, builds canvases and widgets inside Load, and runs a
 * frame so that the widgets have rectangles before anything is aimed at them. Input then goes in
 * either through the kit's Click, Down and Up or straight into t.Rt.Input followed by a frame, and
 * the results are read from click counts, offsets, texts and values. Several tests switch an
 * object off without a frame in between, to show that the state at the moment of the press counts
 * and not just the last layout.
 */
using System.Numerics;
using AutoFare.Engine.Input;
using AutoFare.Engine.UI;
using static AutoFare.Engine.Tests.UITestKit;

namespace AutoFare.Engine.Tests;

public class UIInputTests
{
    [Fact]
    public void A_press_goes_to_the_topmost_button_later_siblings_and_higher_canvases_first()
    {
        // Sorted and Plain share one rectangle on two canvases, and Over lies within Under on one
        // canvas, so each of the three clicks has one possible winner if the order is right.
        using var t = new TestHost();
        Button under = null!, over = null!, sorted = null!, plain = null!;
        t.Load("S", _ =>
        {
            var top = Canvas("Top", sortOrder: 10); // built first, drawn last
            sorted = Widget<Button>(top, "Sorted");
            sorted.Place(0, 0, 1000, 0, 200, 200);
            var c = Canvas("Main");
            under = Widget<Button>(c, "Under");
            under.Place(0, 0, 0, 0, 400, 400);
            over = Widget<Button>(c, "Over");
            over.Place(0, 0, 100, 100, 100, 100);
            plain = Widget<Button>(c, "Plain");
            plain.Place(0, 0, 1000, 0, 200, 200);
        });
        t.Frame();
        // (150,150) lies in both Under and Over, and Over wins as the later sibling. (50,50) lies
        // only in Under. (1100,100) lies in Sorted and Plain, and sort order 10 wins although that
        // canvas was built first.
        Click(t, new Vector2(150, 150));
        Click(t, new Vector2(50, 50));
        Click(t, new Vector2(1100, 100));
        Assert.Equal(1, over.Clicks);
        Assert.Equal(1, under.Clicks);
        Assert.Equal(1, sorted.Clicks);
        Assert.Equal(0, plain.Clicks);
    }

    [Fact]
    public void A_disabled_button_blocks_what_is_beneath_but_does_not_click()
    {
        using var t = new TestHost();
        Button under = null!, disabled = null!;
        var heard = 0;
        t.Load("S", _ =>
        {
            var c = Canvas("Main");
            under = Widget<Button>(c, "Under");
            under.Place(0, 0, 0, 0, 400, 400);
            disabled = Widget<Button>(c, "Disabled");
            disabled.Place(0, 0, 0, 0, 400, 400);
            disabled.Interactable = false;
            disabled.AddListener(() => heard++);
        });
        t.Frame();
        Click(t, new Vector2(100, 100));
        // Calling Click directly passes by the pointer code, so this shows that the button itself
        // refuses while Interactable is false, and its listener stays silent too.
        disabled.Click();
        Assert.Equal(0, under.Clicks);
        Assert.Equal(0, disabled.Clicks);
        Assert.Equal(0, heard);
        Assert.True(t.Rt.UI.IsPointerOverUI(new Vector2(100, 100)));
    }

    [Fact]
    public void A_release_outside_the_button_or_after_it_was_hidden_does_not_click()
    {
        using var t = new TestHost();
        Button b = null!;
        t.Load("S", _ => { b = Widget<Button>(Canvas("Main"), "B"); b.Place(0, 0, 0, 0, 200, 200); });
        t.Frame();
        Down(t, new Vector2(100, 100));
        Assert.True(b.IsPressedDown);
        // The click needs the release on the button as well. Letting go at (600,600) ends the
        // press without counting it.
        Up(t, new Vector2(600, 600));
        Assert.False(b.IsPressedDown);
        Down(t, new Vector2(100, 100));
        // Hiding the button between press and release must drop the press, even though the pointer
        // comes up at the very same point.
        b.GameObject.SetActive(false);
        Up(t, new Vector2(100, 100));
        Assert.Equal(0, b.Clicks);
        // Shown again, one full click counts exactly once, so the abandoned presses left nothing
        // behind.
        b.GameObject.SetActive(true);
        t.Frame();
        Click(t, b);
        Assert.Equal(1, b.Clicks);
    }

    [Fact]
    public void A_press_goes_through_what_takes_no_presses_and_only_where_the_button_is_now()
    {
        using var t = new TestHost();
        Button b = null!;
        var any = new List<Button>();
        t.Load("S", _ =>
        {
            var c = Canvas("Main");
            b = Widget<Button>(c, "B");
            b.Place(0, 0, 0, 0, 200, 200);
            Widget<Image>(c, "Picture").Place(0, 0, 0, 0, 400, 400); // drawn over it, takes no presses
        });
        // AnyClicked is static and outlives this test, so the handler has to come off in the
        // finally block even when an assertion throws. The second any.Add is a new delegate, but
        // it equals the first in target and method, so the removal finds it.
        Button.AnyClicked += any.Add;
        try
        {
            t.Frame();
            Assert.True(t.Rt.UI.IsPointerOverUI(new Vector2(100, 100)));
            // (300,300) is inside the picture but outside the 200 by 200 button, so a picture
            // alone does not count as interface under the pointer.
            Assert.False(t.Rt.UI.IsPointerOverUI(new Vector2(300, 300)));
            // Held down over nothing, then let go: nothing is pressed.
            Down(t, new Vector2(900, 900));
            t.Frames(2);
            Up(t, new Vector2(900, 900));
            Click(t, new Vector2(100, 100));
            Assert.Equal(1, b.Clicks);
            Assert.Single(any, x => ReferenceEquals(x, b)); // other tests' buttons may click meanwhile
            // After the move and a frame the button covers x 600 to 800. The old spot must then be
            // dead and only the new one may raise the count.
            b.Place(0, 0, 600, 0, 200, 200);
            t.Frame();
            Click(t, new Vector2(100, 100));
            Assert.Equal(1, b.Clicks);
            Assert.False(t.Rt.UI.IsPointerOverUI(new Vector2(100, 100)));
            Click(t, new Vector2(700, 100));
            Assert.Equal(2, b.Clicks);
            b.GameObject.SetActive(false);
            t.Frame();
            Assert.False(t.Rt.UI.IsPointerOverUI(new Vector2(700, 100)));
        }
        finally
        {
            Button.AnyClicked -= any.Add;
        }
    }

    [Fact]
    public void The_wheel_scrolls_the_list_under_the_pointer_only()
    {
        using var t = new TestHost();
        ScrollList list = null!;
        t.Load("S", _ =>
        {
            var c = Canvas("Main");
            list = (ScrollList)Widget<ScrollList>(c, "List").Place(0, 0, 0, 0, 400, 400);
            list.ContentHeight = 1000;
            Widget<Image>(list.GameObject, "Content").Place(0, 0, 0, 0, 400, 1000);
            Widget<Button>(c, "Beside").Place(0, 0, 600, 0, 200, 200);
        });
        t.Frame();
        // Runs a frame by hand, because the wheel amount travels in the RawFrame given to
        // BeginFrame. The pointer is set first so that the frame sees the wheel at that place.
        void Wheel(Vector2 at, float amount)
        {
            var rt = t.Rt;
            rt.Input.SetPointer(at);
            rt.Input.BeginFrame(new InputState.RawFrame { Wheel = amount, ScreenHeight = rt.App.ScreenHeight }, [], [], "", [], [], 1f / 60f);
            rt.Loop.RunFrame(1f / 60f, rt.Graphics, draw: true);
        }
        Wheel(new Vector2(700, 100), -1f);
        Assert.Equal(0f, list.Offset);
        Wheel(new Vector2(200, 200), 0f);
        Assert.Equal(0f, list.Offset);
        // A wheel step of -1 scrolls down by 80 units. The content is 600 longer than the list, so
        // the end does not cut the step short.
        Wheel(new Vector2(200, 200), -1f);
        Assert.Equal(80f, list.Offset);
        // An inactive list must keep its offset, even with the wheel turned where it used to be.
        list.GameObject.SetActive(false);
        t.Frame();
        Wheel(new Vector2(200, 200), -1f);
        Assert.Equal(80f, list.Offset);
    }

    [Fact]
    public void The_wheel_scrolls_the_innermost_list_under_the_pointer_and_passes_over_one_switched_off_since_the_layout()
    {
        using var t = new TestHost();
        ScrollList outer = null!, inner = null!;
        t.Load("S", _ =>
        {
            // Outer shows y 0 to 400 of its 1000 high content. Inside that content Inner takes y 0
            // to 200 and the button y 250 to 350, so the pointer's height picks the target.
            outer = (ScrollList)Widget<ScrollList>(Canvas("Main"), "Outer").Place(0, 0, 0, 0, 400, 400);
            outer.ContentHeight = 1000;
            var content = Widget<Image>(outer.GameObject, "Content").Place(0, 0, 0, 0, 400, 1000);
            inner = (ScrollList)Widget<ScrollList>(content.GameObject, "Inner").Place(0, 0, 0, 0, 400, 200);
            inner.ContentHeight = 600;
            Widget<Image>(inner.GameObject, "InnerContent").Place(0, 0, 0, 0, 400, 600);
            Widget<Button>(content.GameObject, "InList").Place(0, 0, 0, 250, 400, 100);
        });
        t.Frame();
        void Wheel(Vector2 at)
        {
            var rt = t.Rt;
            rt.Input.SetPointer(at);
            rt.Input.BeginFrame(new InputState.RawFrame { Wheel = -1f, ScreenHeight = rt.App.ScreenHeight }, [], [], "", [], [], 1f / 60f);
            rt.Loop.RunFrame(1f / 60f, rt.Graphics, draw: true);
        }
        // Both lists lie under (200,100). The innermost takes the whole step, and Outer does not
        // move along with it.
        Wheel(new Vector2(200, 100));
        Assert.Equal((0f, 80f), (outer.Offset, inner.Offset));
        // Over a button of the outer list: the button takes no wheel, the list beneath it does.
        Wheel(new Vector2(200, 300));
        Assert.Equal((80f, 80f), (outer.Offset, inner.Offset));
        // No frame runs between this and the wheel, so the last layout still holds Inner. Moved up
        // by 80 with Outer's content, it spans y -80 to 120, and y 50 is over it before and after
        // that move. The step must pass on to Outer, from 80 to 160.
        inner.Enabled = false;
        Wheel(new Vector2(200, 50));
        Assert.Equal((160f, 80f), (outer.Offset, inner.Offset));
    }

    [Fact]
    public void Dragging_a_list_moves_its_content_with_the_pointer_within_the_content_s_length()
    {
        using var t = new TestHost();
        ScrollList list = null!;
        Image content = null!;
        t.Load("S", _ =>
        {
            // The list is 300 high and its content 1000, so the offset can run from 0 to 700.
            list = (ScrollList)Widget<ScrollList>(Canvas("Main"), "List").Place(0, 0, 100, 100, 400, 300);
            list.ContentHeight = 1000;
            content = (Image)Widget<Image>(list.GameObject, "Content").Place(0, 0, 0, 0, 400, 1000);
        });
        t.Frame();
        Down(t, new Vector2(300, 350));
        // Up scrolls down by as much; past an end it stops there, and goes on from where the pointer is now.
        foreach (var (y, offset) in new[] { (250f, 100f), (150f, 200f), (200f, 150f), (-900f, 700f), (-800f, 600f), (1000f, 0f), (350f, 650f) })
        {
            // Each step adds the previous y less the new y and then clamps. From 150, moving from
            // y 200 to -900 asks for 1250 and stops at 700. Going on to -800 gives 600 at once,
            // because the 550 beyond the end is not owed back.
            t.Rt.Input.SetPointer(new Vector2(300, y));
            t.Frame();
            Assert.Equal(offset, list.Offset);
            // The pointer rests in this second frame, so the offset stays and the content's
            // rectangle can be read with the scroll applied: the list's top at 100 less the
            // offset.
            t.Frame();
            Assert.Equal(100f - offset, content.Rect.Y);
        }
        // The release is at the y of the last step, so it adds no scroll of its own. If the drag
        // went on, the move to y 100 would push the offset from 650 to its end at 700.
        Up(t, new Vector2(300, 350));
        // Released: moving no longer scrolls.
        t.Rt.Input.SetPointer(new Vector2(300, 100));
        t.Frame();
        Assert.Equal(650f, list.Offset);
        // Content shorter than the list does not scroll; a list with no content scrolls nothing.
        list.ContentHeight = 200;
        // With 200 units of content in a 300 high list the largest offset is 0, so the 50 is
        // clamped away.
        list.ScrollTo(50);
        Assert.Equal(0f, list.Offset);
        // The scroll range comes from ContentHeight and not from the child, so ScrollTo still
        // reaches 50 after the content object is destroyed.
        Scenes.GameObject.Destroy(content.GameObject);
        t.Frame();
        list.ContentHeight = 1000;
        list.ScrollTo(50);
        Assert.Equal(50f, list.Offset);
    }

    /// <summary>
    /// Follows one Go button through a chain of states, so its click count is cumulative and each
    /// expected number includes the presses before it.
    /// </summary>
    [Fact]
    public void Enter_or_the_pad_s_A_press_a_button_kept_out_of_the_focus_unless_a_control_or_a_field_takes_the_keys()
    {
        using var t = new TestHost();
        Button go = null!, other = null!;
        InputField field = null!;
        t.Load("S", _ =>
        {
            var c = Canvas("Main");
            go = Widget<Button>(c, "Go");
            go.Place(0, 0, 100, 100, 300, 100);
            // Go and the field are both kept out of key navigation, and Other starts switched off.
            // No control is reachable by keys at first, which is what lets PressOnSubmit act on
            // its target.
            go.Navigable = false;
            c.AddComponent<PressOnSubmit>().Target = go;
            other = Widget<Button>(c, "Other");
            other.Place(0, 0, 100, 400, 300, 100);
            field = Widget<InputField>(c, "Name");
            field.Place(0, 0, 100, 700, 300, 100);
            field.Navigable = false;
            other.GameObject.SetActive(false);
        });
        t.Frame();
        // A frame with the key down and one with it up make every call a fresh press. Without the
        // second frame the next call could look like the same key still held.
        void Press(Action<bool> key) { key(true); t.Frame(); key(false); t.Frame(); }
        Press(d => t.Rt.Input.SetKey(Key.Enter, d));
        Assert.Equal(1, go.Clicks);
        Press(d => t.Rt.Input.SetGamepadButton(GamepadButton.South, d));
        Assert.Equal(2, go.Clicks);
        // A control the keys can reach takes Enter instead.
        other.GameObject.SetActive(true);
        // The frame lets navigation take in Other before Enter comes. Go's count then has to stay
        // at 2.
        t.Frame();
        Press(d => t.Rt.Input.SetKey(Key.Enter, d));
        Assert.Equal(2, go.Clicks);
        other.GameObject.SetActive(false);
        // So does a field being typed in.
        Click(t, field);
        Assert.True(field.IsFocused);
        Press(d => t.Rt.Input.SetKey(Key.Enter, d));
        Assert.Equal(2, go.Clicks);
        // A click on an empty spot makes sure that no field holds the keys, so Enter reaches Go
        // again.
        Click(t, new Vector2(1500, 900));
        Press(d => t.Rt.Input.SetKey(Key.Enter, d));
        Assert.Equal(3, go.Clicks);
        // A hidden button is not pressed.
        go.GameObject.SetActive(false);
        Press(d => t.Rt.Input.SetKey(Key.Enter, d));
        Assert.Equal(3, go.Clicks);
    }

    [Fact]
    public void A_button_hidden_since_the_last_layout_takes_no_press_and_the_one_beneath_does()
    {
        using var t = new TestHost();
        Button below = null!, above = null!;
        t.Load("S", _ =>
        {
            var c = Canvas("Main");
            below = Widget<Button>(c, "Below");
            // Both buttons have the same rectangle, so whichever is active and on top decides the
            // answer at (250,200).
            below.Place(0, 0, 100, 100, 300, 200);
            above = Widget<Button>(c, "Above");
            above.Place(0, 0, 100, 100, 300, 200);
            Widget<Image>(c, "Picture").Place(0, 0, 800, 100, 300, 200);
        });
        t.Frame();
        var ui = t.Rt.UI;
        Assert.True(ui.IsPointerOverUI(new Vector2(250, 200)));
        Assert.False(ui.IsPointerOverUI(new Vector2(950, 200)));  // a picture takes no presses
        // No frame follows any of these switches, so the queries still work from the old layout
        // and must look at whether an object is active now.
        above.GameObject.SetActive(false);
        Assert.True(ui.IsPointerOverUI(new Vector2(250, 200)));   // the one beneath
        below.GameObject.SetActive(false);
        Assert.False(ui.IsPointerOverUI(new Vector2(250, 200)));
        below.GameObject.SetActive(true);
        Click(t, new Vector2(250, 200));
        Assert.Equal((1, 0), (below.Clicks, above.Clicks));
    }

    [Fact]
    public void The_loading_cover_fills_the_screen_and_takes_every_press()
    {
        // The cover is given no placement and must fill the canvas by itself. It sits on a canvas
        // with sort order 10, above the button's.
        using var t = new TestHost();
        Button b = null!;
        LoadingOverlay cover = null!;
        t.Load("S", _ =>
        {
            b = Widget<Button>(Canvas("Main"), "B");
            b.Place(0, 0, 100, 100, 300, 200);
            cover = Widget<LoadingOverlay>(Canvas("Cover", 10), "Loading");
        });
        t.Frame();
        Assert.Equal(t.Rt.UI.CanvasRect, cover.Rect);
        Assert.Equal(1, t.Rt.UI.LayersOver);
        var g = (Graphics.NullGraphics)t.Rt.Graphics;
        // NullGraphics gathers drawn text only into a list it has been given, so one is set just
        // for this frame and taken away afterwards.
        g.TextLog = new();
        t.Frame();
        Assert.Contains("Loading...", g.TextLog);
        g.TextLog = null;
        Click(t, new Vector2(250, 200));
        Assert.Equal(0, b.Clicks);
        // With the cover gone the same click reaches the button, which shows that the cover had
        // stopped it and not the position.
        cover.GameObject.SetActive(false);
        t.Frame();
        Click(t, new Vector2(250, 200));
        Assert.Equal(1, b.Clicks);
    }

    [Fact]
    public void A_click_released_before_the_next_frame_clicks_the_button_once()
    {
        using var t = new TestHost();
        Button b = null!;
        t.Load("S", _ => { b = Widget<Button>(Canvas("Main"), "B"); b.Place(0, 0, 0, 0, 200, 200); });
        t.Frame();
        t.Rt.Input.SetPointer(new Vector2(100, 100));
        t.Rt.Input.QueueMouseButtonPress(MouseButton.Left); // the host's poll sees the button up again
        // Press and release both come from the queue. Several frames run so that both can be
        // handled, and so that a press handled again in a later frame would show as a second
        // click.
        t.Frame();
        t.Frame();
        t.Frame();
        Assert.Equal(1, b.Clicks);
    }

    /// <summary>
    /// A minimal overlay that captures from the moment it is made and counts what it is sent, so
    /// tests can tell input that was handed over from input that was lost.
    /// </summary>
    sealed class FullScreenAd : IInputCapture
    {
        public bool CapturesInput { get; set; } = true;
        public int Downs, Ups;
        public void PointerDown(Vector2 screen) => Downs++;
        public void PointerUp(Vector2 screen) => Ups++;
    }

    [Fact]
    public void A_capturing_overlay_takes_every_press_and_the_game_reads_no_input()
    {
        using var t = new TestHost();
        Button b = null!;
        t.Load("S", _ => { b = Widget<Button>(Canvas("Main"), "B"); b.Place(0, 0, 0, 0, 200, 200); });
        t.Frame();
        var ad = new FullScreenAd();
        // A press under way when the overlay comes up is let go there, without a click.
        Down(t, new Vector2(100, 100));
        // The overlay arrives between press and release. The next frame must release the button,
        // and the coming pointer up belongs to the overlay.
        t.Rt.UI.AddCapture(ad);
        t.Frame();
        Assert.False(b.IsPressedDown);
        Up(t, new Vector2(100, 100));
        t.Rt.Input.SetKey(Key.W, true);
        Down(t, new Vector2(100, 100));
        Assert.False(b.IsPressedDown);
        Up(t, new Vector2(100, 100));
        t.Frames(2);
        Assert.Equal(0, b.Clicks);
        // One more up than downs: the first press went to the button before the overlay came, but
        // its release went to the overlay.
        Assert.Equal((1, 2), (ad.Downs, ad.Ups));
        Assert.True(t.Rt.Input.Blocked);
        Assert.True(t.Rt.UI.InputCaptured);
        // W is physically held here, yet key, axis and mouse all read as idle. Blocking hides the
        // state without clearing it.
        Assert.False(t.Rt.Input.GetKey(Key.W));
        Assert.Equal(0f, t.Rt.Input.GetAxis("Vertical"));
        Assert.False(t.Rt.Input.GetMouseButton(MouseButton.Left));

        ad.CapturesInput = false;
        t.Frame();
        Assert.False(t.Rt.UI.InputCaptured);
        Assert.False(t.Rt.Input.Blocked);
        // W was never let go, so it reads as held again as soon as the capture ends, without a new
        // press.
        Assert.True(t.Rt.Input.GetKey(Key.W));
        Click(t, b);
        Assert.Equal(1, b.Clicks);
    }

    /// <summary>
    /// Walks through the life of one focus request: waiting under a cover, granted when the cover
    /// goes, used up by Enter, and made anew when the dialog is shown again.
    /// </summary>
    [Fact]
    public void A_field_that_focuses_when_shown_takes_typing_and_enter_once_no_dialog_covers_it()
    {
        using var t = new TestHost();
        Scenes.GameObject dialog = null!, cover = null!;
        InputField field = null!;
        string? submitted = null;
        t.Load("S", _ =>
        {
            dialog = new Scenes.GameObject("Dialog", Canvas("Main").Transform);
            field = Widget<InputField>(dialog, "Name");
            field.Place(0.5f, 0.5f, 0, 0, 600, 100);
            field.FocusWhenShown = true;
            field.Submitted += v => submitted = v;
            dialog.SetActive(false);
            // Another dialog's full-screen shade over it, on a higher canvas.
            cover = Canvas("Over", sortOrder: 5);
            // An image lets presses through unless RaycastTarget is set. The shade needs it to
            // count as covering the field.
            var shade = Widget<Image>(cover, "Shade");
            shade.Stretch();
            shade.RaycastTarget = true;
        });
        t.Frame();
        Assert.False(field.IsFocused);
        // The field is shown but covered, so it must not take the keys. The request is kept rather
        // than dropped: hiding the cover below is enough to grant it.
        dialog.SetActive(true);
        t.Frame();
        t.Frame();
        Assert.False(field.IsFocused);

        cover.SetActive(false);
        t.Frame();
        t.Frame();
        Assert.True(field.IsFocused);
        t.Rt.Input.TypeText("Ravi");
        t.Frame();
        Assert.Equal("Ravi", field.Text);
        t.Rt.Input.SetKey(Key.Enter, true);
        t.Frame();
        t.Rt.Input.SetKey(Key.Enter, false);
        Assert.Equal("Ravi", submitted);
        Assert.False(field.IsFocused);
        t.Frames(2);
        Assert.False(field.IsFocused); // it took the keys once when shown, not again after Enter

        // Shown again, it has the keys again.
        dialog.SetActive(false);
        t.Frame();
        dialog.SetActive(true);
        t.Frame();
        t.Frame();
        Assert.True(field.IsFocused);
    }

    [Fact]
    public void An_input_field_takes_typing_backspace_and_enter_once_focused()
    {
        using var t = new TestHost();
        InputField field = null!;
        string? ended = null;
        var changes = new List<string>();
        t.Load("S", _ =>
        {
            field = Widget<InputField>(Canvas("Main"), "Name");
            field.Place(0.5f, 0.5f, 0, 0, 600, 100);
            field.CharacterLimit = 5;
            field.EndEdit += v => ended = v;
            field.ValueChanged += changes.Add;
        });
        t.Frame();
        // Text typed while no field has the focus is thrown away and not saved up for the field
        // that gets the focus next.
        t.Rt.Input.TypeText("ignored");
        t.Frame();
        Assert.Equal("", field.Text);
        Click(t, field);
        Assert.True(field.IsFocused);
        // The control character in the middle is left out, and the letter after it still arrives.
        t.Rt.Input.TypeText("Ab\u0007c");
        t.Frame();
        Assert.Equal("Abc", field.Text);
        // Three letters are there and the limit is 5, so only d and e of the five typed letters
        // fit. The rest is cut and the text is not refused as a whole.
        t.Rt.Input.TypeText("defgh");
        t.Frame();
        Assert.Equal("Abcde", field.Text);
        t.Rt.Input.SetKey(Key.Backspace, true);
        t.Frame();
        t.Frame(); // held, not pressed again
        t.Rt.Input.SetKey(Key.Backspace, false);
        t.Frame();
        Assert.Equal("Abcd", field.Text);
        // Enter raises EndEdit with the text and gives up the focus, so the x typed next goes
        // nowhere.
        t.Rt.Input.SetKey(Key.Enter, true);
        t.Frame();
        t.Rt.Input.SetKey(Key.Enter, false);
        Assert.Equal("Abcd", ended);
        Assert.False(field.IsFocused);
        t.Rt.Input.TypeText("x");
        t.Frame();
        Assert.Equal("Abcd", field.Text);
        // One event per change of the text, not per letter: the five letters typed in one frame
        // give a single entry, and typing without focus gives none.
        Assert.Equal(new[] { "Abc", "Abcde", "Abcd" }, changes);
        field.Text = "Abcd"; // the same text again is no change
        Assert.Equal(3, changes.Count);
        // Null is stored as an empty string, so readers of Text need no null check.
        field.Text = null!;
        Assert.Equal("", field.Text);
        // Backspace in an empty field does nothing (and breaks nothing).
        Click(t, field);
        t.Rt.Input.SetKey(Key.Backspace, true);
        t.Frame();
        t.Rt.Input.SetKey(Key.Backspace, false);
        t.Frame();
        Assert.Equal("", field.Text);
        // An exception inside a frame might be caught and logged instead of failing the test, so
        // the log is searched for errors too.
        Assert.DoesNotContain(t.Rt.Log.Lines, l => l.Level == Diagnostics.LogLevel.Error);
        field.Interactable = false;
        t.Frame();
        Assert.DoesNotContain(field, t.Rt.UI.Navigation.Candidates);
    }

    [Fact]
    public void Editing_never_splits_a_character_made_of_two_code_units()
    {
        using var t = new TestHost();
        InputField field = null!;
        t.Load("S", _ => { field = Widget<InputField>(Canvas("Main"), "F"); field.Place(0, 0, 0, 0, 300, 100); field.CharacterLimit = 5; });
        t.Frame();
        Click(t, field);
        // The taxi is a surrogate pair, so this is three letters in four chars. Removing a single
        // char would leave half a pair in the text.
        t.Rt.Input.TypeText("ab🚕");
        t.Frame();
        Assert.Equal("ab🚕", field.Text);
        t.Rt.Input.SetKey(Key.Backspace, true);
        t.Frame();
        t.Rt.Input.SetKey(Key.Backspace, false);
        Assert.Equal("ab", field.Text);
        field.Text = "abcd🚕"; // five letters, six code units: within the limit
        Assert.Equal("abcd🚕", field.Text);
        // Six letters against a limit of 5: the taxi goes as a whole, and no lone half of it fills
        // up the space.
        field.Text = "abcde🚕";
        Assert.Equal("abcde", field.Text);
    }

    // The name field's limit counts what a player sees as one letter, as the services count a name.
    [Theory]
    [InlineData("Nguyễn Thị Minh Khai", 25, "Nguyễn Thị Minh Khai")]
    [InlineData("Nguye\u0302\u0303n Thi\u0323 Minh Khai Pha\u0323m", 25, "Nguye\u0302\u0303n Thi\u0323 Minh Khai Pha\u0323m")]
    [InlineData("Александр Сергеевич Пушкин", 25, "Александр Сергеевич Пушки")]
    [InlineData("王小明王小明王小明王小明王小明王小明王小明王小明王小", 25, "王小明王小明王小明王小明王小明王小明王小明王小明王")]
    [InlineData("\U0001F468\u200D\U0001F469\u200D\U0001F467 fam", 3, "\U0001F468\u200D\U0001F469\u200D\U0001F467 f")]
    [InlineData("e\u0301e\u0301e\u0301", 2, "e\u0301e\u0301")]
    public void The_character_limit_counts_whole_letters(string typed, int limit, string kept)
    {
        typed = System.Text.RegularExpressions.Regex.Unescape(typed);
        kept = System.Text.RegularExpressions.Regex.Unescape(kept);
        using var t = new TestHost();
        InputField field = null!;
        t.Load("S", _ => { field = Widget<InputField>(Canvas("Main"), "F"); field.Place(0, 0, 0, 0, 300, 100); field.CharacterLimit = limit; });
        t.Frame();
        Click(t, field);
        // The text arrives in one go and its leading letters are kept. The second row is 25
        // letters in 29 chars, since four are combining marks, and stays whole. In the family row
        // the joined emoji counts as one, so with the space and the f it fills a limit of 3.
        t.Rt.Input.TypeText(typed);
        t.Frame();
        Assert.Equal(kept, field.Text);
        // Backspace takes the last letter with its marks.
        t.Rt.Input.SetKey(Key.Backspace, true);
        t.Frame();
        t.Rt.Input.SetKey(Key.Backspace, false);
        // StringInfo counts text elements, so the expected rest is all but the last one. For two
        // accented letters, four chars, a single one with its accent remains.
        var letters = new System.Globalization.StringInfo(kept);
        Assert.Equal(letters.SubstringByTextElements(0, letters.LengthInTextElements - 1), field.Text);
    }

    [Fact]
    public void Typing_does_not_reach_a_focused_field_under_a_capturing_overlay()
    {
        using var t = new TestHost();
        InputField field = null!;
        t.Load("S", _ => { field = Widget<InputField>(Canvas("Main"), "F"); field.Place(0, 0, 0, 0, 300, 100); });
        t.Frame();
        Click(t, field);
        // The field got the focus before the overlay came, so the overlay alone keeps the typed
        // text out.
        t.Rt.UI.AddCapture(new FullScreenAd());
        t.Frame();
        t.Rt.Input.TypeText("zz");
        t.Frame();
        Assert.Equal("", field.Text);
    }

    [Fact]
    public void A_press_elsewhere_takes_the_focus_away_from_a_field()
    {
        using var t = new TestHost();
        InputField field = null!;
        t.Load("S", _ => { field = Widget<InputField>(Canvas("Main"), "F"); field.Place(0, 0, 0, 0, 300, 100); });
        t.Frame();
        Click(t, field);
        Assert.True(field.IsFocused);
        Click(t, new Vector2(1500, 900));
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void A_slider_follows_the_pointer_while_dragged_and_clamps_at_its_ends()
    {
        using var t = new TestHost();
        Slider s = null!;
        var changes = new List<float>();
        t.Load("S", _ =>
        {
            s = Widget<Slider>(Canvas("Main"), "Volume");
            // The slider spans x 100 to 1100, so 100 units of pointer travel are one step of the
            // range 0 to 10.
            s.Place(0, 0, 100, 100, 1000, 50);
            s.Min = 0;
            s.Max = 10;
            s.WholeNumbers = true;
            s.ValueChanged += changes.Add;
        });
        t.Frame();
        Down(t, new Vector2(300, 125));
        Assert.Equal(2f, s.Value);
        t.Rt.Input.SetPointer(new Vector2(740, 125));
        // (740 - 100) / 1000 of 10 is 6.4, which WholeNumbers rounds to 6.
        t.Frame();
        Assert.Equal(6f, s.Value);
        t.Rt.Input.SetPointer(new Vector2(5000, 900)); // far outside: still the dragged slider
        t.Frame();
        Assert.Equal(10f, s.Value);
        t.Rt.Input.SetPointer(new Vector2(-50, 125));
        t.Frame();
        Assert.Equal(0f, s.Value);
        Up(t, new Vector2(-50, 125));
        t.Rt.Input.SetPointer(new Vector2(600, 125));
        t.Frame();
        Assert.Equal(0f, s.Value); // released: moving no longer drags
        Assert.Equal(new[] { 2f, 6f, 10f, 0f }, changes);
        // The pointer's share of the width is a share of the range, wherever it starts.
        (s.Min, s.Max) = (10f, 20f);
        // 300 is a fifth of the way along, and a fifth of the range from 10 to 20 is 2, so the
        // value is 12.
        Down(t, new Vector2(300, 125));
        Assert.Equal(12f, s.Value);
        // The same value again, also once clamped, is no change.
        changes.Clear();
        // The value is already 12, so nothing is raised. Then 25 is clamped to 20 and raises one
        // event, and setting 20 again raises none. No frame runs here, so the pointer still held
        // down cannot interfere.
        s.Value = 12f;
        s.Value = 25f;
        s.Value = 20f;
        Assert.Equal(new[] { 20f }, changes);
    }
}
