using System.Numerics;
using AutoFare.Engine.Graphics;

namespace AutoFare.Engine.UI;

/// <summary>A pressable image: click actions run on release inside it while it is interactable.</summary>
public class Button : Image
{
    readonly List<Action> onClick = new();
    bool pressedDown;

    public Button()
    {
        RaycastTarget = true;
        CornerRadius = 28f;
        Shadow = true;
    }

    /// <summary>A disabled button greys out and ignores presses, but still blocks what lies beneath.</summary>
    public bool Interactable { get; set; } = true;
    public Color PressedTint { get; set; } = new(200, 200, 200);
    public Color DisabledTint { get; set; } = new(150, 150, 150, 200);
    public int Clicks { get; private set; }
    /// <summary>The screen's back or close button: Escape and the gamepad's B press it.</summary>
    public bool Cancel { get; set; }
    public bool IsPressedDown => pressedDown;

    /// <summary>Raised for every accepted click (the sound layer plays its click on it).</summary>
    public static event Action<Button>? AnyClicked;

    public void AddListener(Action action) => onClick.Add(action);
    public void RemoveAllListeners() => onClick.Clear();
    public int ListenerCount => onClick.Count;

    /// <summary>Runs the click actions as a press and release would.</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        Clicks++;
        AnyClicked?.Invoke(this);
        foreach (var a in onClick.ToArray()) a();
    }

    protected internal override bool CanNavigate => Navigable && Interactable;
    protected internal override void OnSubmit() => Click();

    // Stryker disable once all : drawing only (the tint), covered by the screenshots
    protected override Color TintedColor =>
        !Interactable ? Color.Multiply(DisabledTint) : pressedDown ? Color.Multiply(PressedTint) : Color;

    protected internal override bool OnPointerDown(Vector2 p)
    {
        pressedDown = Interactable;
        return true;
    }

    protected internal override void OnPointerUp(Vector2 p, bool inside)
    {
        var was = pressedDown;
        pressedDown = false;
        if (was && inside) Click();
    }

    protected internal override bool OpaqueArea(float scale, float alpha, RectF rect, out RectF area) =>
        base.OpaqueArea(scale, alpha, pressedDown ? rect.ScaleAboutCenter(0.95f) : rect, out area);

    protected internal override void Draw(UIContext ctx, RectF r)
    {
        // Stryker disable all : drawing only (the pressed button shrinks), covered by the screenshots
        if (pressedDown) r = r.ScaleAboutCenter(0.95f);
        base.Draw(ctx, r);
        // Stryker restore all
    }
}
