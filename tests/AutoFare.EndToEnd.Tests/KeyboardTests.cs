using AutoFare.EndToEnd.Tests.Rig;
using Xunit.Abstractions;

namespace AutoFare.EndToEnd.Tests;

/// <summary>The menu played with real key presses in the window: a visible focus, Enter to press, Escape to go back.</summary>
[Collection(Lane.Three)]
public sealed class KeyboardTests(VirtualScreen screen, ITestOutputHelper output)
{
    [Fact]
    public async Task Arrows_show_the_focus_on_PLAY_Enter_opens_the_garage_and_Escape_comes_back()
    {
        using var data = new DataFolder();
        var artifacts = Paths.ArtifactsFor(nameof(KeyboardTests));
        output.WriteLine("Screenshots and logs: " + artifacts);
        // The script only waits and looks; every move after the first-start panels is a key the test presses.
        var script = Journey.FirstStart("") + $"""
            screenshot {GameSession.Shots}ready.png
            wait 4
            screenshot {GameSession.Shots}focused.png
            wait 6
            expect-scene Garage
            screenshot {GameSession.Shots}garage.png
            wait 6
            expect-scene Menu
            screenshot {GameSession.Shots}menu-again.png
            quit

            """;
        using var game = GameSession.Start(screen, data, artifacts, "keyboard", script);
        string Shot(string f) => Path.Combine(artifacts, f);
        Assert.True(await Journey.Poll(() => File.Exists(Shot("ready.png")), TimeSpan.FromSeconds(90)), "The menu never showed.\n" + GameSession.Tail(data.Log(), 20));
        await XKeyboard.PressAsync(screen.Display, "Down");
        Assert.True(await Journey.Poll(() => File.Exists(Shot("focused.png")), TimeSpan.FromSeconds(20)), "No focus screenshot.");
        await XKeyboard.PressAsync(screen.Display, "Return");
        Assert.True(await Journey.Poll(() => File.Exists(Shot("garage.png")), TimeSpan.FromSeconds(30)), "Enter on PLAY did not open the garage.\n" + GameSession.Tail(data.Log(), 20));
        await XKeyboard.PressAsync(screen.Display, "Escape");
        var code = await game.ExitAsync(TimeSpan.FromMinutes(1));

        Journey.AssertPassed(game, code);
        // The focus ring: a light frame just outside PLAY (67,413 427x113 in the 1280x720 window),
        // where the street behind the menu shows before the key.
        var ready = Journey.AssertDrawn(game, "ready.png");
        var focused = Journey.AssertDrawn(game, "focused.png");
        (int, int, int, int) outer = (56, 402, 449, 136), inner = (67, 413, 427, 113);
        static bool Light(byte r, byte g, byte b) => Math.Min(r, Math.Min(g, b)) > 190;
        var before = ready.ShareInFrame(outer, inner, Light);
        var after = focused.ShareInFrame(outer, inner, Light);
        Assert.True(after > 0.25 && after > 3 * before, $"No focus ring round PLAY (light pixels round it: {before:P0} before the key, {after:P0} after).");
        Journey.AssertChanged(game, "focused.png", "garage.png");
        Journey.AssertChanged(game, "garage.png", "menu-again.png");
        var log = data.Log();
        Assert.Contains("Scene 'Garage' loaded.", log, StringComparison.Ordinal);
        Assert.True(log.IndexOf("Scene 'Menu' loaded.", log.IndexOf("Scene 'Garage' loaded.", StringComparison.Ordinal), StringComparison.Ordinal) > 0, "Escape in the garage did not go back to the menu.");
    }
}
