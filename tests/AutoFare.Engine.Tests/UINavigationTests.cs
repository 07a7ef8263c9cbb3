using AutoFare.Engine.Input;
using AutoFare.Engine.Scenes;
using AutoFare.Engine.UI;
using static AutoFare.Engine.Tests.UITestKit;

namespace AutoFare.Engine.Tests;

/// <summary>Keyboard and gamepad use of the interface: focus, moves, presses, back and close.</summary>
public class UINavigationTests
{
    // A 3 x 2 grid of buttons; B2 starts the focus; a dialog with its own close button can open over it.
    sealed class Screen
    {
        public readonly Dictionary<string, Button> Grid = new();
        public Button Back = null!, DialogOk = null!, DialogClose = null!;
        public Slider Volume = null!;
        public GameObject Dialog = null!;
        public int EscapesSeenByGame;
        /// <summary>Presses of the keys and pad buttons the navigation uses that reached the game all the same.</summary>
        public int NavigationSeenByGame;
    }

    sealed class EscapeWatcher : Component
    {
        public Screen? Screen;
        protected internal override void Update()
        {
            var input = Runtime.Input;
            if (input.GetKeyDown(Key.Escape)) Screen!.EscapesSeenByGame++;
            foreach (var k in new[] { Key.Up, Key.Down, Key.Left, Key.Right, Key.Enter })
                if (input.GetKeyDown(k)) Screen!.NavigationSeenByGame++;
            foreach (var b in new[] { GamepadButton.DPadUp, GamepadButton.DPadDown, GamepadButton.DPadLeft, GamepadButton.DPadRight, GamepadButton.South, GamepadButton.East })
                if (input.GetGamepadButtonDown(b)) Screen!.NavigationSeenByGame++;
        }
    }

    static (TestHost Host, Screen S) Open(bool withBack = true)
    {
        var t = new TestHost();
        var s = new Screen();
        t.Load("S", _ =>
        {
            var c = Canvas("Main");
            foreach (var (name, col, row) in new[] { ("A1", 0, 0), ("B1", 1, 0), ("C1", 2, 0), ("A2", 0, 1), ("B2", 1, 1), ("C2", 2, 1) })
            {
                var b = Widget<Button>(c, name);
                b.Place(0, 0, 200 + col * 400, 300 + row * 300, 300, 200);
                s.Grid[name] = b;
            }
            s.Grid["B2"].FirstSelected = true;
            if (withBack)
            {
                s.Back = Widget<Button>(c, "Back");
                s.Back.Place(0, 0, 20, 20, 150, 100);
                s.Back.Cancel = true;
            }
            s.Volume = Widget<Slider>(c, "Volume");
            s.Volume.Place(0, 0, 1000, 900, 400, 60);
            var dialog = Widget<Image>(c, "Dialog");
            dialog.Stretch();
            dialog.RaycastTarget = true;
            s.Dialog = dialog.GameObject;
            s.DialogOk = Widget<Button>(s.Dialog, "Ok");
            s.DialogOk.Place(0.5f, 0.5f, 0, 0, 300, 150);
            s.DialogClose = Widget<Button>(s.Dialog, "Close");
            s.DialogClose.Place(1, 0, -40, 40, 100, 100);
            s.DialogClose.Cancel = true;
            s.DialogClose.AddListener(() => s.Dialog.SetActive(false));
            s.Dialog.SetActive(false);
            new GameObject("Game").AddComponent<EscapeWatcher>().Screen = s;
        });
        t.Frame();
        return (t, s);
    }

    static void Press(TestHost t, Key k)
    {
        t.Rt.Input.SetKey(k, true);
        t.Frame();
        t.Rt.Input.SetKey(k, false);
        t.Frame();
    }

    static void Press(TestHost t, GamepadButton b)
    {
        t.Rt.Input.SetGamepadButton(b, true);
        t.Frame();
        t.Rt.Input.SetGamepadButton(b, false);
        t.Frame();
    }

    static string? Selected(TestHost t) => t.Rt.UI.Navigation.FocusVisible ? t.Rt.UI.Navigation.Selected?.GameObject.Name : null;

    [Theory]
    // The first move only shows the focus where it starts; later moves go to the nearest control that way.
    [InlineData(new[] { Key.Down }, "B2")]
    [InlineData(new[] { Key.Down, Key.Up }, "B1")]
    [InlineData(new[] { Key.Down, Key.Left }, "A2")]
    [InlineData(new[] { Key.Down, Key.Right }, "C2")]
    [InlineData(new[] { Key.Down, Key.Up, Key.Left, Key.Down }, "A2")]
    // Nothing that way: the focus stays.
    [InlineData(new[] { Key.Down, Key.Left, Key.Left }, "A2")]
    // Tab steps in drawing order (B2 then C2), Shift+Tab back.
    [InlineData(new[] { Key.Tab, Key.Tab }, "C2")]
    public void Arrows_and_tab_move_the_focus_by_place(Key[] keys, string expected)
    {
        var (t, s) = Open();
        using (t)
        {
            Assert.Null(Selected(t));
            foreach (var k in keys) Press(t, k);
            Assert.Equal(expected, Selected(t));
            Assert.Equal(0, s.NavigationSeenByGame);
        }
    }

