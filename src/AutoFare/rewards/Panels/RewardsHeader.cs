using AutoFare.Art;
using AutoFare.Engine.Animation;
using AutoFare.Engine.Scenes;
using AutoFare.Engine.UI;
using static AutoFare.Rewards.Panels.PanelKit;
using EngineAnimation = AutoFare.Engine.Animation.Animation;

namespace AutoFare.Rewards.Panels;

/// <summary>The menu's balance header: the sats pill (pulsing while there is a balance) and the rewards buttons.</summary>
public static class RewardsHeader
{
    /// <summary>
    /// The login's state under the balance, where it covers no button: a spinner while the login is
    /// under way (the account's loading indicator), then, if the services could not be reached, the
    /// offline line with a retry.
    /// </summary>
    static void Status(GameObject holder)
    {
        // A dark backing keeps the line readable over the street.
        var row = Inset(holder, "Status", AutoFare.Art.UiTheme.Ink.WithAlpha((byte)215));
        row.Place(0f, 0f, 0, 136, 440, 64);
        row.CornerRadius = 20f;
        var status = row.GameObject.AddComponent<RewardsStatus>();

        var connecting = new GameObject("Connecting", row.Transform);
        connecting.AddComponent<UIElement>().Stretch();
        Widget<Spinner>(connecting, "Spinner").Place(0f, 0.5f, 16, 0, 40, 40);
        Label(connecting, "Text", "Connecting to rewards...", 30f, AutoFare.Art.UiTheme.Cream, AutoFare.Engine.UI.TextAlign.Left).Place(0f, 0.5f, 70, 0, 360, 44);
        connecting.SetActive(false);

        var offline = new GameObject("Offline", row.Transform);
        offline.AddComponent<UIElement>().Stretch();
        var text = Label(offline, "Text", PlayfabGameController.OfflineText, 26f, AutoFare.Art.UiTheme.Cream, AutoFare.Engine.UI.TextAlign.Left);
        text.Place(0f, 0.5f, 14, 0, 282, 62);
        text.Wrap = true;
        var retry = Button(offline, "Retry", "Retry", AutoFare.Art.UiTheme.Primary, status.Retry);
        retry.LabelSize = 30f;
        retry.Place(1f, 0.5f, -6, 0, 130, 52);
        offline.SetActive(false);

        status.Connecting = connecting;
        status.Offline = offline;
    }

    /// <summary>Adds the header to a menu canvas; returns its balance component.</summary>
    public static fetchBalance Build(Transform canvas)
    {
        var holder = new GameObject("RewardsHeader", canvas);
        // Top right, left of the menu's sound toggle and clear of the title.
        holder.AddComponent<UIElement>().Place(1f, 0f, -230, 50, 440, 436);

        var pill = Widget<Image>(holder, "Balance");
        pill.Place(0f, 0f, 0, 0, 440, 130);
        pill.Color = UiTheme.Ink.WithAlpha((byte)225);
        pill.CornerRadius = 60f;
        pill.Outline = Gold;
        pill.OutlineWidth = 4f;
        pill.Shadow = true;
        pill.RaycastTarget = true;
        SatCoin(pill.GameObject, "Coin").Place(0f, 0.5f, 14, 0, 92, 92);
        var value = Label(pill.GameObject, "MenuSatValueTxt", "0 sats", 52f, Gold, TextAlign.Left);
        value.Place(0f, 0.5f, 124, 0, 300, 84);

        var anim = pill.GameObject.AddComponent<EngineAnimation>();
        anim.AddClip(new AnimationClip(fetchBalance.PulseClip, 1.2f, loop: true, static (go, t) =>
        {
            if (go.GetComponent<UIElement>() is { } e) e.Scale = 1f + 0.06f * MathF.Sin(t / 1.2f * MathF.Tau);
        }));
        var header = pill.GameObject.AddComponent<fetchBalance>();
        header.MenuSatValueTxt = value;
        pill.GameObject.AddComponent<Button>().Color = AutoFare.Engine.Graphics.Color.Clear;
        pill.GameObject.GetComponent<Button>()!.AddListener(header.RedeemPanel);

        var i = 0;
        foreach (var (name, label, style, icon, action) in new (string, string, ButtonStyle, IconKind, Action)[]
        {
            ("Withdraw", "CASH OUT", UiTheme.Play, IconKind.None, header.RedeemPanel),
            ("Wheel", "WHEEL", UiTheme.Primary, IconKind.Star, header.LuckyPanel),
            ("Invite", "INVITE", UiTheme.Secondary, IconKind.Globe, header.SharePanel),
            ("Leaderboard", "TOP 10", UiTheme.Episode, IconKind.Star, header.LeaderboardPanel),
        })
        {
            var b = Button(holder, name, label, style, action, icon);
            b.LabelSize = 38f;
            b.Place(0f, 0f, (i % 2) * 230, 206 + (i / 2) * 120, 210, 110);
            i++;
        }
        Status(holder);
        return header;
    }
}
