/*
 * Feeds InputState one frame at a time and checks what the game reads from it. Input comes in two
 * ways: the state of the devices, passed to BeginFrame, and calls made by a script between frames,
 * such as SetKey or TypeText, which the next BeginFrame merges in. Presses and releases are
 * differences between two frames, so most tests run several frames in a row. The Raw reads ignore
 * the Blocked flag, which hides input from the ordinary ones.
 */
using System.Numerics;
using AutoFare.Engine.Input;

namespace AutoFare.Engine.Tests;

/// <summary>The frame's input at its edges: a device and a script holding the same key, a second frame held, overlays, touches, typed text.</summary>
public class InputStateTests
{
    /// <summary>
    /// Runs one frame from the devices. Whatever is left out counts as not held, so calling it with
    /// no keys also lets go of the keys the device held in the frame before. The pointer stays at
    /// 200, 300 on a screen 1080 high.
    /// </summary>
    static void Frame(InputState input, Key[]? keys = null, bool[]? mouse = null, bool[]? pad = null, float[]? axes = null,
        string typed = "", float dt = 0.1f) =>
        input.BeginFrame(new InputState.RawFrame { ScreenHeight = 1080, Pointer = new Vector2(200, 300) }, keys ?? [], mouse ?? [], typed,
            pad ?? [], axes ?? [], dt);

    /// <summary>
    /// The pad's buttons are given by position, and the first one is South.
    /// </summary>
    static readonly bool[] South = [true];

    [Fact]
    public void A_key_held_by_the_device_and_a_script_is_held_once_and_a_second_frame_is_no_new_press()
    {
        var input = new InputState();
        // The script's hold lasts until it is taken back, so in both frames the key is down from
        // two sources at once.
        input.SetKey(Key.Space, true);
        Frame(input, [Key.Space], pad: South);
        Assert.True(input.GetKey(Key.Space));
        Assert.True(input.GetKeyDownRaw(Key.Space));
        Assert.True(input.GetGamepadButtonDown(GamepadButton.South));
        Assert.True(input.GetGamepadButtonDownRaw(GamepadButton.South));
        // Nothing has changed since the last frame, so key and button are still held but no longer
        // newly pressed.
        Frame(input, [Key.Space], pad: South);
        Assert.True(input.GetKey(Key.Space));
        Assert.False(input.GetKeyDownRaw(Key.Space));
        Assert.False(input.GetGamepadButtonDown(GamepadButton.South));
        Assert.False(input.GetGamepadButtonDownRaw(GamepadButton.South));
        Assert.True(input.GetGamepadButton(GamepadButton.South));
        Assert.False(input.AnyKeyDown);
    }

    [Fact]
    public void A_script_letting_go_of_a_key_or_button_is_no_press_and_a_cleared_queue_presses_nothing()
    {
        var input = new InputState();
        input.SetKey(Key.A, true);
        input.SetMouseButton(MouseButton.Left, true);
        Frame(input);
        input.SetKey(Key.A, true); // again while down: still one press
        input.SetMouseButton(MouseButton.Left, true);
        Frame(input);
        // Setting a key that is already down must not count as a fresh press, though the script
        // asked for it again.
        Assert.False(input.GetKeyDown(Key.A));
        Assert.False(input.GetMouseButtonDown(MouseButton.Left));
        input.SetKey(Key.A, false);
        input.SetMouseButton(MouseButton.Left, false);
        Frame(input);
        Assert.True(input.GetKeyUp(Key.A));
        Assert.True(input.GetMouseButtonUp(MouseButton.Left));
        Frame(input);
        Assert.False(input.GetKey(Key.A));
        Assert.False(input.GetMouseButton(MouseButton.Left));

        input.SetKey(Key.C, false); // let go of what was never held: no press either
        input.SetMouseButton(MouseButton.Middle, false);
        Frame(input);
        Assert.False(input.GetKey(Key.C));
        Assert.False(input.GetMouseButton(MouseButton.Middle));

        // Both presses are still waiting for a frame when the queue is cleared, so the next frame
        // must not see them.
        input.QueueKeyPress(Key.B);
        input.QueueMouseButtonPress(MouseButton.Right);
        input.ClearInjected();
        Frame(input);
        Assert.False(input.GetKey(Key.B));
        Assert.False(input.GetMouseButton(MouseButton.Right));
        Assert.False(input.AnyKeyDown);
    }

    [Fact]
    public void A_capturing_overlay_hides_releases_and_pad_buttons_from_the_game_but_not_from_its_own_raw_reads()
    {
        var input = new InputState();
        Frame(input, [Key.Enter], mouse: [true], pad: South);
        // Blocked goes up before the frame in which Enter and the mouse button are let go, while
        // the pad button stays held.
        input.Blocked = true;
        Frame(input, [], mouse: [false], pad: South);
        Assert.False(input.GetMouseButtonUp(MouseButton.Left));
        Assert.True(input.GetMouseButtonUpRaw(MouseButton.Left));
        Assert.False(input.GetGamepadButton(GamepadButton.South));
        Assert.False(input.GetKeyUp(Key.Enter));
        // No new frame is begun, yet the pad button shows again at once: Blocked is applied when
        // input is read, and the state underneath is kept.
        input.Blocked = false;
        Assert.True(input.GetGamepadButton(GamepadButton.South));
    }

    [Fact]
    public void Touches_typed_text_and_the_headless_frames_pointer_reach_the_game()
    {
        var input = new InputState();
        var finger = new Touch(1, new Vector2(10, 10), TouchPhase.Began);
        input.SetTouches([finger, finger with { FingerId = 2 }]);
        // Each call replaces the whole set of touches, so the second finger is gone and the first
        // is not listed twice.
        input.SetTouches([finger with { Phase = TouchPhase.Moved }]);
        Assert.Equal([finger with { Phase = TouchPhase.Moved }], input.Touches);

        // The script's text is added behind what the device typed in the same frame, and the frame
        // after starts empty.
        input.TypeText("b");
        Frame(input, typed: "a");
        Assert.Equal("ab", input.TypedText);
        Frame(input);
        Assert.Equal("", input.TypedText);

        input.BeginFrame(720, 0.1f); // headless: the pointer stays, the screen height is the given one
        Assert.Equal(new Vector2(200, 300), input.PointerScreen);
        // The pointer counts y from the top, the mouse position from the bottom: 720 - 300 = 420,
        // and below 720 - 8 = 712.
        Assert.Equal(new Vector2(200, 420), input.MousePosition);
        input.SetPointer(new Vector2(7, 8));
        input.BeginFrame(720, 0.1f);
        Assert.Equal(new Vector2(7, 712), input.MousePosition);
    }

    [Fact]
    public void A_stick_at_exactly_its_dead_zone_counts_as_rest_and_a_release_falls_back_to_zero_not_past_it()
    {
        var input = new InputState();
        // A tilt of 0.19 still reads as zero, while 0.2 passes through unchanged: the dead zone is
        // not subtracted and the rest is not stretched to fill the range.
        Frame(input, axes: [0.19f]);
        Assert.Equal(0f, input.GetAxisRaw("Horizontal"));
        Assert.Equal(0f, input.GetAxis("Horizontal"));
        Frame(input, axes: [0.2f]);
        Assert.Equal(0.2f, input.GetAxisRaw("Horizontal"));
        Assert.Equal(0.2f, input.GetAxis("Horizontal"));
        Frame(input, dt: 0.5f); // one long frame's fall is more than is left
        Assert.Equal(0f, input.GetAxis("Horizontal"));
    }
}
