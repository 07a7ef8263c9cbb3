using AutoFare.Engine.Graphics;
using AutoFare.Engine.Input;
using AutoFare.Engine.Scenes;
using AutoFare.Engine.UI;

namespace AutoFare.Platform.NativeAds;

/// <summary>
/// F1 in the authoring environment opens a panel with one button per format and event name, so
/// the native ad controller can be driven by hand.
/// </summary>
public sealed class NativeAdDebugMenu : Component
{
    GameObject? panel;
    readonly Dictionary<(NativeAdFormat, string), Button> buttons = new();

    public bool IsOpen => panel is { IsDestroyed: false } p && p.ActiveSelf;

    protected override void Update()
    {
        if (!Runtime.Log.Development || !Runtime.Input.GetKeyDownRaw(Key.F1)) return;
        if (IsOpen) Close();
        else Open();
    }

    public void Open()
    {
        if (panel is null || panel.IsDestroyed) panel = Build();
        panel.SetActive(true);
    }

    public void Close() => panel?.SetActive(false);

    /// <summary>The button that sends one event, for tests and scripts.</summary>
    public Button? ButtonFor(NativeAdFormat format, string eventName) =>
        IsOpen && buttons.TryGetValue((format, eventName), out var b) ? b : null;

    GameObject Build()
    {
        buttons.Clear();
        var root = new GameObject("NativeAdDebug", Transform);
        root.AddComponent<Canvas>().SortOrder = 1000;
        var card = Widget<Image>(root, "Card");
        card.Place(0f, 0f, 30, 30, 1240, 120 + 130 * 5);
        card.Color = new Color(16, 18, 40, 230);
        card.CornerRadius = 24f;
        card.RaycastTarget = true;
        Label(card.GameObject, "Title", "Native ad events (F1)", 40f).Place(0.5f, 0f, 0, 20, 1200, 60);
        var formats = Enum.GetValues<NativeAdFormat>();
        for (var row = 0; row < formats.Length; row++)
        {
            var format = formats[row];
            var line = new GameObject(format.ToString(), card.Transform).AddComponent<UIElement>();
            line.Place(0f, 0f, 20, 100 + row * 130, 1200, 110);
            Label(line.GameObject, "Name", NativeAdPlugin.OperationName(format), 30f).Place(0f, 0.5f, 0, 0, 200, 60);
            var names = NativeAdEvent.For(format);
            for (var i = 0; i < names.Count; i++)
            {
                var name = names[i];
                var b = Widget<Button>(line.GameObject, name);
                b.Place(0f, 0.5f, 210 + i * 165, 0, 155, 90);
                b.Color = new Color(66, 165, 245);
                b.CornerRadius = 16f;
                b.AddListener(() => NativeAdPlugin.Send(format, name));
                buttons[(format, name)] = b;
                Label(b.GameObject, "Label", name, 24f).Stretch(4, 0, 4, 0);
            }
        }
        return root;
    }

    static T Widget<T>(GameObject parent, string name) where T : UIElement, new() => new GameObject(name, parent.Transform).AddComponent<T>();

    static Text Label(GameObject parent, string name, string content, float size)
    {
        var t = Widget<Text>(parent, name);
        t.Content = content;
        t.FontSize = size;
        t.Color = Color.White;
        return t;
    }
}
