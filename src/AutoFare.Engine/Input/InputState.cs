using System.Numerics;

namespace AutoFare.Engine.Input;

/// <summary>
/// Input of the current frame. Hosts set the raw state before the frame; scripts and tests can
/// press keys and pointers too. Positions are window pixels; <see cref="MousePosition"/> is in
/// input coordinates (origin bottom left, y up), <see cref="PointerScreen"/> in drawing coordinates.
/// </summary>
public sealed class InputState
{
    const int KeyCount = (int)Key.Slash + 1;
    readonly bool[] held = new bool[KeyCount];
    readonly bool[] wasHeld = new bool[KeyCount];
    readonly bool[] injected = new bool[KeyCount];
    // Presses since the last frame began: a key pressed and let go between two polls still counts.
    readonly bool[] pressedSince = new bool[KeyCount];
    readonly bool[] mouseHeld = new bool[3];
    readonly bool[] mouseWasHeld = new bool[3];
    readonly bool[] injectedMouse = new bool[3];
    // Clicks since the last frame began, as for keys: a click shorter than a frame is not lost.
    readonly bool[] mousePressedSince = new bool[3];
    readonly bool[] consumed = new bool[KeyCount];
    readonly bool[] padHeld = new bool[(int)GamepadButton.DPadRight + 1];
    readonly bool[] padWasHeld = new bool[(int)GamepadButton.DPadRight + 1];
    readonly bool[] padConsumed = new bool[(int)GamepadButton.DPadRight + 1];
    readonly bool[] injectedPad = new bool[(int)GamepadButton.DPadRight + 1];
    readonly float[] padAxes = new float[(int)GamepadAxis.RightTrigger + 1];
    readonly List<Touch> touches = new();
    readonly Dictionary<string, float> axisValues = new(StringComparer.Ordinal) { ["Horizontal"] = 0f, ["Vertical"] = 0f };
    readonly System.Text.StringBuilder typed = new();
    readonly System.Text.StringBuilder injectedTyped = new();
    Vector2? injectedPointer;
    int screenHeight = 1080;

    /// <summary>Pointer in drawing coordinates (origin top left, y down).</summary>
    public Vector2 PointerScreen { get; private set; }
    /// <summary>Mouse in input coordinates (origin bottom left, y up).</summary>
    public Vector2 MousePosition => new(PointerScreen.X, screenHeight - PointerScreen.Y);
    public float MouseWheel { get; private set; }
    public Vector3 Acceleration { get; set; }
    public bool GamepadConnected { get; private set; }
    public IReadOnlyList<Touch> Touches => Blocked ? Array.Empty<Touch>() : touches;
    public int TouchCount => Blocked ? 0 : touches.Count;
    /// <summary>Characters typed this frame, for text fields.</summary>
    public string TypedText => Blocked ? "" : typed.ToString();
    public bool AnyKeyDown { get; private set; }

    /// <summary>Raw state a host gathers before each frame.</summary>
    public struct RawFrame
    {
        public Vector2 Pointer;
        public float Wheel;
        public int ScreenHeight;
        public bool GamepadConnected;
    }

    public void BeginFrame(in RawFrame raw, ReadOnlySpan<Key> keysHeld, ReadOnlySpan<bool> mouse, string typedChars,
        ReadOnlySpan<bool> gamepadButtons, ReadOnlySpan<float> gamepadAxes, float dt)
    {
        Array.Copy(held, wasHeld, KeyCount);
        Array.Copy(mouseHeld, mouseWasHeld, 3);
        Array.Clear(held);
        Array.Clear(consumed);
        Array.Clear(padConsumed);
        Array.Copy(padHeld, padWasHeld, padHeld.Length);
        foreach (var k in keysHeld) held[(int)k] = true;
        for (var i = 0; i < KeyCount; i++) held[i] |= injected[i];
        // A tap shorter than a frame is held for this one frame: pressed now, let go next frame.
        for (var i = 0; i < KeyCount; i++) held[i] |= pressedSince[i];
        Array.Clear(pressedSince);
        for (var i = 0; i < 3; i++) mouseHeld[i] = (i < mouse.Length && mouse[i]) || injectedMouse[i] || mousePressedSince[i];
        Array.Clear(mousePressedSince);
        PointerScreen = injectedPointer ?? raw.Pointer;
        screenHeight = raw.ScreenHeight;
        MouseWheel = raw.Wheel;
        GamepadConnected = raw.GamepadConnected;
        for (var i = 0; i < padHeld.Length; i++) padHeld[i] = (i < gamepadButtons.Length && gamepadButtons[i]) || injectedPad[i];
        for (var i = 0; i < padAxes.Length; i++) padAxes[i] = i < gamepadAxes.Length ? gamepadAxes[i] : 0f;
        typed.Clear();
        typed.Append(typedChars);
        typed.Append(injectedTyped);
        injectedTyped.Clear();
        AnyKeyDown = false;
        // Stryker disable once Statement : the break only ends the search early; the flag is set either way
        for (var i = 0; i < KeyCount; i++) if (held[i] && !wasHeld[i]) { AnyKeyDown = true; break; }
        UpdateAxes(dt);
    }

