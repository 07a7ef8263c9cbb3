using System.Numerics;
using AutoFare.Engine.Graphics;

namespace AutoFare.Engine.UI;

/// <summary>
/// A vertical scroll view: its first child (the content) moves up and down by dragging or the
/// wheel, clipped to this rectangle.
/// </summary>
public class ScrollList : Image
{
    float lastY;

    public ScrollList()
    {
        RaycastTarget = true;
        ClipChildren = true;
        Color = Color.Clear;
    }

    /// <summary>Height of the content in reference units; the scroll range follows from it.</summary>
    public float ContentHeight { get; set; }
    public float Offset { get; private set; }
    public float MaxOffset => MathF.Max(0f, ContentHeight - Rect.Height);

    public void ScrollTo(float offset)
    {
        Offset = Math.Clamp(offset, 0f, MaxOffset);
        if (Transform.ChildCount > 0 && Transform.GetChild(0).GameObject.GetComponent<UIElement>() is { } content)
            content.Position = new Vector2(content.Position.X, -Offset);
    }

    protected internal override bool WantsScroll => true;
    protected internal override void OnScroll(float amount) => ScrollTo(Offset - amount * 80f);

    protected internal override bool OnPointerDown(Vector2 p)
    {
        lastY = p.Y;
        return true;
    }

    protected internal override void OnPointerDrag(Vector2 p)
    {
        ScrollTo(Offset - (p.Y - lastY));
        lastY = p.Y;
    }
}
