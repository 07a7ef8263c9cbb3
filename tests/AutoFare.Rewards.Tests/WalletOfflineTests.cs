using AutoFare.Engine.Core;
using AutoFare.Engine.Scenes;
using AutoFare.Engine.UI;
using AutoFare.Rewards.Tests.Rig;
using AutoFare.Rewards.Wiring;
using AutoFare.Services;
using AutoFare.Tests.Shared;

namespace AutoFare.Rewards.Tests;

/// <summary>
/// The services stop after the login, as a player's local services may: LINK WALLET and CASH OUT say
/// so instead of opening a sign-in page that cannot load.
/// </summary>
[Collection(PlayCollection.Name)]
public sealed class WalletOfflineTests
{
    static Button Find(GameObject panel, string path) => panel.Transform.Find(path)!.GameObject.GetComponent<Button>()!;

    static LoopbackServices Start() => LoopbackServices.Start(o =>
    {
        o.WorldTimeZone = "UTC";
        o.WalletRedirectUris = ["http://127.0.0.1" + LocalServices.RedirectPath];
    });

    static RewardsSettings SettingsOf(RunningServices running) => new()
    {
        BackendBaseUrl = running.BackendBase.ToString(),
        WalletBaseUrl = running.WalletBase.ToString(),
        WorldTimeBaseUrl = running.WorldTimeBase.ToString(),
        RealtimeDbBaseUrl = running.RealtimeDbBase.ToString(),
        InvitePageUrl = running.InvitePageBase.ToString(),
        RedirectPath = LocalServices.RedirectPath,
        RedirectPort = 0,
        ShowTournamentPanel = 0,
    };

    [Theory]
    [InlineData("Card/LinkWallet")]
    [InlineData("Card/CashOut")]
    public async Task With_the_services_gone_the_wallet_buttons_say_so_and_open_no_page(string button)
    {
        using var services = Start();
        await using var game = await GameRig.StartAsync(SettingsOf(services.Running));
        game.WaitLoggedIn();
        var c = game.Controller;
        c.OpenWithdrawPanel();

        services.Stop();
        Find(c.WithdrawPanel!, button).Click();
        // A second press while the page is checked starts nothing more.
        Find(c.WithdrawPanel!, button).Click();
        Assert.True(game.RunUntil(() => c.ErrorMsg!.Content == PlayfabGameController.WalletOfflineText), c.ErrorMsg!.Content);
        Assert.True(c.NoticeMsg!.ActiveSelf);
        game.RunWall(0.3);
        Assert.Empty(game.Host.Platform.OpenedUrls);
        // No half-begun sign-in is left for a later link to complete.
        Assert.False(Prefs.HasKey(ZBDLoginController.VerifierKey));
        Assert.False(Prefs.HasKey(ZBDLoginController.StateKey));
        Assert.True(game.Logged("The wallet sign-in page cannot be reached"));
    }

    [Fact]
    public async Task A_sign_in_that_returns_after_the_services_went_down_links_nothing_and_the_next_press_says_they_are_offline()
    {
        using var services = Start();
        await using var game = await GameRig.StartAsync(SettingsOf(services.Running));
        game.WaitLoggedIn();
        var c = game.Controller;
        var redirect = await WalletLink.ApprovedRedirectAsync(game, WalletLink.NewTag());

        services.Stop();
        Assert.Contains("return to the game", await WalletLink.ReturnAsync(redirect), StringComparison.OrdinalIgnoreCase);
        // The exchange fails as a failed call does: a warning, nothing linked.
        Assert.True(game.RunUntil(() => game.Logged("Failed to execute cloud script. Error: ")));
        Assert.False(game.Wallet.LoggedIn);
        Assert.False(Prefs.HasKey(ZBDLoginController.StateKey));

        var opened = game.Host.Platform.OpenedUrls.Count;
        c.OpenWithdrawPanel();
        Find(c.WithdrawPanel!, "Card/LinkWallet").Click();
        Assert.True(game.RunUntil(() => c.ErrorMsg!.Content == PlayfabGameController.WalletOfflineText), c.ErrorMsg!.Content);
        Assert.Equal(opened, game.Host.Platform.OpenedUrls.Count);
    }
}
