using System.Numerics;
using AutoFare.Art;
using AutoFare.Engine.Graphics;
using AutoFare.Engine.Scenes;
using AutoFare.Engine.UI;
using AutoFare.Ui;

namespace AutoFare.Publisher;

/// <summary>
/// Builds the overlay: a canvas with the two big-ad slots and the more-games panel, and a canvas
/// above every dialog for the toast, all hidden.
/// </summary>
public static class VexaOverlay
{
    public const string RootName = "VexaOverlay";
    public const string ToastRootName = "VexaToast";
    public const int SortOrder = 800;
    /// <summary>Above the share dialog, so a toast about sharing is not dimmed by it.</summary>
    public const int ToastSortOrder = 950;

    /// <summary>The overlay root (with <see cref="VexaUI"/>) and the toast's root.</summary>
    public static (GameObject Overlay, GameObject Toast) Build()
    {
        var root = SceneKit.Canvas(RootName, SortOrder);
        var toastRoot = SceneKit.Canvas(ToastRootName, ToastSortOrder);
        var ui = root.AddComponent<VexaUI>();
        ui.bigAdContentL = Slot(root, "BigAdL", ui);
        ui.bigAdContentP = Slot(root, "BigAdP", ui);
        ui.moreGamesPanel = MoreGamesPanel(root, ui);

        var toast = SceneKit.Widget<Image>(toastRoot, "Toast");
        toast.Place(0.5f, 1f, 0, -160, 1200, 130);
        toast.Color = UiTheme.Ink.WithAlpha((byte)248);
        toast.CornerRadius = 40f;
        toast.Outline = UiTheme.AutoYellow;
        var text = SceneKit.Label(toast.GameObject, "Message", "", UiTheme.BodySize, UiTheme.Cream);
        text.Stretch(30, 10, 30, 10);
        text.Wrap = true;
        toast.GameObject.AddComponent<FitCanvasWidth>().MaxWidth = 1200f;
        ui.objToastMsg = toast.GameObject;
        ui.textToastMsg = text;
        toast.GameObject.SetActive(false);

        // Tall windows lift the toast above the portrait ad's download button.
        var adjust = toastRoot.AddComponent<VexaResAdjustor>();
        adjust.listOfAspectData.Add(new AspectData { range = new Vector2(0f, 0.99f), objToPlace = toast.GameObject, pos = new Vector3(0, -330, 0) });
        adjust.listOfAspectData.Add(new AspectData { range = new Vector2(0.99f, 100f), objToPlace = toast.GameObject, pos = new Vector3(0, -160, 0) });
        return (root, toastRoot);
    }

    static MoreGamesContent Slot(GameObject root, string name, VexaUI ui)
    {
        var shade = SceneKit.Widget<Image>(root, name);
        shade.Stretch();
        shade.Color = new Color(6, 8, 22, 235);
        shade.RaycastTarget = true;
        var picture = SceneKit.Widget<Button>(shade.GameObject, "Picture");
        picture.Stretch(60, 120, 60, 230);
        picture.PreserveAspect = true;
        picture.Shadow = false;
        picture.CornerRadius = 0f;
        picture.PressedTint = new Color(230, 230, 230);
        var download = SceneKit.Button(shade.GameObject, "Download", "PLAY NOW", UiTheme.Play, IconKind.Play, () => { });
        download.Place(0.5f, 1f, 0, -50, 560, 150);
        var close = SceneKit.Button(shade.GameObject, "Close", "X", UiTheme.Round, IconKind.None, ui.ButtonCloseBigAd);
        close.CornerRadius = 999f;
        close.Cancel = true;
        close.Place(1f, 0f, -30, 20, 110, 110);
        shade.GameObject.SetActive(false);
        return new MoreGamesContent { rect = shade, img = picture, btnDownload = download };
    }

    static GameObject MoreGamesPanel(GameObject root, VexaUI ui)
    {
        var shade = SceneKit.Widget<Image>(root, "MoreGames");
        shade.Stretch();
        shade.Color = UiTheme.Shade;
        shade.RaycastTarget = true;
        var card = SceneKit.Panel(shade.GameObject, "Card");
        card.Stretch(80, 60, 80, 60);
        card.Color = UiTheme.Ink.WithAlpha((byte)245);
        SceneKit.Label(card.GameObject, "Title", "More Games", UiTheme.TitleSize, UiTheme.AutoYellow).Place(0.5f, 0f, 0, 30, 1000, 110);
        var list = SceneKit.Widget<ScrollList>(card.GameObject, "List");
        list.Stretch(30, 160, 30, 30);
        var content = SceneKit.Widget<UIElement>(list.GameObject, "Content");
        content.AnchorMin = new Vector2(0f, 0f);
        content.AnchorMax = new Vector2(1f, 0f);
        content.Pivot = new Vector2(0.5f, 0f);
        content.Size = new Vector2(0, 0);
        var close = SceneKit.Button(card.GameObject, "Close", "X", UiTheme.Round, IconKind.None, ui.ButtonCloseMoreGames);
        close.CornerRadius = 999f;
        close.Cancel = true;
        close.Place(1f, 0f, -24, 24, 110, 110);
        var empty = SceneKit.Label(card.GameObject, "Empty", "No games to show yet", UiTheme.BodySize, UiTheme.Cream);
        empty.Place(0.5f, 0.5f, 0, 0, 900, 80);
        var games = shade.GameObject.AddComponent<VexaMoreGames>();
        games.emptyNote = empty.GameObject;
        games.scrollPanelParent = content.Transform;
        games.iconPrefab = Icon;
        shade.GameObject.SetActive(false);
        return shade.GameObject;
    }

    /// <summary>The icon template: a rounded picture that is its own button.</summary>
    static GameObject Icon(Transform parent)
    {
        var go = new GameObject("GameIcon", parent);
        var b = go.AddComponent<Button>();
        b.PreserveAspect = true;
        b.CornerRadius = 24f;
        b.Outline = UiTheme.PanelEdge;
        return go;
    }
}

/// <summary>Keeps an element no wider than the canvas allows (a narrow portrait window), up to its own width.</summary>
public sealed class FitCanvasWidth : Component
{
    public float MaxWidth = 1200f;
    public float Margin = 40f;

    protected override void LateUpdate()
    {
        if (GetComponent<UIElement>() is not { } e) return;
        var w = MathF.Min(MaxWidth, Runtime.UI.CanvasRect.Width - 2 * Margin);
        if (e.Size.X != w) e.Size = e.Size with { X = w };
    }
}
