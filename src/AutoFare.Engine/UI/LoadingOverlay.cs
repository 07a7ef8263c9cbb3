using System.Numerics;
using AutoFare.Engine.Graphics;

namespace AutoFare.Engine.UI;

/// <summary>A full-screen cover with a spinner and a caption, shown while the next scene loads.</summary>
public class LoadingOverlay : UIElement
{
    public LoadingOverlay()
    {
        RaycastTarget = true;
        Stretch();
    }

    public string Caption { get; set; } = "Loading...";
    public Color Background { get; set; } = new(18, 20, 34, 235);
    public Color Accent { get; set; } = new(255, 190, 40);

    // Stryker disable all : drawing only (the spinner and caption), covered by the screenshots
    protected internal override void Draw(UIContext ctx, RectF r)
    {
        var g = ctx.Graphics;
        g.DrawRect(r, ctx.Fade(Background));
        var c = r.Center;
        var rad = 60f * ctx.Scale;
        var a = (float)(ctx.UnscaledTime * 360.0 % 360.0);
        g.DrawRing(c, rad * 0.72f, rad, 0f, 360f, ctx.Fade(new Color(255, 255, 255, 40)));
        g.DrawRing(c, rad * 0.72f, rad, a, a + 100f, ctx.Fade(Accent));
        var size = 52f * ctx.Scale;
        var w = g.MeasureText(Caption, size).X;
        g.DrawText(Caption, new Vector2(c.X - w / 2f, c.Y + rad + 30f * ctx.Scale), size, ctx.Fade(Color.White));
    }
    // Stryker restore all
}
