using System.Numerics;
using AutoFare.Engine.Core;
using AutoFare.Engine.Graphics;
using AutoFare.Engine.Scenes;
using AutoFare.Engine.UI;

namespace AutoFare.Platform.Sharing;

/// <summary>
/// The desktop's share dialog: the text goes to the clipboard at once, and the dialog offers to
/// open a web share address with it. Its shade blocks presses on what lies beneath until closed.
/// </summary>
public sealed class DesktopShareDialog : Component
{
    static readonly RuntimeSlot<string> webShareUrl = new(() => "");

    /// <summary>Address the text is appended to, percent-encoded (for example a social network's share page); empty hides the web button.</summary>
    public static string WebShareUrl { get => webShareUrl.Value; set => webShareUrl.Value = value ?? ""; }

    public string Title { get; private set; } = "";
    public string SharedText { get; private set; } = "";
    public bool Copied { get; private set; }
    public Button? WebButton { get; private set; }
    public Button? CloseButton { get; private set; }

    /// <summary>The open dialog, if any.</summary>
    public static DesktopShareDialog? Current => FindObjectOfType<DesktopShareDialog>();

    public static DesktopShareDialog Show(string title, string subject, string text)
    {
        var rt = GameRuntime.Current;
        Current?.Close();
        var full = subject.Length > 0 ? subject + "\n\n" + text : text;
        var copied = rt.App.SetClipboardText(full);
        rt.Log.Info("share", copied ? "Share text copied to the clipboard." : "No clipboard; the share text is shown in the dialog.");

        var root = new GameObject("ShareDialog");
        root.AddComponent<Canvas>().SortOrder = 900;
        var dialog = root.AddComponent<DesktopShareDialog>();
        dialog.Title = title;
        dialog.SharedText = full;
        dialog.Copied = copied;
        dialog.Build(root);
        return dialog;
    }

    void Build(GameObject root)
    {
        var shade = Widget<Image>(root, "Shade");
        shade.Stretch();
        shade.Color = new Color(8, 10, 26, 170);
        shade.RaycastTarget = true;
        var card = Widget<Image>(root, "Card");
        card.Place(0.5f, 0.5f, 0, 0, 1000, 640);
        card.Color = new Color(250, 248, 240);
        card.CornerRadius = 36f;
        card.Shadow = true;
        Label(card.GameObject, "Title", Title, 56f, new Color(27, 31, 59)).Place(0.5f, 0f, 0, 40, 900, 70);
        var body = Label(card.GameObject, "Text", SharedText, 34f, new Color(46, 53, 99));
        // Room for an invite: a sentence, the game link and the web address, each address wrapped inside the card.
        body.Place(0.5f, 0f, 0, 130, 880, 280);
        body.Wrap = true;
        Label(card.GameObject, "Status", Copied ? "Copied to the clipboard" : "Select and copy the text above", 32f, new Color(43, 182, 115))
            .Place(0.5f, 0f, 0, 420, 880, 50);
        if (WebShareUrl.Length > 0)
        {
            WebButton = DialogButton(card.GameObject, "ShareOnWeb", "Share on the web", new Color(66, 165, 245), OpenWeb);
            WebButton.Place(0.5f, 1f, -210, -40, 380, 110);
        }
        CloseButton = DialogButton(card.GameObject, "Close", "Close", new Color(255, 201, 40), Close);
        CloseButton.Place(0.5f, 1f, WebShareUrl.Length > 0 ? 210 : 0, -40, 300, 110);
    }

    public void OpenWeb()
    {
        Runtime.App.OpenUrl(WebShareUrl + Uri.EscapeDataString(SharedText));
        Close();
    }

    public void Close()
    {
        if (!GameObject.IsDestroyed) Destroy(GameObject);
    }

    static T Widget<T>(GameObject parent, string name) where T : UIElement, new() => new GameObject(name, parent.Transform).AddComponent<T>();

    static Text Label(GameObject parent, string name, string content, float size, Color color)
    {
        var t = Widget<Text>(parent, name);
        t.Content = content;
        t.FontSize = size;
        t.Color = color;
        t.ShadowColor = null;
        return t;
    }

    static Button DialogButton(GameObject parent, string name, string label, Color color, Action onClick)
    {
        var b = Widget<Button>(parent, name);
        b.Color = color;
        b.AddListener(onClick);
        var t = Label(b.GameObject, "Label", label, 40f, new Color(27, 31, 59));
        t.Stretch();
        return b;
    }
}
