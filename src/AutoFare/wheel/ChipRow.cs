using AutoFare.Engine.UI;

namespace AutoFare.Wheel.FortuneWheel;

/// <summary>Lines up its active children side by side, centred, so hidden counters leave no gaps.</summary>
public sealed class ChipRow : UIElement
{
    public float Spacing { get; set; } = 14f;

    protected internal override void LateUpdate()
    {
        var shown = new List<UIElement>();
        foreach (var child in Transform.Children)
            if (child.GameObject.ActiveSelf && child.GameObject.GetComponent<UIElement>() is { } e) shown.Add(e);
        var total = shown.Sum(e => e.Size.X) + Spacing * Math.Max(0, shown.Count - 1);
        var x = -total / 2f;
        foreach (var e in shown)
        {
            e.Position = e.Position with { X = x + e.Size.X / 2f };
            x += e.Size.X + Spacing;
        }
    }
}
