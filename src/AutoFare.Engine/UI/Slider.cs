using System.Numerics;
using AutoFare.Engine.Graphics;

namespace AutoFare.Engine.UI;

/// <summary>A horizontal slider from <see cref="Min"/> to <see cref="Max"/>.</summary>
public class Slider : UIElement
{
    float value;

    public Slider() => RaycastTarget = true;

    public float Min { get; set; }
    public float Max { get; set; } = 1f;
    public bool WholeNumbers { get; set; }
    public bool Interactable { get; set; } = true;
    public Color TrackColor { get; set; } = new(40, 40, 60, 200);
    public Color FillColor { get; set; } = new(255, 190, 40);
    public Color KnobColor { get; set; } = Color.White;
    public event Action<float>? ValueChanged;

    public float Value
    {
        get => value;
        set
        {
            var v = Math.Clamp(value, Min, Max);
            if (WholeNumbers) v = MathF.Round(v);
            if (v == this.value) return;
            this.value = v;
            ValueChanged?.Invoke(v);
        }
    }

    // Stryker disable once all : read only by the drawing below
    public float Normalized => Max > Min ? (value - Min) / (Max - Min) : 0f;

    protected internal override bool OnPointerDown(Vector2 p)
    {
        if (Interactable) SetFrom(p);
        return true;
    }

    protected internal override void OnPointerDrag(Vector2 p)
    {
        if (Interactable) SetFrom(p);
    }

    protected internal override bool CanNavigate => Navigable && Interactable;

    /// <summary>Left and right step a tenth of the range (one for whole numbers).</summary>
    protected internal override bool OnNavigateSideways(int direction)
    {
        if (!Interactable) return false;
        var step = WholeNumbers ? 1f : (Max - Min) / 10f;
        Value = value + direction * step;
        return true;
    }

    void SetFrom(Vector2 p) => Value = Min + (Max - Min) * Math.Clamp((p.X - Rect.X) / Math.Max(1f, Rect.Width), 0f, 1f);

    // Stryker disable once Block : drawing only, covered by the screenshots
    protected internal override void Draw(UIContext ctx, RectF r)
    {
        var g = ctx.Graphics;
        // Stryker disable all : drawing only, covered by the screenshots
        var h = r.Height * 0.35f;
        var track = new RectF(r.X, r.Y + (r.Height - h) / 2f, r.Width, h);
        g.DrawRoundedRect(track, h / 2f, ctx.Fade(TrackColor));
        if (Normalized > 0f) g.DrawRoundedRect(track with { Width = track.Width * Normalized }, h / 2f, ctx.Fade(FillColor));
        g.DrawCircle(new Vector2(r.X + r.Width * Normalized, r.Center.Y), r.Height * 0.5f, ctx.Fade(KnobColor));
    }
}