    // From a 300 x 200 button, Down: one overlapping its column half a width aside and 300 below (counted as
    // straight ahead) before one straight below but further; one further aside is passed over for the far one.
    [Theory]
    [InlineData(250f, "Aside")]
    [InlineData(450f, "Below")]
    public void Down_takes_what_overlaps_the_column_before_what_is_further_below(float asideX, string expected)
    {
        using var t = new TestHost();
        t.Load("S", _ =>
        {
            var c = Canvas("Main");
            var from = Widget<Button>(c, "From");
            from.Place(0, 0, 100, 100, 300, 200);
            from.FirstSelected = true;
            Widget<Button>(c, "Aside").Place(0, 0, asideX, 400, 300, 200);
            Widget<Button>(c, "Below").Place(0, 0, 100, 520, 300, 200);
        });
        t.Frame();
        Press(t, Key.Down);
        Assert.Equal("From", Selected(t));
        Press(t, Key.Down);
        Assert.Equal(expected, Selected(t));
    }

    // From a 200 x 100 button, Right: a tall one 300 ahead and 120 lower, overlapping the row by its height,
    // before one straight ahead at 400; as short as the first it is too far off the row.
    [Theory]
    [InlineData(300f, "Tall")]
    [InlineData(100f, "Ahead")]
    public void Right_takes_what_overlaps_the_row_by_its_height_before_what_is_further_ahead(float tallHeight, string expected)
    {
        using var t = new TestHost();
        t.Load("S", _ =>
        {
            var c = Canvas("Main");
            var from = Widget<Button>(c, "From");
            from.Place(0, 0, 100, 100, 200, 100);
            from.FirstSelected = true;
            Widget<Button>(c, "Tall").Place(0, 0, 450, 270 - tallHeight / 2, 100, tallHeight);
            Widget<Button>(c, "Ahead").Place(0, 0, 550, 100, 100, 100);
        });
        t.Frame();
        Press(t, Key.Right);
        Assert.Equal("From", Selected(t));
        Press(t, Key.Right);
        Assert.Equal(expected, Selected(t));
    }

    [Fact]
    public void The_focus_starts_on_the_control_marked_first_even_a_close_button_drawn_first()
    {
        using var t = new TestHost();
        t.Load("S", _ =>
        {
            var c = Canvas("Main");
            var close = Widget<Button>(c, "Close");
            close.Place(0, 0, 100, 100, 200, 100);
            close.Cancel = close.FirstSelected = true;
            Widget<Button>(c, "Other").Place(0, 0, 100, 400, 200, 100);
        });
        t.Frame();
        Press(t, Key.Down);
        Assert.Equal("Close", Selected(t));
    }

    [Fact]
    public void The_d_pad_moves_and_A_presses_like_the_arrows_and_Enter()
    {
        var (t, s) = Open();
        using (t)
        {
            Press(t, GamepadButton.DPadDown);
            Press(t, GamepadButton.DPadRight);
            Press(t, GamepadButton.DPadUp);
            Assert.Equal("C1", Selected(t));
            Press(t, GamepadButton.South);
            Assert.Equal(1, s.Grid["C1"].Clicks);
            Press(t, GamepadButton.East);
            Assert.Equal(1, s.Back.Clicks);
            Assert.Equal(0, s.NavigationSeenByGame);
        }
    }

    [Fact]
    public void Enter_presses_the_focused_control_only_once_the_focus_shows()
    {
        var (t, s) = Open();
        using (t)
        {
            // The first Enter shows the focus; nothing unseen is pressed.
            Press(t, Key.Enter);
            Assert.Equal("B2", Selected(t));
            Assert.All(s.Grid.Values, b => Assert.Equal(0, b.Clicks));
            Press(t, Key.Enter);
            Assert.Equal(1, s.Grid["B2"].Clicks);
            // A disabled button is skipped by moves: right of B2 the focus goes past C2.
            s.Grid["C2"].Interactable = false;
            t.Frame();
            Press(t, Key.Right);
            Assert.Contains(Selected(t), new[] { "C1", "Volume" });
        }
    }

    [Fact]
    public void A_mouse_press_hides_the_focus()
    {
        var (t, s) = Open();
        using (t)
        {
            Press(t, Key.Down);
            Assert.Equal("B2", Selected(t));
            Click(t, s.Grid["A1"]);
            Assert.Null(Selected(t));
            Assert.Equal(1, s.Grid["A1"].Clicks);
        }
    }

