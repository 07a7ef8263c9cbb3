using AutoFare.Art;
using AutoFare.Engine.Graphics;
using AutoFare.Engine.Scenes;
using AutoFare.Engine.UI;

namespace AutoFare.Ui;

/// <summary>Small helpers every scene builder uses to lay out its interface the same way.</summary>
public static class SceneKit
{
    /// <summary>A root object with a canvas; its name starts widget paths ("Menu/Play").</summary>
    public static GameObject Canvas(string name, int sortOrder = 0)
    {
        var go = new GameObject(name);
        go.AddComponent<Canvas>().SortOrder = sortOrder;
        return go;
    }

    public static T Widget<T>(GameObject parent, string name) where T : UIElement, new() =>
        new GameObject(name, parent.Transform).AddComponent<T>();

    public static GameButton Button(GameObject parent, string name, string label, ButtonStyle style, IconKind icon, Action onClick)
    {
        var b = Widget<GameButton>(parent, name);
        b.Label = label;
        b.Style = style;
        b.Icon = icon;
        b.AddListener(onClick);
        return b;
    }

    /// <summary>A round icon button (sound, back).</summary>
    public static GameButton RoundButton(GameObject parent, string name, IconKind icon, Action onClick)
    {
        var b = Button(parent, name, "", UiTheme.Round, icon, onClick);
        b.IconOnly = true;
        b.CornerRadius = 999f;
        return b;
    }

    public static Text Label(GameObject parent, string name, string content, float size, Color color, TextAlign align = TextAlign.Center)
    {
        var t = Widget<Text>(parent, name);
        t.Content = content;
        t.FontSize = size;
        t.Color = color;
        t.Align = align;
        return t;
    }

    /// <summary>A rounded translucent panel.</summary>
    public static Image Panel(GameObject parent, string name)
    {
        var p = Widget<Image>(parent, name);
        p.Color = UiTheme.PanelFill;
        p.CornerRadius = 40f;
        p.Outline = UiTheme.PanelEdge;
        p.Shadow = true;
        return p;
    }

    /// <summary>A darkening towards the bottom of the screen, so text over the 3D view stays readable.</summary>
    public static void Shade(GameObject canvas, byte topAlpha = 0, byte bottomAlpha = 170)
    {
        var s = Widget<Image>(canvas, "Shade");
        s.Stretch();
        s.Color = UiTheme.Ink.WithAlpha(topAlpha);
        s.GradientBottom = UiTheme.Ink.WithAlpha(bottomAlpha);
    }

    /// <summary>The screen's loading overlay on a canvas above everything, hidden until a handler leaves the screen.</summary>
    public static GameObject LoadingOverlay()
    {
        var canvas = Canvas("Loading", 100);
        var go = new GameObject("_Loading", canvas.Transform);
        var overlay = go.AddComponent<LoadingOverlay>();
        overlay.Background = UiTheme.Ink.WithAlpha((byte)235);
        overlay.Accent = UiTheme.AutoYellow;
        go.SetActive(false);
        return go;
    }

    /// <summary>A screen over the turning street: its hidden loading overlay and its canvas with the shade laid down.</summary>
    public static (GameObject Canvas, GameObject Loading) Screen(string canvasName, float backdropAngle, byte shadeTop = 60, byte shadeBottom = 180)
    {
        Backdrop(backdropAngle);
        var loading = LoadingOverlay();
        var canvas = Canvas(canvasName);
        Shade(canvas, shadeTop, shadeBottom);
        return (canvas, loading);
    }

    /// <summary>A screen title across the top.</summary>
    public static Text Title(GameObject canvas, string text) =>
        (Text)Label(canvas, "Title", text, UiTheme.TitleSize, UiTheme.AutoYellow).Place(0.5f, 0f, 0, 50, 760, 110);

    /// <summary>The turning street behind the screen.</summary>
    public static StreetBackdrop Backdrop(float startAngle)
    {
        var b = new GameObject("Backdrop").AddComponent<StreetBackdrop>();
        b.StartAngle = startAngle;
        return b;
    }
}
