using AutoFare.Art;
using AutoFare.Engine.Graphics;
using AutoFare.Engine.Scenes;
using AutoFare.Engine.UI;
using static AutoFare.Rewards.Panels.PanelKit;

namespace AutoFare.Rewards.Panels;

/// <summary>The invite panel: reward tiers locked by the number of invites, the count, and the share button.</summary>
internal static class InvitePanelView
{
    static readonly (int Invites, int Sats)[] Tiers = [(0, 5), (3, 20), (10, 100)];

    public static GameObject Build(GameObject root, string storeDetailsUrl)
    {
        var (panel, card) = Modal(root, "SharePanel", "Invite friends", 1300, 780);
        var share = panel.AddComponent<ShareManager>();
        share.StoreDetailsUrl = storeDetailsUrl;

        Label(card, "Caption", "Invited friends:", 40f, UiTheme.Cream, TextAlign.Right).Place(0.5f, 0f, -20, 100, 520, 60).Pivot = new(1f, 0f);
        share.TotalInvitedTxt = Label(card, "TotalInvitedTxt", "0", 56f, Gold, TextAlign.Left);
        share.TotalInvitedTxt.Place(0.5f, 0f, 20, 94, 300, 70).Pivot = new(0f, 0f);

        var locks = new GameObject[Tiers.Length];
        for (var i = 0; i < Tiers.Length; i++)
        {
            var (invites, sats) = Tiers[i];
            var tier = Inset(card, "Tier" + i);
            tier.Place(0.5f, 0f, (i - 1) * 380, 200, 340, 330);
            SatCoin(tier.GameObject, "Coin").Place(0.5f, 0f, 0, 30, 120, 120);
            Label(tier.GameObject, "Reward", sats + " sats", 48f, Gold).Place(0.5f, 0f, 0, 170, 300, 60);
            Label(tier.GameObject, "Need", invites == 0 ? "Just share" : invites + " invites", 32f, UiTheme.Cream).Place(0.5f, 0f, 0, 240, 300, 50);
            var cover = Widget<Image>(tier.GameObject, "Lock");
            cover.Stretch();
            cover.Color = UiTheme.Ink.WithAlpha((byte)242);
            cover.CornerRadius = 24f;
            var icon = Widget<IconView>(cover.GameObject, "Icon");
            icon.Icon = IconKind.Lock;
            icon.Color = UiTheme.Cream;
            icon.Place(0.5f, 0.5f, 0, -20, 110, 110);
            Label(cover.GameObject, "Need", "Unlocks at " + invites + " invites", 30f, UiTheme.Cream).Place(0.5f, 1f, 0, -50, 310, 50);
            locks[i] = cover.GameObject;
        }
        share.Locks = locks;
        share.RewardSats = Tiers.Select(t => t.Invites).ToArray();

        Button(card, "Share", "SHARE", UiTheme.Play, share.ShareBtn, IconKind.Globe).Place(0.5f, 1f, 0, -40, 460, 140);

        var refresh = panel.AddComponent<OnEnableScriptLeaderboard>();
        refresh.InvokeFunc.Add(share.UpdateStatus);
        return panel;
    }
}
