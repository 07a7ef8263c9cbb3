using AutoFare.Art;
using AutoFare.Engine.Graphics;
using AutoFare.Engine.UI;

namespace AutoFare.Rewards.Panels;

/// <summary>A turning arc while something loads.</summary>
internal sealed class Spinner : UIElement
{
    protected override void Draw(UIContext ctx, RectF r)
    {
        var a = (float)(ctx.UnscaledTime * 300.0 % 360.0);
        var radius = MathF.Min(r.Width, r.Height) / 2f;
        ctx.Graphics.DrawRing(r.Center, radius * 0.6f, radius, a, a + 270f, ctx.Fade(UiTheme.AutoYellow));
    }
}
