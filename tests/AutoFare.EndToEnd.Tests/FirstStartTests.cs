using AutoFare.EndToEnd.Tests.Rig;
using Xunit.Abstractions;

namespace AutoFare.EndToEnd.Tests;

/// <summary>A first start from an empty data folder up to the menu with the balance header.</summary>
[Collection(WindowCollection.Name)]
public sealed class FirstStartTests(VirtualScreen screen, ITestOutputHelper output)
{
    [Fact]
    public async Task Splash_big_ad_app_open_ad_consent_and_name_panel_lead_to_the_menu_with_the_balance_header()
    {
        using var data = new DataFolder();
        var artifacts = Paths.ArtifactsFor(nameof(FirstStartTests));
        output.WriteLine("Screenshots and logs: " + artifacts);
        var script = Journey.FirstStart("") + $"""
            click Menu/RewardsHeader/Wheel
            wait 1.5
            screenshot {GameSession.Shots}wheel-open.png
            quit
            """;
        using var game = GameSession.Start(screen, data, artifacts, "first-start", script);
        var code = await game.ExitAsync(TimeSpan.FromMinutes(2));

        Journey.AssertPassed(game, code);
        foreach (var shot in new[] { "splash-big-ad.png", "app-open-ad.png", "consent.png", "name-entry.png", "menu.png" })
            Journey.AssertDrawn(game, shot);
        Journey.AssertChanged(game, "splash-big-ad.png", "app-open-ad.png");
        Journey.AssertChanged(game, "name-entry.png", "menu.png");

        var store = data.Store();
        Assert.Equal(1, store.Int("UserConsent"));
        var log = data.Log();
        // The header's account logged in against the embedded services and found no name yet: the name panel opened.
        Assert.Contains("Local services started at http://127.0.0.1:", log, StringComparison.Ordinal);
        Assert.Contains("Successfully logged in to PlayFab.", log, StringComparison.Ordinal);
        Assert.Contains("Player display name: \n", log.Replace("\r", "", StringComparison.Ordinal), StringComparison.Ordinal);
        Assert.Contains("Scene 'Menu' loaded.", log, StringComparison.Ordinal);
        output.WriteLine($"first start took {game.Elapsed.TotalSeconds:0.0} s");
    }
}
