using AutoFare.Engine.Input;

namespace AutoFare.Engine.Tests;

/// <summary>Keys are polled once a frame; presses between two polls are queued so that a quick tap is not lost.</summary>
public class KeyEdgeTests
{
    static void Frame(InputState input, params Key[] held) =>
        input.BeginFrame(new InputState.RawFrame { ScreenHeight = 1080 }, held, ReadOnlySpan<bool>.Empty, "",
            ReadOnlySpan<bool>.Empty, ReadOnlySpan<float>.Empty, 1f / 60f);

    public static TheoryData<string> Taps => new() { "host event", "injected down and up" };

    [Theory]
    [MemberData(nameof(Taps))]
    public void A_tap_shorter_than_a_frame_counts_once_as_a_press_and_a_release(string how)
    {
        var input = new InputState();
        Frame(input);
        if (how == "host event") input.QueueKeyPress(Key.Space);
        else { input.SetKey(Key.Space, true); input.SetKey(Key.Space, false); }
        Frame(input); // the poll sees the key up again
        Assert.True(input.GetKeyDown(Key.Space));
        Assert.True(input.GetKey(Key.Space));
        Assert.True(input.AnyKeyDown);
        Frame(input);
        Assert.False(input.GetKeyDown(Key.Space));
        Assert.False(input.GetKey(Key.Space));
        Assert.True(input.GetKeyUp(Key.Space));
        Frame(input);
        Assert.False(input.GetKeyUp(Key.Space));
    }

    [Fact]
    public void A_key_held_over_several_frames_is_one_press_even_with_its_event_queued()
    {
        var input = new InputState();
        Frame(input);
        var downs = 0;
        input.QueueKeyPress(Key.A);
        for (var i = 0; i < 5; i++)
        {
            Frame(input, Key.A);
            if (input.GetKeyDown(Key.A)) downs++;
        }
        Frame(input);
        Assert.Equal(1, downs);
        Assert.True(input.GetKeyUp(Key.A));
    }

    [Fact]
    public void A_tap_of_a_steering_key_moves_its_axis_for_that_frame()
    {
        var input = new InputState();
        Frame(input);
        input.QueueKeyPress(Key.D);
        Frame(input);
        Assert.True(input.GetAxis("Horizontal") > 0f);
    }
}

/// <summary>Mouse buttons are polled once a frame too; a click between two polls is queued like a key's tap.</summary>
public class MouseEdgeTests
{
    static void Frame(InputState input, bool leftHeld = false) =>
        input.BeginFrame(new InputState.RawFrame { ScreenHeight = 1080 }, ReadOnlySpan<Key>.Empty, new[] { leftHeld, false, false }, "",
            ReadOnlySpan<bool>.Empty, ReadOnlySpan<float>.Empty, 1f / 60f);

    public static TheoryData<string> Clicks => new() { "host event", "injected down and up" };

    [Theory]
    [MemberData(nameof(Clicks))]
    public void A_click_shorter_than_a_frame_counts_once_as_a_press_and_a_release(string how)
    {
        var input = new InputState();
        Frame(input);
        if (how == "host event") input.QueueMouseButtonPress(MouseButton.Left);
        else { input.SetMouseButton(MouseButton.Left, true); input.SetMouseButton(MouseButton.Left, false); }
        Frame(input); // the poll sees the button up again
        Assert.True(input.GetMouseButtonDown(MouseButton.Left));
        Assert.True(input.GetMouseButton(MouseButton.Left));
        Assert.False(input.GetMouseButtonUp(MouseButton.Left));
        Assert.False(input.GetMouseButtonDown(MouseButton.Right));
        Frame(input);
        Assert.False(input.GetMouseButtonDown(MouseButton.Left));
        Assert.False(input.GetMouseButton(MouseButton.Left));
        Assert.True(input.GetMouseButtonUp(MouseButton.Left));
        Frame(input);
        Assert.False(input.GetMouseButtonUp(MouseButton.Left));
    }

    [Fact]
    public void A_button_held_over_several_frames_is_one_press_even_with_its_event_queued()
    {
        var input = new InputState();
        Frame(input);
        var downs = 0;
        input.QueueMouseButtonPress(MouseButton.Left);
        for (var i = 0; i < 5; i++)
        {
            Frame(input, leftHeld: true);
            if (input.GetMouseButtonDown(MouseButton.Left)) downs++;
        }
        Frame(input);
        Assert.Equal(1, downs);
        Assert.True(input.GetMouseButtonUp(MouseButton.Left));
    }
}

/// <summary>The smoothed axes the game drives with: keys ramp up, the other way snaps to zero, a release falls back, a stick counts past its dead zone.</summary>
public class AxisTests
{
    const float Dt = 0.1f;

    static void Frame(InputState input, Key[]? held = null, float[]? axes = null) =>
        input.BeginFrame(new InputState.RawFrame { ScreenHeight = 1080, Pointer = new System.Numerics.Vector2(200, 300) }, held ?? [],
            ReadOnlySpan<bool>.Empty, "", ReadOnlySpan<bool>.Empty, axes ?? [], Dt);

