using AutoFare.Engine.UI;

namespace AutoFare.Wheel.FortuneWheel;

/// <summary>Lines up its active children side by side, centred, so hidden counters leave no gaps.</summary>
public sealed class ChipRow : UIElement
{
    public float Spacing { get; set; } = 14f;

    // Kept between frames: the row is laid out every frame and must not allocate.
    readonly List<UIElement> shown = new();

    protected override void LateUpdate()
    {
        shown.Clear();
        foreach (var child in Transform.Children)
            if (child.GameObject.ActiveSelf && child.GameObject.GetComponent<UIElement>() is { } e) shown.Add(e);
        var total = Spacing * Math.Max(0, shown.Count - 1);
        foreach (var e in shown) total += e.Size.X;
        var x = -total / 2f;
        foreach (var e in shown)
        {
            e.Position = e.Position with { X = x + e.Size.X / 2f };
            x += e.Size.X + Spacing;
        }
    }
}