    [Fact]
    public void Escape_presses_the_close_button_of_the_top_layer_only_and_the_game_does_not_see_it()
    {
        var (t, s) = Open();
        using (t)
        {
            Assert.Equal(0, t.Rt.UI.LayersOver);
            s.Dialog.SetActive(true);
            t.Frame();
            Assert.Equal(1, t.Rt.UI.LayersOver);
            // Only the dialog's controls can be reached: the grid and Back lie under its shade.
            Press(t, Key.Down);
            Assert.Equal("Ok", Selected(t));
            Press(t, Key.Left);
            Press(t, Key.Up);
            Assert.Contains(Selected(t), new[] { "Ok", "Close" });
            Press(t, Key.Escape);
            Assert.False(s.Dialog.ActiveSelf);
            Assert.Equal(0, t.Rt.UI.LayersOver);
            Assert.Equal(1, s.DialogClose.Clicks);
            Assert.Equal(0, s.Back.Clicks);
            Assert.Equal(0, s.EscapesSeenByGame);
            // Back on the screen: Escape now goes back.
            Press(t, Key.Escape);
            Assert.Equal(1, s.Back.Clicks);
            Assert.Equal(0, s.EscapesSeenByGame);
        }
    }

    [Fact]
    public void Escape_on_a_layer_without_a_close_button_is_left_to_the_game()
    {
        var (t, s) = Open(withBack: false);
        using (t)
        {
            Press(t, Key.Escape);
            Assert.Equal(1, s.EscapesSeenByGame);
            Assert.All(s.Grid.Values, b => Assert.Equal(0, b.Clicks));
        }
    }

    [Fact]
    public void Sideways_on_a_slider_changes_its_value_and_a_key_listener_gets_every_key()
    {
        var (t, s) = Open();
        using (t)
        {
            Press(t, Key.Down);
            Press(t, Key.Right);
            Press(t, Key.Down);
            Assert.Equal("Volume", Selected(t));
            // The step is used: a control beside the slider does not take the focus.
            Widget<Button>(s.Volume.Transform.Parent!.GameObject, "Beside").Place(0, 0, 1500, 900, 200, 60);
            t.Frame();
            Press(t, Key.Right);
            Press(t, Key.Right);
            Assert.Equal(0.2f, s.Volume.Value, 3);
            Assert.Equal("Volume", Selected(t));
            // A tenth of the range a press, whatever the range; a slider that cannot be used is not reached.
            (s.Volume.Min, s.Volume.Max, s.Volume.Value) = (10f, 30f, 10f);
            Press(t, Key.Right);
            Assert.Equal(12f, s.Volume.Value, 3);
            s.Volume.WholeNumbers = true; // then one a press
            Press(t, Key.Right);
            Assert.Equal(13f, s.Volume.Value, 3);
            s.Volume.WholeNumbers = false;
            s.Volume.Interactable = false;
            // Switched off under the focus: sideways moves the focus on instead of stepping.
            Press(t, Key.Right);
            Assert.Equal("Beside", Selected(t));
            Assert.Equal(13f, s.Volume.Value, 3);
            Assert.DoesNotContain(s.Volume, t.Rt.UI.Navigation.Candidates);
            (s.Volume.Interactable, s.Volume.Min, s.Volume.Max, s.Volume.Value) = (true, 0f, 1f, 0.2f);
            t.Frame();

            var listener = new GameObject("Rebind").AddComponent<EscapeWatcher>();
            listener.Screen = s;
            t.Rt.UI.Navigation.KeyListener = listener;
            Press(t, Key.Escape);
            Press(t, Key.Left);
            Assert.Equal(0, s.Back.Clicks);
            Assert.Equal(0.2f, s.Volume.Value, 3);
            Assert.True(s.EscapesSeenByGame > 0);
        }
    }

    [Fact]
    public void A_text_field_being_typed_in_keeps_Enter_and_submits()
    {
        using var t = new TestHost();
        InputField field = null!;
        Button save = null!;
        var submitted = new List<string>();
        t.Load("S", _ =>
        {
            var c = Canvas("Main");
            field = Widget<InputField>(c, "Field");
            field.Place(0, 0, 100, 100, 600, 100);
            field.Submitted += submitted.Add;
            save = Widget<Button>(c, "Save");
            save.Place(0, 0, 100, 300, 300, 100);
            save.FirstSelected = true;
        });
        t.Frame();
        Press(t, Key.Up);
        Press(t, Key.Up);
        Assert.Equal("Field", Selected(t));
        // Enter on the focused field starts typing in it; Enter while typing submits.
        Press(t, Key.Enter);
        Assert.True(field.IsFocused);
        t.Rt.Input.TypeText("Raja");
        t.Frame();
        Press(t, Key.Enter);
        Assert.Equal(new[] { "Raja" }, submitted);
        Assert.Equal(0, save.Clicks);
        Assert.False(field.IsFocused);
    }
}
