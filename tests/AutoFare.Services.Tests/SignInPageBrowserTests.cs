using Microsoft.Playwright;

namespace AutoFare.Services.Tests;

/// <summary>The wallet sign-in page in a real headless Chromium, as the player's browser sees it.</summary>
public sealed class SignInPageBrowserTests : ServicesTestBase
{
    /// <summary>The browser to drive: CHROMIUM_PATH, else chromium on PATH, else Debian's /usr/bin/chromium.</summary>
    private static string ChromiumPath()
    {
        var configured = Environment.GetEnvironmentVariable("CHROMIUM_PATH");
        if (!string.IsNullOrEmpty(configured))
        {
            return configured;
        }
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, "chromium");
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        return "/usr/bin/chromium";
    }

    [Fact]
    public async Task A_player_creates_a_wallet_approves_and_lands_on_the_loopback_redirect_with_code_and_state()
    {
        var chromium = ChromiumPath();
        Assert.True(File.Exists(chromium), $"Chromium is required for this test and was not found at {chromium}; install Debian's chromium package or set CHROMIUM_PATH.");

        using var playwright = await Playwright.CreateAsync();
        await using var browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = chromium,
            Headless = true,
            Args = ["--disable-gpu", "--no-first-run", "--disable-background-networking", "--disable-component-update", "--disable-sync"],
        });
        var page = await browser.NewPageAsync();

        // Stand in for the game's loopback listener: catch the redirect and answer it.
        var landed = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        await page.RouteAsync("http://127.0.0.1:48213/**", async route =>
        {
            landed.TrySetResult(route.Request.Url);
            await route.FulfillAsync(new RouteFulfillOptions { Status = 200, ContentType = "text/html", Body = "<h1 id=done>Back in the game</h1>" });
        });

        var (verifier, challenge) = WalletFlow.NewPkce();
        var state = Guid.NewGuid().ToString();
        await page.GotoAsync(WalletFlow.AuthorizeUri(s, challenge, state).ToString());
        Assert.Equal("Sign in to your wallet · Wallet", await page.TitleAsync());

        // A bad e-mail keeps the player on the form with a message.
        await page.FillAsync("#gamertag", "Browser_Rider");
        await page.FillAsync("#email", "not-an-email@x");
        await page.EvalOnSelectorAsync("form", "f => f.noValidate = true");
        await page.ClickAsync("#signin");
        Assert.Contains("valid e-mail", await page.InnerTextAsync("#error"), StringComparison.Ordinal);

        await page.FillAsync("#email", "rider@example.com");
        await page.ClickAsync("#signin");
        Assert.Equal("Browser_Rider", await page.InnerTextAsync("#signed-in-as"));
        await page.ClickAsync("#approve");
        var url = new Uri(await landed.Task.WaitAsync(TimeSpan.FromSeconds(20)));
        await page.WaitForSelectorAsync("#done");

        Assert.Equal("/zbd/callback", url.AbsolutePath);
        Assert.Equal(state, WalletFlow.Query(url, "state"));
        var code = WalletFlow.Query(url, "code");
        Assert.False(string.IsNullOrEmpty(code));

        var backend = new Backend(s);
        var (ticket, _) = await backend.LoginAsync("browser-device");
        var (_, success, data) = await backend.ResultAsync(ticket, "getUserData", WalletFlow.ExchangeArgs(s, code!, verifier));
        Assert.True(success);
        Assert.Equal("Browser_Rider", data!["gamertag"]!.GetValue<string>());
    }
}
