using AutoFare.Engine.Core;
using AutoFare.Engine.Scenes;
using AutoFare.Engine.UI;
using AutoFare.Rewards.Panels;
using AutoFare.Rewards.Tests.Rig;
using AutoFare.TimeGates;

namespace AutoFare.Rewards.Tests;

/// <summary>The withdraw panel's buttons say what happens next: the wallet sign-in in the browser, and START DAY's 24-hour wait.</summary>
// One at a time with the other play-to-services classes: each steps frames on a test thread of its own.
[Collection(PlayCollection.Name)]
public sealed class FeedbackTests(LocalServices services) : IClassFixture<LocalServices>
{
    static Button Find(GameObject panel, string path) => panel.Transform.Find(path)!.GameObject.GetComponent<Button>()!;

    [Theory]
    [InlineData("Card/CashOut", PlayfabGameController.LinkWalletFirstText)]
    [InlineData("Card/LinkWallet", PlayfabGameController.LinkWalletText)]
    public async Task Without_a_wallet_the_buttons_say_that_the_browser_opens_the_sign_in(string button, string notice)
    {
        await using var game = await GameRig.StartAsync(services.Settings());
        game.WaitLoggedIn();
        var c = game.Controller;
        c.OpenWithdrawPanel();
        Find(c.WithdrawPanel!, button).Click();
        // The sign-in page is asked first; the notice and the browser come with its answer.
        Assert.True(game.RunUntil(() => game.Host.Platform.OpenedUrls.Count == 1));
        Assert.True(c.NoticeMsg!.ActiveSelf);
        Assert.Equal(notice, c.ErrorMsg!.Content);
        Assert.Single(game.Host.Platform.OpenedUrls);
        Assert.Contains("oauth2/authorize", game.Host.Platform.OpenedUrls[0], StringComparison.Ordinal);
    }

    [Fact]
    public async Task Start_day_asks_before_it_starts_the_24_hour_wait()
    {
        await using var game = await GameRig.StartAsync(services.Settings());
        game.WaitLoggedIn();
        var c = game.Controller;
        c.OpenWithdrawPanel();
        var gate = c.WithdrawPanel!.GetComponent<DayChecker>()!;
        Assert.True(game.RunUntil(() => gate.remainingTimeText!.Content.Length > 0));
        var confirm = c.GameObject.Transform.Find("StartDayConfirm")!.GameObject;
        var text = confirm.Transform.Find("Card/Text")!.GameObject.GetComponent<Text>()!;

        Find(c.WithdrawPanel, "Card/StartDay").Click();
        Assert.True(confirm.ActiveSelf);
        Assert.Equal(WithdrawPanelView.StartDayText, text.Content);
        Find(confirm, "Card/No").Click();
        Assert.False(confirm.ActiveSelf);
        Assert.False(Prefs.HasKey(DayChecker.TimeStartNowKey));

        Find(c.WithdrawPanel, "Card/StartDay").Click();
        Find(confirm, "Card/Yes").Click();
        Assert.False(confirm.ActiveSelf);
        Assert.Equal(1, Prefs.GetInt(DayChecker.TimeStartNowKey, 0));
        // The idle line goes at once; the countdown comes when the re-check has the server's time.
        Assert.Equal("", gate.remainingTimeText!.Content);
        Assert.True(game.RunUntil(() => gate.StartNow && gate.remainingTimeText!.Content.StartsWith("Next day in: 23:59", StringComparison.Ordinal)));

        // Pressed again while the day runs: it says that a new wait would start.
        Find(c.WithdrawPanel, "Card/StartDay").Click();
        Assert.Equal(WithdrawPanelView.StartDayAgainText, text.Content);
    }
}
