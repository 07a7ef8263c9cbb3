using System.Numerics;
using AutoFare.Engine.Graphics;
using AutoFare.Engine.Input;
using AutoFare.Engine.Scenes;

namespace AutoFare.Engine.UI;

/// <summary>
/// Keyboard and gamepad use of every screen: arrows or the d-pad move a visible focus between the
/// controls of the topmost layer (the open dialog, or the screen when none is open), Tab steps in
/// order, Enter or A presses the focused control, Escape or B presses the layer's close or back
/// button when it has one. Keys it uses are consumed, so the game does not see them as well.
/// </summary>
public sealed class UINavigation
{
    readonly List<UIElement> building = new();
    readonly List<UIElement> current = new();
    // Until a navigation key is used the focus is not drawn: a mouse player never sees it.
    bool visible;

    /// <summary>The control that has the keyboard focus, drawn with a ring while it shows.</summary>
    public UIElement? Selected { get; set; }
    public bool FocusVisible => visible && Selected is not null && current.Contains(Selected);
    /// <summary>The controls the keyboard can reach, as of the last layout, in drawing order.</summary>
    public IReadOnlyList<UIElement> Candidates => current;
    /// <summary>While this is active, every key goes to it (a settings row waiting for a key to bind).</summary>
    public Component? KeyListener { get; set; }

    internal void BeginLayout() => building.Clear();

    /// <summary>An element over the whole canvas that takes presses: nothing drawn before it can be reached.</summary>
    internal void Blocker() => building.Clear();

    internal void Add(UIElement e)
    {
        if (e.CanNavigate && e.Navigable) building.Add(e);
    }

    internal void EndLayout()
    {
        current.Clear();
        current.AddRange(building);
    }

    /// <summary>A press of the pointer: the player uses the mouse, so the focus hides.</summary>
    internal void PointerUsed() => visible = false;

    internal void Process(InputState input, UIElement? textFocus)
    {
        if (KeyListener is { IsActiveAndEnabled: true }) return;
        // A text field being typed in keeps its keys (Enter submits it, Escape leaves it).
        if (textFocus is { IsActiveAndEnabled: true }) return;
        if (current.Count == 0) return;
        if (Selected is not null && !current.Contains(Selected)) Selected = null;
        // A keyboard player who opens a dialog or a screen finds the focus already on its main control.
        if (visible && Selected is null) Selected = Default();

        if (Pressed(input, Key.Escape, GamepadButton.East))
        {
            for (var i = current.Count - 1; i >= 0; i--)
            {
                if (current[i] is not Button { Cancel: true } b) continue;
                b.Click();
                Consume(input, Key.Escape, GamepadButton.East);
                return;
            }
        }

        var direction = Vector2.Zero;
        if (Pressed(input, Key.Up, GamepadButton.DPadUp)) direction = new Vector2(0, -1);
        else if (Pressed(input, Key.Down, GamepadButton.DPadDown)) direction = new Vector2(0, 1);
        else if (Pressed(input, Key.Left, GamepadButton.DPadLeft)) direction = new Vector2(-1, 0);
        else if (Pressed(input, Key.Right, GamepadButton.DPadRight)) direction = new Vector2(1, 0);
        var tab = input.GetKeyDown(Key.Tab);
        if (direction != Vector2.Zero || tab)
        {
            ConsumeDirection(input);
            input.Consume(Key.Tab);
            if (!visible || Selected is null)
            {
                visible = true;
                Selected ??= Default();
                return;
            }
            if (tab)
            {
                var back = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
                var i = current.IndexOf(Selected);
                Selected = current[(i + (back ? -1 : 1) + current.Count) % current.Count];
            }
            else if (direction.Y != 0 || !Selected.OnNavigateSideways((int)direction.X))
            {
                Selected = Nearest(Selected, direction) ?? Selected;
            }
            return;
        }

        if (Pressed(input, Key.Enter, GamepadButton.South))
        {
            Consume(input, Key.Enter, GamepadButton.South);
            if (!visible || Selected is null)
            {
                // The first Enter shows where the focus is rather than pressing something unseen.
                visible = true;
                Selected ??= Default();
                return;
            }
            Selected.OnSubmit();
        }
    }

    static bool Pressed(InputState input, Key key, GamepadButton pad) => input.GetKeyDown(key) || input.GetGamepadButtonDown(pad);

    static void Consume(InputState input, Key key, GamepadButton pad)
    {
        input.Consume(key);
        input.Consume(pad);
    }

    static void ConsumeDirection(InputState input)
    {
        Consume(input, Key.Up, GamepadButton.DPadUp);
        Consume(input, Key.Down, GamepadButton.DPadDown);
        Consume(input, Key.Left, GamepadButton.DPadLeft);
        Consume(input, Key.Right, GamepadButton.DPadRight);
    }

    /// <summary>The layer's preferred control (the last one drawn, when several are), else its first one that is not a close or back button.</summary>
    UIElement Default()
    {
        for (var i = current.Count - 1; i >= 0; i--) if (current[i].FirstSelected) return current[i];
        foreach (var e in current) if (e is not Button { Cancel: true }) return e;
        return current[0];
    }

    /// <summary>The closest control whose centre lies that way, favouring ones straight ahead.</summary>
    UIElement? Nearest(UIElement from, Vector2 direction)
    {
        var c0 = from.Rect.Center;
        UIElement? best = null;
        var bestScore = float.MaxValue;
        foreach (var e in current)
        {
            // Stryker disable once Statement : the control itself lies nowhere ahead (the test below)
            if (ReferenceEquals(e, from)) continue;
            var d = e.Rect.Center - c0;
            var along = Vector2.Dot(d, direction);
            // Stryker disable once Equality,Statement : what lies behind fails the right-angle test below as well; a centre exactly 1 ahead is a matter of chance
            if (along <= 1f) continue;
            var across = MathF.Abs(direction.X != 0 ? d.Y : d.X);
            // A control that overlaps the current one's row (or column) counts as straight ahead.
            var span = direction.X != 0 ? (from.Rect.Height + e.Rect.Height) / 2f : (from.Rect.Width + e.Rect.Width) / 2f;
            var offAxis = MathF.Max(0f, across - span * 0.5f);
            // Only what lies within a right angle of that way: Left never climbs to the top of the screen.
            // Stryker disable once Equality : a control exactly on the right angle's edge is a matter of chance
            if (offAxis > along) continue;
            var score = along + offAxis * 3f;
            // Stryker disable once Equality : two controls exactly as near is a matter of chance
            if (score < bestScore) { bestScore = score; best = e; }
        }
        return best;
    }

    // Stryker disable all : the focus ring's drawing, covered by the screenshots
    /// <summary>The focus ring, over everything the interface drew.</summary>
    internal void Draw(UIContext ctx)
    {
        if (!FocusVisible) return;
        var e = Selected!;
        var r = e.Rect.Scaled(ctx.Scale).Inset(-8f * ctx.Scale);
        var radius = (e is Image img ? MathF.Min(img.CornerRadius, MathF.Min(e.Rect.Width, e.Rect.Height) / 2f) : 12f) * ctx.Scale + 8f * ctx.Scale;
        var pulse = 0.85f + 0.15f * MathF.Sin((float)ctx.UnscaledTime * 6f);
        var g = ctx.Graphics;
        g.DrawRoundedRectOutline(r.Inset(-3f * ctx.Scale), radius + 3f * ctx.Scale, 4f * ctx.Scale, new Color(20, 20, 30, 200));
        g.DrawRoundedRectOutline(r, radius, 8f * ctx.Scale, new Color(255, 255, 255, (byte)(255 * pulse)));
    }
}
