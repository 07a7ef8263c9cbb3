using System.Text.RegularExpressions;
using AutoFare.Rewards.Tests.Rig;
using Microsoft.Playwright;

namespace AutoFare.Rewards.Tests;

/// <summary>The whole wallet sign-in in a real headless Chromium, back over the game's loopback listener, to a payout.</summary>
public sealed class WalletBrowserTests(LocalServices services) : IClassFixture<LocalServices>
{
    const string Chromium = "/usr/bin/chromium";

    [Fact]
    public async Task From_StartLogin_through_the_sign_in_page_back_to_the_game_and_a_payout_in_the_ledger()
    {
        Assert.True(File.Exists(Chromium), $"This test drives Debian's Chromium, which was not found at {Chromium}; install the chromium package.");
        await using var game = await GameRig.StartAsync(services.Settings());
        game.WaitLoggedIn();
        var c = game.Controller;
        c.AddPoint(3);
        Assert.True(game.RunUntil(() => c.Totalsats == 3 && game.Logged("type getPoints")));

        // Without a linked wallet the cash-out opens the sign-in in the browser.
        c.WithdrawAll();
        // The page is checked first: the browser opens once it answered.
        Assert.True(game.RunUntil(() => game.Host.Platform.OpenedUrls.Count == 1));
        var authorize = game.Host.Platform.OpenedUrls.Single();

        using var playwright = await Playwright.CreateAsync();
        await using var browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = Chromium,
            Headless = true,
            Args = ["--disable-gpu", "--no-first-run", "--disable-background-networking", "--disable-component-update", "--disable-sync"],
        });
        var page = await browser.NewPageAsync();
        await page.GotoAsync(authorize);
        var tag = WalletLink.NewTag();
        await page.FillAsync("#gamertag", tag);
        await page.FillAsync("#email", tag + "@example.com");
        await page.ClickAsync("#signin");
        await page.ClickAsync("#approve");
        // Polled on Playwright's side: its client-side URL wait can miss the navigation it checks for.
        await Assertions.Expect(page).ToHaveURLAsync(new Regex("^" + Regex.Escape(game.Connection.Listener!.RedirectUrl)));
        await Assertions.Expect(page.Locator("h1")).ToHaveTextAsync("You can return to the game");

        Assert.True(game.RunUntil(() => game.Wallet.LoggedIn));
        Assert.Equal(tag, game.Wallet.zbdTag);

        c.WithdrawAll();
        Assert.True(game.RunUntil(() => c.ErrorMsg!.Content.StartsWith("3 sats sent", StringComparison.Ordinal)));
        Assert.Equal(3000L, services.Scalar<long>(
            "SELECT SUM(p.amount_msat) FROM wallet_payments p JOIN wallets w ON w.id = p.wallet_id WHERE w.gamertag = $t", ("$t", tag)));
        Assert.True(game.RunUntil(() => c.Totalsats == 0));
    }
}
