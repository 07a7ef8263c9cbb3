using System.Numerics;
using AutoFare.Engine.Graphics;
using AutoFare.Engine.Scenes;

namespace AutoFare.Engine.UI;

/// <summary>
/// A rectangle of the interface, laid out in reference units (1920x1080) inside its parent's
/// rectangle by anchors, pivot, position and size, as interface layouts usually are.
/// </summary>
public class UIElement : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    /// <summary>Offset of the pivot from the anchor point, y downwards.</summary>
    public Vector2 Position { get; set; }
    /// <summary>Size, or for stretched anchors how much larger than the anchored span.</summary>
    public Vector2 Size { get; set; } = new(100, 100);
    /// <summary>Extra scale about the centre (press feedback, pop-in animations).</summary>
    public float Scale { get; set; } = 1f;
    /// <summary>Takes pointer presses (and so blocks what lies beneath).</summary>
    public bool RaycastTarget { get; set; }
    /// <summary>Clips children to this rectangle (scroll views).</summary>
    public bool ClipChildren { get; set; }
    /// <summary>Multiplies the alpha of this element and its children.</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>The rectangle computed in the last layout pass, in reference units.</summary>
    public RectF Rect { get; internal set; }

    /// <summary>Places the element at a fixed spot of its parent: anchor and pivot both at (ax, ay).</summary>
    public UIElement Place(float ax, float ay, float x, float y, float w, float h)
    {
        AnchorMin = AnchorMax = Pivot = new Vector2(ax, ay);
        Position = new Vector2(x, y);
        Size = new Vector2(w, h);
        return this;
    }

    /// <summary>Fills the parent with the given margins.</summary>
    public UIElement Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        Position = new Vector2((left - right) / 2f, (top - bottom) / 2f);
        Size = new Vector2(-(left + right), -(top + bottom));
        return this;
    }

    internal RectF Layout(RectF parent)
    {
        var minX = parent.X + parent.Width * AnchorMin.X;
        var maxX = parent.X + parent.Width * AnchorMax.X;
        var minY = parent.Y + parent.Height * AnchorMin.Y;
        var maxY = parent.Y + parent.Height * AnchorMax.Y;
        var w = maxX - minX + Size.X;
        var h = maxY - minY + Size.Y;
        var px = minX + (maxX - minX) * Pivot.X + Position.X;
        var py = minY + (maxY - minY) * Pivot.Y + Position.Y;
        var r = new RectF(px - w * Pivot.X, py - h * Pivot.Y, w, h);
        // Stryker disable once Equality : scaling by 1 about the centre changes nothing
        if (Scale != 1f) r = r.ScaleAboutCenter(Scale);
        Rect = r;
        return r;
    }

    /// <summary>
    /// A rectangle (screen pixels) in which <see cref="Draw"/>, as things stand, paints every pixel opaquely;
    /// false when there is none for sure. The 3D view beneath is not shaded there.
    /// </summary>
    /// <param name="alpha">The fade of the element and its parents.</param>
    // Stryker disable once Block,Boolean : an empty body answers the same, and true with the empty area too: the pass keeps only areas of a whole pixel or more
    protected internal virtual bool OpaqueArea(float scale, float alpha, RectF rect, out RectF area)
    {
        area = default;
        return false;
    }

    /// <summary>The part of a rounded rectangle that is certainly inside it: its wider straight band, a pixel in from every side.</summary>
    public static RectF InsideRounded(RectF rect, float radius)
    {
        var r = MathF.Max(0f, MathF.Min(radius, MathF.Min(rect.Width, rect.Height) / 2f));
        var across = new RectF(rect.X, rect.Y + r, rect.Width, rect.Height - 2f * r);
        var down = new RectF(rect.X + r, rect.Y, rect.Width - 2f * r, rect.Height);
        var band = across.Width * across.Height >= down.Width * down.Height ? across : down;
        return band.Inset(1f);
    }

    /// <summary>Draws the element; rect and everything in ctx are in screen pixels.</summary>
    protected internal virtual void Draw(UIContext ctx, RectF rect) { }

    // Pointer events, in reference units. Return true to take the press.
    protected internal virtual bool OnPointerDown(Vector2 p) => RaycastTarget;
    protected internal virtual void OnPointerDrag(Vector2 p) { }
    protected internal virtual void OnPointerUp(Vector2 p, bool inside) { }
    protected internal virtual void OnScroll(float amount) { }
    protected internal virtual bool WantsScroll => false;
    protected internal virtual bool IsPressable => RaycastTarget;

    /// <summary>Set false to keep a control out of keyboard and gamepad navigation (driving controls).</summary>
    public bool Navigable { get; set; } = true;
    /// <summary>The control the keyboard focus starts on in its layer (a screen's main action).</summary>
    public bool FirstSelected { get; set; }
    /// <summary>True for controls the keyboard and gamepad can move to and press.</summary>
    protected internal virtual bool CanNavigate => false;
    /// <summary>Enter or the gamepad's A on the selected control.</summary>
    protected internal virtual void OnSubmit() { }
    /// <summary>Left or right on the selected control; true when it used the step (a slider) instead of moving on.</summary>
    protected internal virtual bool OnNavigateSideways(int direction) => false;
}

/// <summary>What widgets need while drawing: the graphics, the scale from reference units to pixels, the fonts.</summary>
public sealed class UIContext
{
    internal UIContext(IGraphics g) => Graphics = g;

    public IGraphics Graphics { get; internal set; }
    public float Scale { get; internal set; } = 1f;
    public float Alpha { get; internal set; } = 1f;
    public double UnscaledTime { get; internal set; }

    // Stryker disable once all : drawing only (the faded colour), covered by the screenshots
    public Color Fade(Color c) => Alpha >= 1f ? c : c with { A = (byte)(c.A * Alpha) };
}
