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
