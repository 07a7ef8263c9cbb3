using AutoFare.Art;
using AutoFare.Engine.Graphics;
using AutoFare.Engine.Scenes;
using AutoFare.Engine.UI;
using AutoFare.Game.Flow;
using AutoFare.Ui;

namespace AutoFare.Publisher;

/// <summary>
/// The "Free coins" panel: the two share rewards and the channel subscription of <see cref="VexaShare"/>,
/// each with what it pays and whether it is already taken, and the share-reward coins collected.
/// </summary>
public sealed class FreeCoinsPanel : Component
{
    public const string Hint = "Share or subscribe, then come back to AutoFare to collect your coins.";
    public const string Taken = "Taken";

    /// <summary>One offer: its kind ("G", "N" or "Subscribe"), its button and its status line.</summary>
    public sealed record Offer(string Kind, GameButton Button, Text Status);

    public GameObject? Root;
    public Text? CoinsTxt;
    public List<Offer> Offers = [];

    int shownCoins = -1;
    string shownTaken = "";

    public static string CoinsText(int coins) => "Reward coins: " + coins.ToString("N0", System.Globalization.CultureInfo.InvariantCulture);

    public void Open()
    {
        Root?.SetActive(true);
        Refresh();
    }

    public void Close() => Root?.SetActive(false);

    static bool IsTaken(string kind) => kind == "Subscribe" ? VexaShare.IsSubscribeChannel() : VexaShare.IsWhatAppShared(kind);

    public void Take(string kind)
    {
        if (kind == "Subscribe")
        {
            // The channel pays once; afterwards the button only opens the channel.
            if (VexaShare.IsSubscribeChannel()) VexaBridge.ButtonYouTubeSubscribe();
            else VexaShare.OnYoutubeSubscribeBy(Refresh);
        }
        else VexaShare.WhatsAppShare(kind, Refresh);
    }

    /// <summary>Shows the coins and which offers are taken (rewards arrive when the window gets the focus back).</summary>
    public void Refresh()
    {
        var coins = GameData.GetCurrency(eCurrencyType.gold);
        var taken = string.Concat(Offers.Select(o => IsTaken(o.Kind) ? "1" : "0"));
        if (coins == shownCoins && taken == shownTaken) return;
        shownCoins = coins;
        shownTaken = taken;
        if (CoinsTxt is not null) CoinsTxt.Content = CoinsText(coins);
        foreach (var o in Offers)
        {
            var done = IsTaken(o.Kind);
            o.Status.Content = done ? Taken : "";
            o.Button.Label = (o.Kind, done) switch
            {
                ("Subscribe", true) => "OPEN",
                ("Subscribe", false) => "SUBSCRIBE",
                (_, true) => "SHARE AGAIN",
                _ => "SHARE",
            };
        }
    }

    protected override void Update()
    {
        if (Root is { ActiveSelf: true }) Refresh();
    }

    /// <summary>Builds the panel (hidden) on a canvas; open it with <see cref="Open"/>.</summary>
    public static FreeCoinsPanel Build(GameObject canvas)
    {
        var holder = new GameObject("FreeCoins", canvas.Transform);
        var panel = holder.AddComponent<FreeCoinsPanel>();
        var root = SceneKit.Widget<Image>(holder, "Panel");
        root.Stretch();
        root.Color = UiTheme.Shade;
        root.RaycastTarget = true;
        panel.Root = root.GameObject;

        var card = SceneKit.Panel(root.GameObject, "Card");
        card.Place(0.5f, 0.5f, 0, 0, 1300, 900);
        card.RaycastTarget = true;
        var c = card.GameObject;
        SceneKit.Label(c, "Title", "Free coins", UiTheme.TitleSize, UiTheme.AutoYellow).Place(0.5f, 0f, 0, 30, 900, 100);

        var y = 170f;
        foreach (var (kind, name, title, reward) in new[]
        {
            ("G", "ShareG", "Share AutoFare", "+25 coins"),
            ("N", "ShareN", "Share with a group", "+200 coins"),
            ("Subscribe", "Subscribe", "Subscribe to our channel", "+1,000 coins"),
        })
        {
            var row = SceneKit.Widget<Image>(c, name);
            row.Place(0.5f, 0f, 0, y, 1180, 150);
            row.Color = new Color(255, 255, 255, 22);
            row.CornerRadius = 28f;
            var r = row.GameObject;
            SceneKit.Label(r, "Title", title, 46f, UiTheme.Cream, TextAlign.Left).Place(0f, 0f, 40, 18, 640, 64);
            SceneKit.Label(r, "Reward", reward, 40f, UiTheme.AutoYellow, TextAlign.Left).Place(0f, 1f, 40, -18, 300, 56);
            var status = SceneKit.Label(r, "Status", "", 36f, UiTheme.AutoGreen, TextAlign.Left);
            status.Place(0f, 1f, 360, -18, 300, 56);
            var k = kind;
            var button = SceneKit.Button(r, "Take", "", kind == "Subscribe" ? UiTheme.Danger : UiTheme.Play, kind == "Subscribe" ? IconKind.Play : IconKind.Globe, () => panel.Take(k));
            button.Place(1f, 0.5f, -30, 0, 400, 110);
            button.LabelSize = 40f;
            panel.Offers.Add(new Offer(kind, button, status));
            y += 175f;
        }

        panel.CoinsTxt = SceneKit.Label(c, "Coins", CoinsText(0), 48f, UiTheme.AutoYellow);
        panel.CoinsTxt.Place(0.5f, 0f, 0, 705, 1100, 60);
        var hint = SceneKit.Label(c, "Hint", Hint, 34f, UiTheme.Cream.WithAlpha((byte)200));
        hint.Place(0.5f, 0f, 0, 770, 1100, 50);
        var close = SceneKit.RoundButton(c, "Close", IconKind.Back, panel.Close);
        close.Place(1f, 0f, -30, 30, 110, 110);
        root.GameObject.SetActive(false);
        return panel;
    }
}
