using Microsoft.Playwright;

namespace AutoFare.EndToEnd.Tests.Rig;

/// <summary>The wallet's sign-in page completed in Debian's Chromium, headless, up to the game's loopback return page.</summary>
public static class WalletSignIn
{
    const string Chromium = "/usr/bin/chromium";

    /// <summary>Signs in as the tag and approves; returns the address the browser was sent back to.</summary>
    public static async Task<(string ReturnedTo, string Heading)> CompleteAsync(string authorizeUrl, string gamertag, string screenshot)
    {
        Assert.True(File.Exists(Chromium), $"The sign-in is driven in Debian's Chromium, not found at {Chromium} (apt-get install chromium).");
        using var playwright = await Playwright.CreateAsync();
        await using var browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = Chromium,
            Headless = true,
            Args = ["--disable-gpu", "--no-first-run", "--disable-background-networking", "--disable-component-update", "--disable-sync"],
        });
        var page = await browser.NewPageAsync();
        await page.GotoAsync(authorizeUrl);
        await page.FillAsync("#gamertag", gamertag);
        await page.FillAsync("#email", gamertag + "@example.com");
        await page.ClickAsync("#signin");
        await page.ClickAsync("#approve");
        // Wait for the return page to commit and show its heading, not for its load event: Playwright can
        // miss a load that lands while it is matching the address, and then waits out its timeout.
        await page.WaitForURLAsync(u => u.StartsWith("http://127.0.0.1:", StringComparison.Ordinal) && u.Contains("/zbd/callback", StringComparison.Ordinal),
            new PageWaitForURLOptions { Timeout = 30_000, WaitUntil = WaitUntilState.Commit });
        var h1 = page.Locator("h1");
        await h1.WaitForAsync(new LocatorWaitForOptions { Timeout = 30_000 });
        var heading = await h1.InnerTextAsync();
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = screenshot });
        return (page.Url, heading);
    }
}
