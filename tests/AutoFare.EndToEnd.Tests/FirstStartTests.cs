using AutoFare.EndToEnd.Tests.Rig;
using Xunit.Abstractions;

namespace AutoFare.EndToEnd.Tests;

/// <summary>A first start from an empty data folder up to the menu with the balance header, the driver name typed on the way.</summary>
[Collection(Lane.Four)]
public sealed class FirstStartTests(VirtualScreen screen, ITestOutputHelper output)
{
    [Fact]
    public async Task Splash_big_ad_app_open_ad_consent_and_a_typed_driver_name_lead_to_the_menu_with_the_balance_header()
    {
        using var data = new DataFolder();
        var artifacts = Paths.ArtifactsFor(nameof(FirstStartTests));
        output.WriteLine("Screenshots and logs: " + artifacts);
        const string name = "rickshawking";
        // Scripts cannot type: once the field has the focus (its screenshot is the signal) the test types on the X display.
        var script = Journey.ToNamePanel("") + $"""
            click Rewards/UserNamePanel/Card/NameField
            wait 0.5
            screenshot {GameSession.Shots}name-focused.png
            wait 8
            screenshot {GameSession.Shots}name-typed.png
            click Rewards/UserNamePanel/Card/Confirm
            wait 2

            """ + Journey.ToMenu("") + "quit\n";
        using var game = GameSession.Start(screen, data, artifacts, "first-start", script);
        Assert.True(await Journey.Poll(() => File.Exists(Path.Combine(artifacts, "name-focused.png")), TimeSpan.FromSeconds(60)), "The name field was never focused.\n" + GameSession.Tail(data.Log(), 20));
        await XKeyboard.TypeAsync(screen.Display, name);
        var code = await game.ExitAsync(TimeSpan.FromMinutes(2));

        Journey.AssertPassed(game, code);
        foreach (var shot in new[] { "splash-big-ad.png", "app-open-ad.png", "consent.png", "name-entry.png", "name-typed.png", "menu.png" })
            Journey.AssertDrawn(game, shot);
        Journey.AssertChanged(game, "splash-big-ad.png", "app-open-ad.png");
        // The typed name fills the field (its rectangle in the 1280x720 window).
        var typed = Journey.AssertDrawn(game, "name-focused.png").DifferenceIn(Journey.AssertDrawn(game, "name-typed.png"), 390, 315, 500, 70);
        Assert.True(typed > 5.0, $"Nothing appeared in the name field (mean difference {typed:0.0}).");
        Journey.AssertChanged(game, "name-typed.png", "menu.png");

        Assert.Equal(1, data.Store().Int("UserConsent"));
        var log = data.Log().Replace("\r", "", StringComparison.Ordinal);
        // The header's account logged in against the embedded services and found no name yet: the name panel opened.
        Assert.Contains("Local services started at http://127.0.0.1:", log, StringComparison.Ordinal);
        Assert.Contains("Successfully logged in to PlayFab.", log, StringComparison.Ordinal);
        Assert.Contains("Player display name: \n", log, StringComparison.Ordinal);
        Assert.Contains("Display name updated successfully", log, StringComparison.Ordinal);
        Assert.Contains("Scene 'Menu' loaded.", log, StringComparison.Ordinal);

        // A second start finds the name on the services and opens no name panel.
        var again = await Journey.RunAsync(screen, data, artifacts, "second-start", $"""
            wait 4
            click VexaOverlay/BigAdL/Close
            wait 4
            {Journey.AdClose}
            wait 3
            expect-scene Menu
            expect-pref UserConsent 1
            screenshot {GameSession.Shots}second-start-menu.png
            quit
            """, TimeSpan.FromMinutes(1));
        Journey.AssertDrawn(again, "second-start-menu.png");
        Assert.Contains("Player display name: " + name, data.Log(), StringComparison.Ordinal);
        output.WriteLine($"first start took {game.Elapsed.TotalSeconds:0.0} s, the second {again.Elapsed.TotalSeconds:0.0} s");
    }
}
