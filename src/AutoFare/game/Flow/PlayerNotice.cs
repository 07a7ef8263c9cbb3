using AutoFare.Art;
using AutoFare.Engine.Core;
using AutoFare.Engine.Scenes;
using AutoFare.Engine.UI;
using AutoFare.Ui;

namespace AutoFare.Game.Flow;

/// <summary>
/// Short messages to the player over every screen, kept for the whole run: a toast that fades on
/// its own, and the address of a page when no browser could be started for it, with a copy button.
/// Every address the game opens says "Opening your browser…" here first.
/// </summary>
public sealed class PlayerNotice : Component
{
    public const int SortOrder = 940;
    public const float ToastSeconds = 3f;
    public const string OpeningBrowser = "Opening your browser…";
    public const string NoBrowser = "No browser could be started. Open this address in one yourself:";

    static readonly RuntimeSlot<PlayerNotice?> current = new(() => null);

    public static PlayerNotice? Instance => current.Value is { IsDestroyed: false } n ? n : null;

    public GameObject? Toast;
    public Text? ToastText;
    public GameObject? AddressPanel;
    public Text? AddressText;
    public GameButton? CopyButton;
    double hideAt;

    /// <summary>The kept notice of this run, made on first use.</summary>
    public static PlayerNotice Ensure()
    {
        if (Instance is { } n) return n;
        var made = Build();
        current.Value = made;
        return made;
    }

    /// <summary>Shows a toast; a newer one replaces it.</summary>
    public static void Say(string message, float seconds = ToastSeconds) => Ensure().ShowToast(message, seconds);

    public string? ShownToast => Toast is { ActiveSelf: true } ? ToastText?.Content : null;
    public string? ShownAddress => AddressPanel is { ActiveSelf: true } ? address : null;
    string address = "";

    public void ShowToast(string message, float seconds = ToastSeconds)
    {
        if (ToastText is not null) ToastText.Content = message;
        Toast?.SetActive(true);
        // Unscaled: a toast over the pause screen or an ad must still go away.
        hideAt = Runtime.Clock.UnscaledTime + seconds;
    }

    public void ShowAddress(string url)
    {
        Toast?.SetActive(false);
        address = url;
        // An address has no spaces to wrap at: it is broken into lines for reading, and copied whole.
        if (AddressText is not null) AddressText.Content = string.Join('\n', url.Chunk(70).Select(c => new string(c)));
        if (CopyButton is not null) CopyButton.Label = "Copy";
        AddressPanel?.SetActive(true);
    }

    public void CopyAddress()
    {
        if (AddressText is null || CopyButton is null) return;
        CopyButton.Label = Runtime.App.SetClipboardText(address) ? "Copied" : "Copy failed";
    }

    public void CloseAddress() => AddressPanel?.SetActive(false);

    protected override void Awake()
    {
        Runtime.App.UrlOpening += OnOpening;
        Runtime.App.UrlFailed += ShowAddress;
    }

    protected override void OnDestroy()
    {
        Runtime.App.UrlOpening -= OnOpening;
        Runtime.App.UrlFailed -= ShowAddress;
    }

    void OnOpening(string url) => ShowToast(OpeningBrowser);

    protected override void Update()
    {
        if (Toast is { ActiveSelf: true } && Runtime.Clock.UnscaledTime >= hideAt) Toast.SetActive(false);
    }

    static PlayerNotice Build()
    {
        var canvas = SceneKit.Canvas("PlayerNotice", SortOrder);
        Component.DontDestroyOnLoad(canvas);
        var notice = canvas.AddComponent<PlayerNotice>();

        var toast = SceneKit.Widget<Image>(canvas, "Toast");
        toast.Place(0.5f, 0f, 0, 190, 1100, 130);
        toast.Color = UiTheme.Ink.WithAlpha((byte)245);
        toast.CornerRadius = 40f;
        toast.Outline = UiTheme.AutoYellow;
        var text = SceneKit.Label(toast.GameObject, "Message", "", 38f, UiTheme.Cream);
        text.Stretch(30, 8, 30, 8);
        text.Wrap = true;
        toast.GameObject.SetActive(false);
        notice.Toast = toast.GameObject;
        notice.ToastText = text;

        var shade = SceneKit.Widget<Image>(canvas, "Address");
        shade.Stretch();
        shade.Color = UiTheme.Shade;
        shade.RaycastTarget = true;
        shade.ScreenShade = true;
        var card = SceneKit.Panel(shade.GameObject, "Card");
        card.Color = UiTheme.Ink;
        card.Place(0.5f, 0.5f, 0, 0, 1200, 520);
        SceneKit.Label(card.GameObject, "Title", "Open this page yourself", 56f, UiTheme.AutoYellow).Place(0.5f, 0f, 0, 30, 1000, 80);
        var hint = SceneKit.Label(card.GameObject, "Hint", NoBrowser, 34f, UiTheme.Cream);
        hint.Place(0.5f, 0f, 0, 120, 1100, 90);
        hint.Wrap = true;
        var url = SceneKit.Label(card.GameObject, "Url", "", 30f, UiTheme.Sky);
        url.Place(0.5f, 0f, 0, 215, 1100, 150);
        url.Wrap = true;
        url.VerticalAlign = 0f;
        var copy = SceneKit.Button(card.GameObject, "Copy", "Copy", UiTheme.Primary, IconKind.None, notice.CopyAddress);
        copy.Place(0.5f, 1f, -200, -40, 340, 120);
        copy.FirstSelected = true;
        var ok = SceneKit.Button(card.GameObject, "Ok", "OK", UiTheme.Secondary, IconKind.None, notice.CloseAddress);
        ok.Place(0.5f, 1f, 200, -40, 340, 120);
        ok.Cancel = true;
        shade.GameObject.SetActive(false);
        notice.AddressPanel = shade.GameObject;
        notice.AddressText = url;
        notice.CopyButton = copy;
        return notice;
    }
}
