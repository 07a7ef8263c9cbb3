using System.Text.RegularExpressions;
using Microsoft.Playwright;

namespace AutoFare.EndToEnd.Tests.Rig;

/// <summary>The wallet's sign-in page completed in Debian's Chromium, headless, up to the game's loopback return page.</summary>
public static partial class WalletSignIn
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
        // The browser's address is polled on Playwright's side: its client-side URL wait can miss the
        // navigation event it checks for and then sit out its whole timeout.
        await Assertions.Expect(page).ToHaveURLAsync(ReturnPage(), new PageAssertionsToHaveURLOptions { Timeout = 30_000 });
        var h1 = page.Locator("h1");
        await Assertions.Expect(h1).ToBeVisibleAsync(new LocatorAssertionsToBeVisibleOptions { Timeout = 30_000 });
        var heading = await h1.InnerTextAsync();
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = screenshot });
        return (page.Url, heading);
    }

    [GeneratedRegex(@"^http://127\.0\.0\.1:\d+/zbd/callback\?")]
    private static partial Regex ReturnPage();
}