    static float[] Stick(float leftY, float rightTrigger = 0f) => [0f, leftY, 0f, 0f, 0f, rightTrigger];

    [Fact]
    public void Keys_ramp_the_axis_at_three_a_second_the_other_way_starts_from_zero_and_a_release_falls_back_as_fast()
    {
        var input = new InputState();
        Frame(input);
        var seen = new List<float>();
        foreach (var keys in new[]
        {
            new[] { Key.W }, new[] { Key.W }, new[] { Key.Up }, new[] { Key.W }, // up to the limit of 1
            new[] { Key.Down }, new[] { Key.S },                               // the other way: from 0, not from 1
            Array.Empty<Key>(), Array.Empty<Key>(),                            // let go: back to rest
        })
        {
            Frame(input, keys);
            seen.Add(MathF.Round(input.GetAxis("Vertical"), 3));
        }
        Assert.Equal(new[] { 0.3f, 0.6f, 0.9f, 1f, -0.3f, -0.6f, -0.3f, 0f }, seen);
        Assert.Equal(0f, input.GetAxis("Horizontal"));
    }

    [Fact]
    public void A_stick_past_its_dead_zone_sets_the_axis_at_once_pushed_forward_is_up_and_keys_win_over_it()
    {
        var input = new InputState();
        Frame(input, axes: Stick(-0.5f, rightTrigger: 0.75f));
        Assert.Equal(0.5f, input.GetAxis("Vertical"));
        Assert.Equal(0.5f, input.GetAxisRaw("Vertical"));
        Assert.Equal(0.75f, input.GetGamepadAxis(GamepadAxis.RightTrigger));
        Frame(input, axes: Stick(-0.1f)); // inside the dead zone: it falls back like a released key
        Assert.Equal(0.2f, input.GetAxis("Vertical"), 4);
        Assert.Equal(0f, input.GetAxisRaw("Vertical"));
        Frame(input, [Key.S], Stick(-0.5f));
        Assert.Equal(-1f, input.GetAxisRaw("Vertical"));
        Assert.Equal(-0.3f, input.GetAxis("Vertical"), 4);
        Assert.Equal(0f, input.GetAxisRaw("Horizontal"));
        Assert.Equal(0f, input.GetAxisRaw("Sideways"));
    }

    [Fact]
    public void Rebound_letters_drive_the_axis_the_arrows_still_do_and_a_capturing_overlay_blocks_all_of_it()
    {
        var input = new InputState();
        input.BindAxis("Vertical", Key.I, Key.K);
        input.BindAxis("Horizontal", Key.L, Key.J);
        Frame(input, [Key.W, Key.D]);
        Assert.Equal(0f, input.GetAxisRaw("Vertical"));
        Assert.Equal(0f, input.GetAxisRaw("Horizontal"));
        Frame(input, [Key.I, Key.J]);
        Assert.Equal(1f, input.GetAxisRaw("Vertical"));
        Assert.Equal(-1f, input.GetAxisRaw("Horizontal"));
        Assert.True(input.AnyKeyDown);
        Frame(input, [Key.I, Key.J]);
        Assert.False(input.AnyKeyDown); // held, not pressed again
        Frame(input, [Key.J]);
        Assert.True(input.GetKeyUp(Key.I));
        Assert.Equal(new System.Numerics.Vector2(200, 1080 - 300), input.MousePosition);

        input.SetTouches([new Touch(1, new System.Numerics.Vector2(10, 10), TouchPhase.Began)]);
        Assert.Equal(1, input.TouchCount);
        Frame(input, [Key.J]);
        input.Blocked = true;
        Frame(input, axes: Stick(-0.5f, rightTrigger: 0.75f));
        Assert.False(input.GetKeyUp(Key.J));
        Assert.Equal(0f, input.GetAxisRaw("Vertical"));
        Assert.Equal(0f, input.GetGamepadAxis(GamepadAxis.RightTrigger));
        Assert.Equal(0, input.TouchCount);
        Assert.Empty(input.Touches);
    }

    [Fact]
    public void Cleared_injected_input_lets_go_of_keys_buttons_and_the_pointer()
    {
        var input = new InputState();
        input.SetKey(Key.W, true);
        input.SetMouseButton(MouseButton.Left, true);
        input.SetGamepadButton(GamepadButton.South, true);
        input.SetPointer(new System.Numerics.Vector2(5, 6));
        Frame(input);
        Assert.True(input.GetKey(Key.W));
        Assert.True(input.GetGamepadButton(GamepadButton.South));
        Assert.True(input.GetGamepadButtonDownRaw(GamepadButton.South));
        Assert.True(input.GetKeyDownRaw(Key.W));
        input.ClearInjected();
        Frame(input);
        Assert.False(input.GetKey(Key.W));
        Assert.False(input.GetMouseButton(MouseButton.Left));
        Assert.False(input.GetGamepadButton(GamepadButton.South));
        Assert.Equal(new System.Numerics.Vector2(200, 300), input.PointerScreen);
    }
}
