using AutoFare.Art;
using AutoFare.Engine.Graphics;
using AutoFare.Engine.Scenes;
using AutoFare.Engine.UI;
using AutoFare.Ui;

namespace AutoFare.Rewards.Panels;

/// <summary>Building blocks of the rewards panels, so every panel looks the same.</summary>
internal static class PanelKit
{
    public static readonly Color SatOrange = Color.Hex(0xFF9F1C);
    public static readonly Color Gold = Color.Hex(0xFFD54A);

    public static T Widget<T>(GameObject parent, string name) where T : UIElement, new() => SceneKit.Widget<T>(parent, name);

    public static Text Label(GameObject parent, string name, string content, float size, Color color, TextAlign align = TextAlign.Center) =>
        SceneKit.Label(parent, name, content, size, color, align);

    public static GameButton Button(GameObject parent, string name, string label, ButtonStyle style, Action onClick, IconKind icon = IconKind.None)
    {
        var b = SceneKit.Button(parent, name, label, style, icon, onClick);
        b.LabelSize = 44f;
        return b;
    }

    /// <summary>
    /// A modal panel: a full-screen shade that takes presses, a card with a title ribbon and a close
    /// button. Starts hidden. Returns the panel object (the shade) and its card.
    /// </summary>
    public static (GameObject Panel, GameObject Card) Modal(GameObject parent, string name, string title, float w, float h, Action? onClose = null)
    {
        var shade = Widget<Image>(parent, name);
        shade.Stretch();
        shade.Color = UiTheme.Shade;
        shade.RaycastTarget = true;
        shade.ScreenShade = true;
        var panel = shade.GameObject;

        var card = Widget<Image>(panel, "Card");
        card.Place(0.5f, 0.5f, 0, 20, w, h);
        card.Color = UiTheme.Ink;
        card.GradientBottom = UiTheme.InkSoft;
        card.CornerRadius = 44f;
        card.Outline = UiTheme.PanelEdge;
        card.Shadow = true;
        card.RaycastTarget = true;

        var ribbon = Widget<Image>(card.GameObject, "Ribbon");
        ribbon.Place(0.5f, 0f, 0, -46, MathF.Min(w - 160, 760), 104);
        ribbon.Color = UiTheme.AutoYellow;
        ribbon.GradientBottom = Color.Hex(0xE0A100);
        ribbon.CornerRadius = 52f;
        ribbon.Shadow = true;
        var t = Label(ribbon.GameObject, "Title", title, 58f, UiTheme.Ink);
        t.Stretch(20, 0, 20, 0);
        t.ShadowColor = null;

        var close = Button(card.GameObject, "Close", "", UiTheme.Danger, onClose ?? (() => panel.SetActive(false)));
        close.CornerRadius = 999f;
        close.Cancel = true;
        close.Place(1f, 0f, 30, -30, 110, 110);
        Widget<CloseCross>(close.GameObject, "Cross").Place(0.5f, 0.5f, 0, -6, 44, 44);
        panel.SetActive(false);
        return (panel, card.GameObject);
    }

    /// <summary>A rounded inset inside a card (rows, boxes).</summary>
    public static Image Inset(GameObject parent, string name, Color? color = null)
    {
        var i = Widget<Image>(parent, name);
        i.Color = color ?? new Color(255, 255, 255, 22);
        i.CornerRadius = 24f;
        return i;
    }

    /// <summary>A small round coin with a lightning bolt, the sats mark.</summary>
    public static UIElement SatCoin(GameObject parent, string name) => Widget<SatCoinView>(parent, name);
}

/// <summary>The cross on a close button.</summary>
internal sealed class CloseCross : UIElement
{
    protected override void Draw(UIContext ctx, RectF r)
    {
        var w = r.Width * 0.22f;
        var c = ctx.Fade(Color.White);
        ctx.Graphics.DrawLine(new System.Numerics.Vector2(r.X, r.Y), new System.Numerics.Vector2(r.Right, r.Bottom), w, c);
        ctx.Graphics.DrawLine(new System.Numerics.Vector2(r.Right, r.Y), new System.Numerics.Vector2(r.X, r.Bottom), w, c);
    }
}

/// <summary>The sats coin drawn from primitives.</summary>
internal sealed class SatCoinView : UIElement
{
    protected override void Draw(UIContext ctx, RectF r)
    {
        var g = ctx.Graphics;
        var d = MathF.Min(r.Width, r.Height);
        var c = r.Center;
        g.DrawCircle(c + new System.Numerics.Vector2(0, d * 0.05f), d / 2f, ctx.Fade(Color.Hex(0xC26A00)));
        g.DrawCircle(c, d / 2f, ctx.Fade(PanelKit.SatOrange));
        g.DrawCircle(c, d * 0.38f, ctx.Fade(PanelKit.Gold));
        var s = d * 0.2f;
        var bolt = ctx.Fade(Color.Hex(0x7A3E00));
        var p0 = c + new System.Numerics.Vector2(s * 0.5f, -s * 1.3f);
        var p1 = c + new System.Numerics.Vector2(-s * 0.5f, s * 0.1f);
        var p2 = c + new System.Numerics.Vector2(s * 0.5f, -s * 0.1f);
        var p3 = c + new System.Numerics.Vector2(-s * 0.5f, s * 1.3f);
        g.DrawLine(p0, p1, d * 0.09f, bolt);
        g.DrawLine(p1, p2, d * 0.09f, bolt);
        g.DrawLine(p2, p3, d * 0.09f, bolt);
    }
}
