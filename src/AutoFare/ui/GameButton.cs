using System.Numerics;
using AutoFare.Art;
using AutoFare.Engine.Graphics;
using AutoFare.Engine.UI;

namespace AutoFare.Ui;

/// <summary>
/// A chunky mobile-game button: a coloured face on a darker lip that sinks when pressed, a glossy
/// top, an optional icon and a label. Greyed out while not interactable.
/// </summary>
public sealed class GameButton : Button
{
    public ButtonStyle Style { get; set; } = UiTheme.Primary;
    /// <summary>Style while not interactable.</summary>
    public ButtonStyle DisabledStyle { get; set; } = UiTheme.Locked;
    public string Label { get; set; } = "";
    public float LabelSize { get; set; } = UiTheme.ButtonTextSize;
    public IconKind Icon { get; set; }
    /// <summary>A round button shows its icon alone, centred.</summary>
    public bool IconOnly { get; set; }

    public GameButton()
    {
        CornerRadius = UiTheme.ButtonRadius;
        Shadow = false;
    }

    protected override bool OpaqueArea(float scale, float alpha, RectF r, out RectF area)
    {
        var style = Interactable ? Style : DisabledStyle;
        var (face, radius) = Face(scale, r);
        area = InsideRounded(face, radius);
        return alpha >= 1f && style.Face.A == 255 && area.Width > 0f && area.Height > 0f;
    }

    (RectF Face, float Radius) Face(float k, RectF r)
    {
        var lip = 12f * k;
        var sink = IsPressedDown ? lip * 0.75f : 0f;
        return (new RectF(r.X, r.Y + sink, r.Width, r.Height - lip), MathF.Min(CornerRadius * k, r.Height / 2f));
    }

    protected override void Draw(UIContext ctx, RectF r)
    {
        var g = ctx.Graphics;
        var k = ctx.Scale;
        var style = Interactable ? Style : DisabledStyle;
        var lip = 12f * k;
        var (face, radius) = Face(k, r);

        var lipRect = new RectF(r.X, r.Y + lip, r.Width, r.Height - lip);
        var lipColor = ctx.Fade(style.Lip);
        var faceColor = ctx.Fade(style.Face);
        // The shadow shows only below and beside the lip, the lip only below the face: where the opaque layer
        // on top covers the one beneath, its pixels are left out.
        g.DrawRoundedRect(new RectF(r.X + 2 * k, r.Y + lip + 8 * k, r.Width, r.Height - lip), radius, ctx.Fade(new Color(0, 0, 0, 70)),
            lipColor.A == 255 ? InsideRounded(lipRect, radius) : default);
        g.DrawRoundedRect(lipRect, radius, lipColor, faceColor.A == 255 ? InsideRounded(face, radius) : default);
        g.DrawRoundedRect(face, radius, faceColor);
        var gloss = new RectF(face.X + face.Width * 0.06f, face.Y + face.Height * 0.08f, face.Width * 0.88f, face.Height * 0.38f);
        g.DrawRoundedRect(gloss, MathF.Min(radius, gloss.Height / 2f), ctx.Fade(new Color(255, 255, 255, 55)));
        g.DrawRoundedRectOutline(face, radius, 3f * k, ctx.Fade(style.Lip.Scale(0.8f)));

        if (IconOnly)
        {
            Icons.Draw(g, Icon, face.ScaleAboutCenter(0.55f), ctx.Fade(style.Label));
            return;
        }
        var size = LabelSize * k;
        var textW = Label.Length == 0 ? 0f : g.MeasureText(Label, size).X;
        var iconW = Icon == IconKind.None ? 0f : size * 1.1f;
        var gap = iconW > 0 && textW > 0 ? size * 0.35f : 0f;
        var total = iconW + gap + textW;
        var x = face.X + (face.Width - total) / 2f;
        var cy = face.Center.Y;
        if (iconW > 0)
        {
            Icons.Draw(g, Icon, new RectF(x, cy - iconW / 2f, iconW, iconW), ctx.Fade(style.Label));
            x += iconW + gap;
        }
        if (textW > 0)
        {
            var pos = new Vector2(x, cy - size / 2f);
            g.DrawText(Label, pos + new Vector2(0, 3 * k), size, ctx.Fade(style.Lip.Scale(0.7f)));
            g.DrawText(Label, pos, size, ctx.Fade(style.Label));
        }
    }
}

/// <summary>An icon on its own (the lock of a locked episode).</summary>
public sealed class IconView : UIElement
{
    public IconKind Icon { get; set; }
    public Color Color { get; set; } = Color.White;

    protected override void Draw(UIContext ctx, RectF r) => Icons.Draw(ctx.Graphics, Icon, r, ctx.Fade(Color));
}
