using AutoFare.Engine.Input;
using Raylib_cs;
using RGamepadAxis = Raylib_cs.GamepadAxis;
using RGamepadButton = Raylib_cs.GamepadButton;
using RMouseButton = Raylib_cs.MouseButton;

namespace AutoFare.Engine.Desktop.Input;

/// <summary>How raylib's keys, buttons and axes map onto the engine's.</summary>
public static class KeyMap
{
    /// <summary>Index = (int)<see cref="Key"/>; <see cref="KeyboardKey.Null"/> for <see cref="Key.None"/>.</summary>
    public static readonly KeyboardKey[] Keys = Build();

    public static readonly RGamepadButton[] GamepadButtons =
    {
        RGamepadButton.RightFaceDown,   // South
        RGamepadButton.RightFaceRight,  // East
        RGamepadButton.RightFaceLeft,   // West
        RGamepadButton.RightFaceUp,     // North
        RGamepadButton.LeftTrigger1,    // LeftShoulder
        RGamepadButton.RightTrigger1,   // RightShoulder
        RGamepadButton.LeftTrigger2,    // LeftTrigger
        RGamepadButton.RightTrigger2,   // RightTrigger
        RGamepadButton.MiddleRight,     // Start
        RGamepadButton.MiddleLeft,      // Select
        RGamepadButton.LeftFaceUp,      // DPadUp
        RGamepadButton.LeftFaceDown,    // DPadDown
        RGamepadButton.LeftFaceLeft,    // DPadLeft
        RGamepadButton.LeftFaceRight,   // DPadRight
    };

    public static readonly RGamepadAxis[] GamepadAxes =
    {
        RGamepadAxis.LeftX, RGamepadAxis.LeftY, RGamepadAxis.RightX, RGamepadAxis.RightY,
        RGamepadAxis.LeftTrigger, RGamepadAxis.RightTrigger,
    };

    public static readonly RMouseButton[] MouseButtons = { RMouseButton.Left, RMouseButton.Right, RMouseButton.Middle };

    static readonly Dictionary<int, Key> reverse = BuildReverse();

    static Dictionary<int, Key> BuildReverse()
    {
        var d = new Dictionary<int, Key>();
        for (var i = 1; i < Keys.Length; i++)
            if (Keys[i] != KeyboardKey.Null) d[(int)Keys[i]] = (Key)i;
        return d;
    }

    /// <summary>The engine's key for a raylib key code, or null for a key the game does not know.</summary>
    public static Key? ToKey(int raylibKey) => reverse.TryGetValue(raylibKey, out var k) ? k : null;

    /// <summary>raylib reports triggers from -1 (released) to 1; the engine wants 0 to 1.</summary>
    public static float TriggerValue(float raw) => Math.Clamp((raw + 1f) * 0.5f, 0f, 1f);

    static KeyboardKey[] Build()
    {
        var map = new KeyboardKey[(int)Key.Slash + 1];
        for (var i = 0; i < 26; i++) map[(int)Key.A + i] = KeyboardKey.A + i;
        for (var i = 0; i < 10; i++) map[(int)Key.Digit0 + i] = KeyboardKey.Zero + i;
        for (var i = 0; i < 12; i++) map[(int)Key.F1 + i] = KeyboardKey.F1 + i;
        map[(int)Key.Space] = KeyboardKey.Space;
        map[(int)Key.Enter] = KeyboardKey.Enter;
        map[(int)Key.Escape] = KeyboardKey.Escape;
        map[(int)Key.Backspace] = KeyboardKey.Backspace;
        map[(int)Key.Tab] = KeyboardKey.Tab;
        map[(int)Key.Delete] = KeyboardKey.Delete;
        map[(int)Key.Home] = KeyboardKey.Home;
        map[(int)Key.End] = KeyboardKey.End;
        map[(int)Key.Left] = KeyboardKey.Left;
        map[(int)Key.Right] = KeyboardKey.Right;
        map[(int)Key.Up] = KeyboardKey.Up;
        map[(int)Key.Down] = KeyboardKey.Down;
        map[(int)Key.LeftShift] = KeyboardKey.LeftShift;
        map[(int)Key.RightShift] = KeyboardKey.RightShift;
        map[(int)Key.LeftControl] = KeyboardKey.LeftControl;
        map[(int)Key.RightControl] = KeyboardKey.RightControl;
        map[(int)Key.LeftAlt] = KeyboardKey.LeftAlt;
        map[(int)Key.RightAlt] = KeyboardKey.RightAlt;
        map[(int)Key.Minus] = KeyboardKey.Minus;
        map[(int)Key.Equal] = KeyboardKey.Equal;
        map[(int)Key.Comma] = KeyboardKey.Comma;
        map[(int)Key.Period] = KeyboardKey.Period;
        map[(int)Key.Slash] = KeyboardKey.Slash;
        return map;
    }
}
