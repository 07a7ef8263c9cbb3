using AutoFare.Engine.Core;
using AutoFare.Engine.Hosting;
using AutoFare.Engine.Scenes;
using AutoFare.Platform.Sharing;
using AutoFare.Rewards.Panels;
using AutoFare.Rewards.Wiring;

namespace AutoFare.Rewards.Tests;

/// <summary>The balance header, the invite panel and the share dialog, with no services needed.</summary>
public sealed class PanelsTests : IDisposable
{
    // The folder is removed by the test itself: a file still held open fails it.
    readonly TestHost host = new(seed: null) { KeepData = true };
    readonly PlayfabGameController controller;
    readonly fetchBalance header;
    readonly ShareManager share;

    public PanelsTests()
    {
        // No backend here: a closed loopback port, never the hosted service.
        Platform.Backend.BackendClient.Settings = new Platform.Backend.BackendSettings { TitleId = "AF7E1", BaseUrl = "http://127.0.0.1:9/" };
        host.Rt.Scenes.Register("Menu", _ =>
        {
            RewardsRoot.Create(new RewardsSettings { WebShareUrl = "https://share.example/?text=" });
            var canvas = new GameObject("MenuCanvas");
            canvas.AddComponent<Engine.UI.Canvas>();
            RewardsHeader.Build(canvas.Transform);
        });
        host.Rt.Scenes.LoadNow("Menu");
        controller = PlayfabGameController.Instance!;
        header = Component.FindObjectOfType<fetchBalance>()!;
        share = Component.FindObjectOfType<ShareManager>(true)!;
    }

    public void Dispose()
    {
        host.Dispose();
        Directory.Delete(host.DataDir, true);
    }

    [Theory]
    [InlineData(0, "0 sats", false)]
    [InlineData(1, "1 sat", true)]
    [InlineData(250, "250 sats", true)]
    public void The_header_shows_the_balance_and_pulses_only_above_zero(int sats, string text, bool pulsing)
    {
        controller.Totalsats = sats;
        host.Frames(30);
        Assert.Equal(text, header.MenuSatValueTxt!.Content);
        Assert.Equal(pulsing, header.IsAnimating);
        controller.Totalsats = 0;
        host.Frames(2);
        Assert.False(header.IsAnimating);
        Assert.Equal(1f, header.GetComponent<Engine.UI.UIElement>()!.Scale, 3);
    }

    [Fact]
    public void The_header_buttons_open_their_panels_and_each_panel_closes()
    {
        controller.satsRedeemed = 250;
        header.RedeemPanel();
        Assert.True(controller.WithdrawPanel!.ActiveSelf);
        Assert.Equal("250/200", controller.FillText!.Content);
        Assert.Equal(1f, controller.FillSlider!.Value);
        header.SharePanel();
        header.LeaderboardPanel();
        foreach (var panel in new[] { controller.WithdrawPanel, controller.SharePanel!, controller.LeaderboardPanel!, controller.EarnSatPanel! })
        {
            Assert.True(panel.ActiveSelf, panel.Name);
            AccountTests.FindButton(panel, "Close").Click();
            Assert.False(panel.ActiveSelf, panel.Name);
        }
    }

    [Theory]
    [InlineData(null, new[] { true, true, true }, "0")]
    [InlineData(1, new[] { false, true, true }, "1")]
    [InlineData(3, new[] { false, false, true }, "3")]
    [InlineData(12, new[] { false, false, false }, "12")]
    public void Opening_the_invite_panel_opens_the_tiers_the_invites_reach(int? invited, bool[] locked, string count)
    {
        if (invited is { } n) Prefs.SetInt(ShareManager.TotalInvitedKey, n);
        controller.OpenSharePanel();
        host.Frames(2);
        Assert.Equal(count, share.TotalInvitedTxt!.Content);
        Assert.Equal(locked, share.Locks.Select(l => l.ActiveSelf));
        // Fewer invites later never locks a tier again.
        Prefs.SetInt(ShareManager.TotalInvitedKey, 0);
        share.UpdateStatus();
        Assert.Equal(locked, share.Locks.Select(l => l.ActiveSelf));
    }

    [Fact]
    public void Sharing_records_the_intent_copies_the_text_and_offers_the_web_page()
    {
        share.ShareBtn();
        var chooser = CurrentActivity.Started.Single();
        Assert.Equal("Share via", chooser.ChooserTitle);
        var send = chooser.Target!;
        Assert.Equal(AndroidIntent.ACTION_SEND, send.Action);
        Assert.Equal("text/plain", send.Type);
        const string message = "Hello, This is AutoFare\n\nhttps://play.google.com/store/apps/details?id=com.autofare.game";
        Assert.Equal(message, send.Extras[AndroidIntent.EXTRA_TEXT]);
        Assert.Equal(message, host.Platform.Clipboard);
        Assert.True(host.Rt.Log.Contains("Hello, This is AutoFare https://play.google.com/store/apps/details?id=com.autofare.game"));

        var dialog = DesktopShareDialog.Current!;
        dialog.WebButton!.Click();
        Assert.Equal("https://share.example/?text=" + Uri.EscapeDataString(message), host.Platform.OpenedUrls.Single());
        host.Frame();
        Assert.Null(DesktopShareDialog.Current);
    }

    [Fact]
    public void A_long_address_in_the_share_dialog_wraps_inside_its_card()
    {
        const string link = "https://play.google.com/store/apps/details?id=com.autofare.game.with.a.rather.long.identifier";
        share.ShareTextAndURL("Hello", link);
        var graphics = (Engine.Graphics.NullGraphics)host.Platform.Graphics;
        graphics.TextLog = [];
        host.Frame();
        var body = DesktopShareDialog.Current!.Transform.Find("Card/Text")!.GameObject.GetComponent<Engine.UI.Text>()!;
        var width = body.Rect.Width;
        var pieces = graphics.TextLog.Where(l => link.Contains(l, StringComparison.Ordinal) && l.Length > 1).ToList();
        graphics.TextLog = null;
        Assert.Equal(link, string.Concat(pieces));
        Assert.True(pieces.Count >= 2);
        Assert.All(pieces, l => Assert.True(graphics.MeasureText(l, body.FontSize).X <= width, l));
    }
}
