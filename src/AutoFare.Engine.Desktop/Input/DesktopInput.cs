using System.Numerics;
using System.Text;
using AutoFare.Engine.Input;
using Raylib_cs;

namespace AutoFare.Engine.Desktop.Input;

/// <summary>Reads the keyboard, mouse and first gamepad from raylib into the engine's input state once a frame.</summary>
internal sealed class DesktopInput
{
    readonly Key[] heldKeys = new Key[KeyMap.Keys.Length];
    readonly bool[] mouse = new bool[3];
    readonly bool[] padButtons = new bool[KeyMap.GamepadButtons.Length];
    readonly float[] padAxes = new float[KeyMap.GamepadAxes.Length];
    readonly StringBuilder typed = new();
    readonly Touch[] touch = new Touch[1];
    readonly TouchEmulation touchEmulation = new();

    public void Poll(InputState input, bool touchMode, float dt)
    {
        // Every press since the last poll, also of keys already let go again (a quick tap).
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            if (KeyMap.ToKey(k) is { } pressed) input.QueueKeyPress(pressed);

        var count = 0;
        var keys = KeyMap.Keys;
        for (var i = 1; i < keys.Length; i++)
            if (Raylib.IsKeyDown(keys[i])) heldKeys[count++] = (Key)i;

        for (var i = 0; i < mouse.Length; i++)
        {
            mouse[i] = Raylib.IsMouseButtonDown(KeyMap.MouseButtons[i]);
            // A click already let go again is held for this frame: down now, up the next.
            if (MouseClickHook.TakePress(i)) input.QueueMouseButtonPress((AutoFare.Engine.Input.MouseButton)i);
        }

        var pad = Raylib.IsGamepadAvailable(0);
        for (var i = 0; i < padButtons.Length; i++) padButtons[i] = pad && Raylib.IsGamepadButtonDown(0, KeyMap.GamepadButtons[i]);
        for (var i = 0; i < padAxes.Length; i++)
        {
            var v = pad ? Raylib.GetGamepadAxisMovement(0, KeyMap.GamepadAxes[i]) : 0f;
            padAxes[i] = pad && i >= (int)AutoFare.Engine.Input.GamepadAxis.LeftTrigger ? KeyMap.TriggerValue(v) : v;
        }

        typed.Clear();
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c < 32 || c == 127) continue;
            if (c <= 0xFFFF) typed.Append((char)c);
            else if (c <= 0x10FFFF) typed.Append(char.ConvertFromUtf32(c));
        }

        var height = Raylib.GetRenderHeight();
        var pointer = Raylib.GetMousePosition();
        var raw = new InputState.RawFrame
        {
            Pointer = pointer,
            Wheel = Raylib.GetMouseWheelMove(),
            ScreenHeight = height,
            GamepadConnected = pad,
        };
        // Nothing typed is the common case: no string made.
        var text = typed.Length == 0 ? "" : typed.ToString();
        input.BeginFrame(raw, heldKeys.AsSpan(0, count), mouse, text, padButtons, padAxes, dt);

        if (touchMode)
        {
            if (touchEmulation.Next(input.GetMouseButtonRaw(AutoFare.Engine.Input.MouseButton.Left), new Vector2(pointer.X, height - pointer.Y), out touch[0])) input.SetTouches(touch);
            else input.SetTouches(Array.Empty<Touch>());
        }
    }
}

/// <summary>The left mouse button as a single finger: began, moved or stationary while held, ended on release.</summary>
public sealed class TouchEmulation
{
    bool wasDown;
    Vector2 last;

    /// <summary>The touch of this frame, false when no finger is on the screen. Position in input coordinates (y up).</summary>
    public bool Next(bool down, Vector2 position, out Touch touch)
    {
        TouchPhase phase;
        if (down && !wasDown) phase = TouchPhase.Began;
        else if (down) phase = position == last ? TouchPhase.Stationary : TouchPhase.Moved;
        else if (wasDown) phase = TouchPhase.Ended;
        else
        {
            touch = default;
            return false;
        }
        wasDown = down;
        last = position;
        touch = new Touch(0, position, phase);
        return true;
    }
}
