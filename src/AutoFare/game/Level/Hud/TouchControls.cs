using System.Numerics;
using AutoFare.Engine.Core;
using AutoFare.Engine.Graphics;
using AutoFare.Engine.Input;
using AutoFare.Engine.Scenes;
using AutoFare.Game.Settings;

namespace AutoFare.Game.Level.Hud;

/// <summary>
/// Shows or hides the on-screen wheel and pedals. Automatic: they are up until the player drives with
/// keys or a pad, then out of the way; a touch, or a click where they stand, brings them back.
/// Hidden, they take no input; the keys and the pad drive as before.
/// </summary>
public sealed class TouchControls : Component
{
    public Rotation? Wheel;
    public readonly List<PedalButton> Pedals = new();

    public bool Shown { get; private set; } = true;

    // Where the controls stand (screen pixels), kept from when they were last on screen.
    readonly List<RectF> areas = new();

    protected override void Start() => Apply(Decide(TouchControlsSetting.Mode, Shown));

    protected override void Update()
    {
        var mode = TouchControlsSetting.Mode;
        var show = Decide(mode, Shown);
        if (mode == TouchControlsMode.Automatic)
        {
            var input = Runtime.Input;
            if (Shown && (input.AnyKeyDown || PadUsed(input))) show = false;
            else if (!Shown && (TouchBegan(input) || input.GetMouseButtonDown(MouseButton.Left) && OverControls(input.PointerScreen))) show = true;
        }
        if (show != Shown) Apply(show);
        if (Shown) Remember();
    }

    static bool Decide(TouchControlsMode mode, bool current) => mode switch
    {
        TouchControlsMode.Always => true,
        TouchControlsMode.Never => false,
        _ => current,
    };

    void Apply(bool show)
    {
        Shown = show;
        if (Wheel is not null) Wheel.Shown = show;
        foreach (var p in Pedals) p.GameObject.SetActive(show);
    }

    void Remember()
    {
        areas.Clear();
        if (Wheel is not null) areas.Add(Wheel.steeringRect);
        foreach (var p in Pedals) areas.Add(Runtime.UI.ToScreen(p.Rect));
    }

    bool OverControls(Vector2 screen)
    {
        foreach (var r in areas)
            if (r.Contains(screen)) return true;
        return false;
    }

    static bool TouchBegan(InputState input)
    {
        var touches = input.Touches;
        for (var i = 0; i < touches.Count; i++)
            if (touches[i].Phase == TouchPhase.Began) return true;
        return false;
    }

    static bool PadUsed(InputState input)
    {
        if (!input.GamepadConnected) return false;
        for (var b = 0; b <= (int)GamepadButton.DPadRight; b++)
            if (input.GetGamepadButton((GamepadButton)b)) return true;
        for (var a = 0; a <= (int)GamepadAxis.RightTrigger; a++)
            if (MathF.Abs(input.GetGamepadAxis((GamepadAxis)a)) > 0.3f) return true;
        return false;
    }
}
