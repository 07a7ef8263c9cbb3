using AutoFare.Engine.Input;
using AutoFare.Engine.Scenes;

namespace AutoFare.Platform.Vehicles;

public enum Pedal { Throttle, Brake, Handbrake, Boost }

/// <summary>
/// The on-screen pedal holder: throttle, brake and handbrake values in [0, 1] and the boost flag.
/// On-screen buttons, the keyboard (rebindable), a gamepad and scripts (the autopilot) all press the
/// same pedals; the strongest press wins. Digital presses ramp in over a few frames so that a key
/// tap does not jerk the vehicle.
/// </summary>
public sealed class PedalButtons : Component
{
    const int Count = 4;
    readonly bool[] buttons = new bool[Count];
    readonly float[] scripted = new float[Count];
    readonly float[] ramp = new float[Count];

    /// <summary>Throttle, brake and handbrake values per second of a held digital press.</summary>
    public float RampUp { get; set; } = 8f;
    public float RampDown { get; set; } = 12f;

    public PedalKeyBindings Keys { get; private set; } = PedalKeyBindings.Defaults();

    public float Throttle { get; private set; }
    public float Brake { get; private set; }
    public float Handbrake { get; private set; }
    public bool Boost { get; private set; }

    /// <summary>An on-screen button went down or up.</summary>
    public void SetButton(Pedal pedal, bool down) => buttons[(int)pedal] = down;
    public bool IsButtonDown(Pedal pedal) => buttons[(int)pedal];

    /// <summary>A script presses a pedal by an amount (0 lets go); the boost counts from 0.5.</summary>
    public void SetScripted(Pedal pedal, float amount) =>
        scripted[(int)pedal] = float.IsNaN(amount) ? 0f : Math.Clamp(amount, 0f, 1f);

    public void ReleaseAll()
    {
        Array.Clear(buttons);
        Array.Clear(scripted);
        Array.Clear(ramp);
        Refresh();
    }

    protected override void Awake() => Keys = PedalKeyBindings.Load(Runtime.Prefs);

    protected override void OnDisable() => ReleaseAll();

    protected override void Update()
    {
        var input = Runtime.Input;
        var dt = Runtime.Clock.UnscaledDeltaTime;
        for (var i = 0; i < Count; i++)
        {
            var p = (Pedal)i;
            var digital = buttons[i] || Keys.IsHeld(input, p) || PadButton(input, p);
            ramp[i] = digital ? MathF.Min(1f, ramp[i] + RampUp * dt) : MathF.Max(0f, ramp[i] - RampDown * dt);
            // Boost is a switch, not a pedal: no ramp.
            if (p == Pedal.Boost) ramp[i] = digital ? 1f : 0f;
        }
        Refresh();
    }

    void Refresh()
    {
        var input = Runtime.Input;
        Throttle = Math.Clamp(MathF.Max(MathF.Max(ramp[0], scripted[0]), input.GetGamepadAxis(GamepadAxis.RightTrigger)), 0f, 1f);
        Brake = Math.Clamp(MathF.Max(MathF.Max(ramp[1], scripted[1]), input.GetGamepadAxis(GamepadAxis.LeftTrigger)), 0f, 1f);
        Handbrake = Math.Clamp(MathF.Max(ramp[2], scripted[2]), 0f, 1f);
        Boost = ramp[3] > 0.5f || scripted[3] >= 0.5f;
    }

    static bool PadButton(InputState input, Pedal p) => p switch
    {
        Pedal.Throttle => input.GetGamepadButton(GamepadButton.RightTrigger),
        Pedal.Brake => input.GetGamepadButton(GamepadButton.LeftTrigger),
        Pedal.Handbrake => input.GetGamepadButton(GamepadButton.South),
        _ => input.GetGamepadButton(GamepadButton.West) || input.GetGamepadButton(GamepadButton.RightShoulder),
    };
}
