using AutoFare.Engine.Core;
using AutoFare.Engine.Graphics;
using AutoFare.Engine.Scenes;
using AutoFare.Engine.UI;
using AutoFare.Platform.Backend;
using AutoFare.Platform.Sharing;
using AutoFare.Rewards.Panels;
using AutoFare.Rewards.Tests.Rig;

namespace AutoFare.Rewards.Tests;

/// <summary>Invites end to end against the local services: the shared link, a new installation opened with it, the count and the tier reward.</summary>
// One at a time with the other play-to-services classes: each steps frames on a test thread of its own.
[Collection(PlayCollection.Name)]
public sealed class InviteFlowTests(LocalServices services) : IClassFixture<LocalServices>
{
    [Fact]
    public async Task A_friend_opening_the_invite_counts_once_and_the_services_pay_the_first_tier()
    {
        await using var host = await GameRig.StartAsync(services.Settings());
        host.WaitLoggedIn();
        var hostId = host.Runtime.MakeCurrent() is not null ? BackendClient.PlayFabId! : "";
        var share = Component.FindObjectOfType<ShareManager>(true)!;
        share.ShareBtn();
        var sent = CurrentActivity.Started.Last().Target!.Extras[AndroidIntent.EXTRA_TEXT];
        var gameLink = "autofare://invite?from=" + hostId;
        var page = services.Running.InvitePageBase + hostId;
        Assert.Equal("Hello, This is AutoFare. Drive with me! Open my invite in the game: " + gameLink + "\n\n" + page, sent);

        // A friend without the game reads the page the link leads to.
        using (var http = new HttpClient())
        {
            var html = await http.GetStringAsync(page);
            Assert.Contains(gameLink, html, StringComparison.Ordinal);
        }

        // The share dialog wraps the long addresses inside its card.
        var graphics = (NullGraphics)host.Host.Platform.Graphics;
        graphics.TextLog = [];
        host.Frame();
        var body = DesktopShareDialog.Current!.Transform.Find("Card/Text")!.GameObject.GetComponent<Text>()!;
        var width = body.GameObject.GetComponent<UIElement>()!.Rect.Width;
        var drawn = graphics.TextLog.Where(l => sent.Contains(l, StringComparison.Ordinal) && l.Length > 3).ToList();
        Assert.True(drawn.Count >= 3, string.Join(" | ", drawn));
        Assert.All(drawn, l => Assert.True(graphics.MeasureText(l, body.FontSize).X <= width, l));
        Assert.Contains(drawn, l => l.StartsWith("http://127.0.0.1", StringComparison.Ordinal));
        graphics.TextLog = null;
        DesktopShareDialog.Current.CloseButton!.Click();

        // A new installation opened with the link counts after its login.
        var friendDir = GameRig.NewDataDir();
        await using (var friend = await GameRig.StartAsync(services.Settings(), friendDir, gameLink))
        {
            friend.KeepData = true;
            Assert.True(friend.RunUntil(() => friend.Logged("Invite: Invite counted")));
            Assert.Equal("", Prefs.GetString(InviteTracker.InvitedByKey, ""));
        }

        host.Controller.OpenSharePanel();
        Assert.True(host.RunUntil(() => host.Logged("Invited friends: 1") && share.TotalInvitedTxt!.Content == "1"));
        Assert.Equal([false, true, true], share.Locks.Select(l => l.ActiveSelf));
        // The first tier's sats were added by the services, not by the game.
        host.Controller.GetPoint();
        Assert.True(host.RunUntil(() => host.Controller.Totalsats == 5));

        // The same device opened with the same link again: refused, the count stays.
        await using (var again = await GameRig.StartAsync(services.Settings(), friendDir, gameLink))
        {
            Assert.True(again.RunUntil(() => again.Logged("Invite: This account was already invited")));
        }
        // The inviter's own link does not count for itself.
        host.Runtime.App.RaiseDeepLink(gameLink);
        Assert.True(host.RunUntil(() => host.Logged("Invite: You cannot invite yourself")));
        Assert.True(host.RunUntil(() => host.CountLogged("Invited friends: 1") >= 2));
        Assert.Equal("1", share.TotalInvitedTxt!.Content);
        Assert.Equal(1L, services.Scalar<long>("SELECT COUNT(*) FROM invites WHERE inviter_id = $id", ("$id", hostId)));
    }

    [Fact]
    public void The_panel_says_what_each_tier_gives()
    {
        var card = BuildPanel();
        Assert.Equal(["+5 sats", "+20 sats", "+100 sats"], Tier(card, "Reward"));
        Assert.Equal(["when 1 friend joins", "when 3 friends join", "when 10 friends join"], Tier(card, "Need"));
        Assert.Equal(["Unlocks at 1 invite", "Unlocks at 3 invites", "Unlocks at 10 invites"], Tier(card, "Lock/Need"));
        Assert.Equal(InvitePanelView.HowItWorks, card.Transform.Find("HowItWorks")!.GameObject.GetComponent<Text>()!.Content);
    }

    [Theory]
    [InlineData("autofare://invite?from=0A1b2C", "0A1b2C")]
    [InlineData("AUTOFARE://INVITE?x=1&FROM=ff", "ff")]
    [InlineData("autofare://invite?from=' OR 1=1", null)]
    [InlineData("autofare://invite", null)]
    [InlineData("http://127.0.0.1/zbd/callback?code=a&from=ab", null)]
    public void Only_invite_links_with_a_player_id_name_an_inviter(string link, string? inviter) =>
        Assert.Equal(inviter, InviteTracker.InviterOf(link));

    static GameObject BuildPanel()
    {
        using var h = new TestHost(seed: null);
        var root = new GameObject("Root");
        var panel = InvitePanelView.Build(root, "", "", null);
        return panel.Transform.Find("Card")!.GameObject;
    }

    static string[] Tier(GameObject card, string path) =>
        [.. Enumerable.Range(0, 3).Select(i => card.Transform.Find("Tier" + i + "/" + path)!.GameObject.GetComponent<Text>()!.Content)];
}
