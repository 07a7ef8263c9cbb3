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
    /// <summary>Adds the header to a menu canvas; returns its balance component.</summary>
    public static fetchBalance Build(Transform canvas)
    {
        var holder = new GameObject("RewardsHeader", canvas);
        // Top right, left of the menu's sound toggle and clear of the title.
        holder.AddComponent<UIElement>().Place(1f, 0f, -230, 50, 440, 390);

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
            b.Place(0f, 0f, (i % 2) * 230, 150 + (i / 2) * 125, 210, 110);
            i++;
        }
        return header;
    }
}