    /// <summary>A frame with no device input (headless): injected keys and pointer only.</summary>
    public void BeginFrame(int screenHeight, float dt)
    {
        // Stryker disable once NullCoalescing : the frame below takes the injected pointer first anyway
        var raw = new RawFrame { Pointer = injectedPointer ?? PointerScreen, ScreenHeight = screenHeight };
        BeginFrame(raw, ReadOnlySpan<Key>.Empty, ReadOnlySpan<bool>.Empty, "", ReadOnlySpan<bool>.Empty, ReadOnlySpan<float>.Empty, dt);
    }

    /// <summary>Set while a full-screen overlay holds the input: the game reads nothing.</summary>
    public bool Blocked { get; internal set; }

    public bool GetKey(Key k) => !Blocked && !consumed[(int)k] && held[(int)k];
    public bool GetKeyDown(Key k) => !Blocked && !consumed[(int)k] && held[(int)k] && !wasHeld[(int)k];
    public bool GetKeyUp(Key k) => !Blocked && !held[(int)k] && wasHeld[(int)k];
    public bool GetMouseButton(MouseButton b) => !Blocked && mouseHeld[(int)b];
    public bool GetMouseButtonDown(MouseButton b) => !Blocked && mouseHeld[(int)b] && !mouseWasHeld[(int)b];
    public bool GetMouseButtonUp(MouseButton b) => !Blocked && !mouseHeld[(int)b] && mouseWasHeld[(int)b];
    public bool GetGamepadButton(GamepadButton b) => !Blocked && !padConsumed[(int)b] && padHeld[(int)b];
    public bool GetGamepadButtonDown(GamepadButton b) => !Blocked && !padConsumed[(int)b] && padHeld[(int)b] && !padWasHeld[(int)b];
    public float GetGamepadAxis(GamepadAxis a) => Blocked ? 0f : padAxes[(int)a];

    // What overlays read while they hold the input.
    public bool GetKeyDownRaw(Key k) => held[(int)k] && !wasHeld[(int)k];
    public bool GetGamepadButtonDownRaw(GamepadButton b) => padHeld[(int)b] && !padWasHeld[(int)b];

    /// <summary>
    /// Marks a key as handled for the rest of this frame (the interface's navigation took it): the
    /// game's own reads of it in this frame answer as if it was not pressed.
    /// </summary>
    public void Consume(Key k) => consumed[(int)k] = true;
    public void Consume(GamepadButton b) => padConsumed[(int)b] = true;
    public bool GetMouseButtonRaw(MouseButton b) => mouseHeld[(int)b];
    public bool GetMouseButtonDownRaw(MouseButton b) => mouseHeld[(int)b] && !mouseWasHeld[(int)b];
    public bool GetMouseButtonUpRaw(MouseButton b) => !mouseHeld[(int)b] && mouseWasHeld[(int)b];

    /// <summary>A smoothed axis in [-1, 1]: "Horizontal" (A/D, arrows, left stick) or "Vertical".</summary>
    public float GetAxis(string name) => !Blocked && axisValues.TryGetValue(name, out var v) ? v : 0f;

