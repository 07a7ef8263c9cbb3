using System.Numerics;
using AutoFare.Engine.Graphics;

namespace AutoFare.Engine.UI;

public enum FillMethod { None, Horizontal, Vertical, Radial360 }

/// <summary>A coloured, optionally rounded rectangle or a picture, with a fill amount.</summary>
public class Image : UIElement
{
    float fillAmount = 1f;

    public Color Color { get; set; } = Color.White;
    public Sprite? Sprite { get; set; }
    public float CornerRadius { get; set; }
    public Color? Outline { get; set; }
    public float OutlineWidth { get; set; } = 3f;
    /// <summary>A soft drop shadow under the element.</summary>
    public bool Shadow { get; set; }
    /// <summary>A vertical gradient: Color at the top, this at the bottom.</summary>
    public Color? GradientBottom { get; set; }
    public FillMethod FillMethod { get; set; }
    /// <summary>
    /// A dimming layer over the whole screen behind a dialog. When dialogs stack, only the topmost
    /// one (its shade and what it holds) is drawn: the player answers one at a time, and the
    /// software renderer pays for every full-screen blend.
    /// </summary>
    public bool ScreenShade { get; set; }
    /// <summary>
    /// An opaque layer over the whole screen (a full-screen panel's background). While it shows at
    /// full opacity, the 3D view and the interface beneath it are not drawn: nobody could see them,
    /// and the software renderer would still fill every pixel of them.
    /// </summary>
    public bool Backdrop { get; set; }
    public bool PreserveAspect { get; set; }

    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
    }

    // Stryker disable all : drawing only (shadow, fill, outline), covered by the screenshots
    protected internal override void Draw(UIContext ctx, RectF r)
    {
        var g = ctx.Graphics;
        var radius = CornerRadius * ctx.Scale;
        var color = ctx.Fade(TintedColor);
        if (Shadow)
        {
            var sh = new RectF(r.X + 4 * ctx.Scale, r.Y + 8 * ctx.Scale, r.Width, r.Height);
            // Under an opaque fill the shadow shows only round its edges.
            g.DrawRoundedRect(sh, radius, ctx.Fade(new Color(0, 0, 0, 70)), PlainOpaque(ctx.Scale, ctx.Alpha, r, out var covered) ? covered : default);
        }
        if (Sprite is not null)
        {
            var dst = PreserveAspect ? Fit(r, Sprite.Region.Width, Sprite.Region.Height) : r;
            if (FillMethod == FillMethod.Horizontal && FillAmount < 1f)
            {
                var src = Sprite.Region with { Width = Sprite.Region.Width * FillAmount };
                g.DrawTexture(Sprite.Texture, src, dst with { Width = dst.Width * FillAmount }, Vector2.Zero, 0f, color);
            }
            else g.DrawTexture(Sprite.Texture, Sprite.Region, dst, Vector2.Zero, 0f, color);
        }
        else if (FillMethod == FillMethod.None || FillAmount >= 1f)
        {
            if (GradientBottom is { } bottom && radius <= 0f) g.DrawRectGradientV(r, color, ctx.Fade(bottom));
            else if (radius > 0f) g.DrawRoundedRect(r, radius, color);
            else g.DrawRect(r, color);
        }
        else if (FillAmount > 0f)
        {
            switch (FillMethod)
            {
                case FillMethod.Horizontal:
                    g.DrawRoundedRect(r with { Width = r.Width * FillAmount }, MathF.Min(radius, r.Width * FillAmount / 2f), color);
                    break;
                case FillMethod.Vertical:
                    var h = r.Height * FillAmount;
                    g.DrawRoundedRect(new RectF(r.X, r.Bottom - h, r.Width, h), MathF.Min(radius, h / 2f), color);
                    break;
                case FillMethod.Radial360:
                    var rad = MathF.Min(r.Width, r.Height) / 2f;
                    g.DrawRing(r.Center, 0f, rad, -90f, -90f + 360f * FillAmount, color);
                    break;
            }
        }
        if (Outline is { } o) g.DrawRoundedRectOutline(r, radius, OutlineWidth * ctx.Scale, ctx.Fade(o));
    }
    // Stryker restore all

    /// <summary>True when the layer hides everything beneath it: a backdrop, opaque top to bottom, drawn at full alpha.</summary>
    protected internal override bool OpaqueArea(float scale, float alpha, RectF rect, out RectF area)
    {
        area = default;
        // Kinds that draw otherwise say so themselves.
        var kind = GetType();
        // Stryker disable once Boolean : true with the empty area answers the same: the pass keeps only areas of a whole pixel or more
        if (kind != typeof(Image) && kind != typeof(Button) && kind != typeof(InputField) && kind != typeof(ScrollList)) return false;
        return PlainOpaque(scale, alpha, rect, out area);
    }

    /// <summary>Where this image's own fill (not a subclass's extras) paints opaquely.</summary>
    bool PlainOpaque(float scale, float alpha, RectF rect, out RectF area)
    {
        area = default;
        // Only a plain colour at full strength, drawn whole.
        // Stryker disable once Boolean : true with the empty area answers the same: the pass keeps only areas of a whole pixel or more
        if (Sprite is not null || alpha < 1f || TintedColor.A != 255) return false;
        // Stryker disable once Boolean : as above
        if (FillMethod != FillMethod.None && FillAmount < 1f) return false;
        var radius = CornerRadius * scale;
        area = radius > 0f ? InsideRounded(rect, radius) : rect;
        if (GradientBottom is { } bottom && radius <= 0f && bottom.A != 255) return false;
        // Stryker disable once Logical,Equality : the pass keeps only areas of a whole pixel or more, so an empty one is dropped there as well
        return area.Width > 0f && area.Height > 0f;
    }

    // Stryker disable once Equality : an alpha of exactly 0.999 is a matter of chance
    internal bool HidesBeneath(float alpha) =>
        Backdrop && Sprite is null && alpha >= 0.999f && CornerRadius <= 0f && TintedColor.A == 255 && (GradientBottom?.A ?? 255) == 255;

    /// <summary>Colour as drawn now; buttons tint it by state.</summary>
    protected virtual Color TintedColor => Color;

    // Stryker disable all : drawing only (a picture fitted into its rectangle), covered by the screenshots
    static RectF Fit(RectF r, float w, float h)
    {
        var s = MathF.Min(r.Width / w, r.Height / h);
        return new RectF(r.X + (r.Width - w * s) / 2f, r.Y + (r.Height - h * s) / 2f, w * s, h * s);
    }
    // Stryker restore all
}
