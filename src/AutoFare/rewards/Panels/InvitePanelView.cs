using AutoFare.Art;
using AutoFare.Engine.Graphics;
using AutoFare.Engine.Scenes;
using AutoFare.Engine.UI;
using AutoFare.Ui;
using static AutoFare.Rewards.Panels.PanelKit;

namespace AutoFare.Rewards.Panels;

/// <summary>The invite panel: reward tiers locked by the number of invites, the count, and the share button.</summary>
internal static class InvitePanelView
{
    // The services pay these; the panel says what each gives.
    static readonly (int Invites, int Sats)[] Tiers = [.. AutoFare.Services.Backend.InviteTiers.All];

    public const string HowItWorks = "A friend counts once, when they first start AutoFare from your invite link. Each reward is added to your sats balance once, as soon as it unlocks.";

    public static string RewardText(int sats) => "+" + Sats.Text(sats);
    public static string NeedText(int invites) => invites == 1 ? "when 1 friend joins" : "when " + invites + " friends join";
    public static string LockText(int invites) => invites == 1 ? "Unlocks at 1 invite" : "Unlocks at " + invites + " invites";

    public static GameObject Build(GameObject root, string storeDetailsUrl, string invitePageUrl, InviteTracker? tracker)
    {
        var (panel, card) = Modal(root, "SharePanel", "Invite friends", 1300, 860);
        var share = panel.AddComponent<ShareManager>();
        share.StoreDetailsUrl = storeDetailsUrl;
        share.InvitePageUrl = invitePageUrl;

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
            Label(tier.GameObject, "Reward", RewardText(sats), 48f, Gold).Place(0.5f, 0f, 0, 170, 300, 60);
            Label(tier.GameObject, "Need", NeedText(invites), 32f, UiTheme.Cream).Place(0.5f, 0f, 0, 240, 300, 50);
            var cover = Widget<Image>(tier.GameObject, "Lock");
            cover.Stretch();
            cover.Color = UiTheme.Ink.WithAlpha((byte)242);
            cover.CornerRadius = 24f;
            var icon = Widget<IconView>(cover.GameObject, "Icon");
            icon.Icon = IconKind.Lock;
            icon.Color = UiTheme.Cream;
            icon.Place(0.5f, 0.5f, 0, -20, 110, 110);
            Label(cover.GameObject, "Need", LockText(invites), 30f, UiTheme.Cream).Place(0.5f, 1f, 0, -50, 310, 50);
            locks[i] = cover.GameObject;
        }
        share.Locks = locks;
        share.RewardSats = Tiers.Select(t => t.Invites).ToArray();

        var how = Label(card, "HowItWorks", HowItWorks, 32f, UiTheme.Cream.WithAlpha((byte)210));
        how.Place(0.5f, 0f, 0, 550, 1160, 100);
        how.Wrap = true;

        Button(card, "Share", "SHARE", UiTheme.Play, share.ShareBtn, IconKind.Globe).Place(0.5f, 1f, 0, -40, 460, 140);

        var refresh = panel.AddComponent<OnEnableScriptLeaderboard>();
        refresh.InvokeFunc.Add(share.UpdateStatus);
        if (tracker is not null)
        {
            // The count comes from the services each time the panel opens.
            refresh.InvokeFunc.Add(tracker.RefreshCount);
            tracker.CountChanged += _ => { if (!share.IsDestroyed) share.UpdateStatus(); };
        }
        return panel;
    }
}
