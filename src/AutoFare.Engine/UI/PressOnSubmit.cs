using AutoFare.Engine.Input;
using AutoFare.Engine.Scenes;

namespace AutoFare.Engine.UI;

/// <summary>
/// Enter or the gamepad's A press a button that stays out of the keyboard focus (a screen whose
/// arrow keys drive). A dialog over it takes those keys first.
/// </summary>
public sealed class PressOnSubmit : Component
{
    public Button? Target { get; set; }

    protected internal override void Update()
    {
        var input = Runtime.Input;
        if (Target is not { IsActiveAndEnabled: true } b) return;
        if (Runtime.UI.Navigation.Candidates.Count > 0 || Runtime.UI.Focused is not null) return;
        if (input.GetKeyDown(Key.Enter) || input.GetGamepadButtonDown(GamepadButton.South)) b.Click();
    }
}