    /// <summary>
    /// The axis without smoothing: -1, 0 or 1 from its keys, else the stick past its dead zone. Lets go the
    /// frame the key does, where the smoothed axis fades out over a third of a second.
    /// </summary>
    public float GetAxisRaw(string name)
    {
        if (Blocked) return 0f;
        float keys, stick;
        if (name == "Horizontal")
        {
            keys = Raw(horizontalPositive, Key.Right, horizontalNegative, Key.Left);
            stick = padAxes[(int)GamepadAxis.LeftX];
        }
        else if (name == "Vertical")
        {
            keys = Raw(verticalPositive, Key.Up, verticalNegative, Key.Down);
            stick = -padAxes[(int)GamepadAxis.LeftY];
        }
        else return 0f;
        if (keys != 0f) return keys;
        return MathF.Abs(stick) > DeadZone ? stick : 0f;
    }

    // ---- injection (scripts, tests, the bot) ----

    public void SetKey(Key k, bool down)
    {
        if (down && !injected[(int)k]) pressedSince[(int)k] = true;
        injected[(int)k] = down;
    }

    /// <summary>
    /// A key went down since the last frame (the host's key events). Hosts poll once a frame, so a tap
    /// shorter than a frame would be missed; queued here, it counts once as a press in the next frame.
    /// </summary>
    public void QueueKeyPress(Key k)
    {
        if (k != Key.None) pressedSince[(int)k] = true;
    }
    public void SetGamepadButton(GamepadButton b, bool down) => injectedPad[(int)b] = down;
    /// <summary>Characters that arrive as typed text in the next frame (scripts, tests).</summary>
    public void TypeText(string chars) => injectedTyped.Append(chars);
    public void SetPointer(Vector2 screen) => injectedPointer = screen;
    public void ReleasePointerOverride() => injectedPointer = null;
    public void SetMouseButton(MouseButton b, bool down)
    {
        if (down && !injectedMouse[(int)b]) mousePressedSince[(int)b] = true;
        injectedMouse[(int)b] = down;
    }

    /// <summary>
    /// A mouse button went down since the last frame (the host's button events). Like
    /// <see cref="QueueKeyPress"/>: a click released before the next poll is held for one frame.
    /// </summary>
    public void QueueMouseButtonPress(MouseButton b) => mousePressedSince[(int)b] = true;
    public void SetTouches(IEnumerable<Touch> list)
    {
        touches.Clear();
        touches.AddRange(list);
    }

    public void ClearInjected()
    {
        Array.Clear(injected);
        Array.Clear(pressedSince);
        Array.Clear(injectedMouse);
        Array.Clear(mousePressedSince);
        Array.Clear(injectedPad);
        injectedPointer = null;
    }

    const float Sensitivity = 3f;
    const float Gravity = 3f;
    const float DeadZone = 0.19f;

    Key horizontalPositive = Key.D, horizontalNegative = Key.A, verticalPositive = Key.W, verticalNegative = Key.S;

    /// <summary>The letter keys of an axis (the arrow keys always work too); players can rebind them.</summary>
    public void BindAxis(string axis, Key positive, Key negative)
    {
        if (axis == "Horizontal") { horizontalPositive = positive; horizontalNegative = negative; }
        else if (axis == "Vertical") { verticalPositive = positive; verticalNegative = negative; }
    }

    void UpdateAxes(float dt)
    {
        Smooth("Horizontal", Raw(horizontalPositive, Key.Right, horizontalNegative, Key.Left), padAxes[(int)GamepadAxis.LeftX], dt);
        Smooth("Vertical", Raw(verticalPositive, Key.Up, verticalNegative, Key.Down), -padAxes[(int)GamepadAxis.LeftY], dt);
    }

    float Raw(Key pos1, Key pos2, Key neg1, Key neg2)
    {
        var v = 0f;
        if (held[(int)pos1] || held[(int)pos2]) v += 1f;
        if (held[(int)neg1] || held[(int)neg2]) v -= 1f;
        return v;
    }

    void Smooth(string axis, float keyTarget, float stick, float dt)
    {
        var v = axisValues[axis];
        if (keyTarget != 0f)
        {
            // Snap: pressing the other way starts from zero.
            if (MathF.Sign(v) != MathF.Sign(keyTarget) && v != 0f) v = 0f;
            v = Math.Clamp(v + keyTarget * Sensitivity * dt, -1f, 1f);
        }
        else if (MathF.Abs(stick) > DeadZone)
        {
            v = stick;
        }
        else
        {
            var step = Gravity * dt;
            v = MathF.Abs(v) <= step ? 0f : v - MathF.Sign(v) * step;
        }
        axisValues[axis] = v;
    }
}
