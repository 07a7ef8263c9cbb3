using AutoFare.EndToEnd.Tests.Rig;
using Xunit.Abstractions;

namespace AutoFare.EndToEnd.Tests;

/// <summary>
/// The main screens in real windows from 4:3 to 21:9 and 4K: at each screen the script step
/// expect-layout judges the frame's own rectangles (nothing leaves the window, nothing lies over a
/// control), and a screenshot shows it.
/// </summary>
[Collection(Lane.Three)]
[Trait("Repeat", "Once")]
public sealed class WindowLayoutTests(VirtualScreen screen, ITestOutputHelper output)
{
    static string Screens(string size) => $"""
        wait 0.5
        click Consent/ConsentDialog/Panel/Accept
        wait 3
        expect-layout
        click Rewards/UserNamePanel/Card/Close
        wait 0.5
        click Rewards/TournamentPanel/Card/Close
        wait 0.5
        click Rewards/EarnSatPanel/Card/Go
        wait 1
        expect-layout
        screenshot {GameSession.Shots}menu-{size}.png
        click Menu/SettingsPanel/SettingsButton
        wait 0.5
        expect-layout
        click Menu/SettingsPanel/Settings/Card/Close
        click Menu/RewardsHeader/Wheel
        wait 1
        expect-layout
        screenshot {GameSession.Shots}wheel-{size}.png
        click Rewards/LuckyWheelPanel/XButton
        click Menu/RewardsHeader/Withdraw
        wait 1
        expect-layout
        click Rewards/WithdrawPanel/Card/Close
        click Menu/RewardsHeader/Leaderboard
        wait 1
        expect-layout
        click Rewards/LeaderboardPanel/Card/Close
        click Menu/Play
        wait 4
        expect-scene Garage
        expect-layout
        screenshot {GameSession.Shots}garage-{size}.png
        click Garage/Next
        wait 4
        expect-scene EpisodeSelection
        expect-layout
        screenshot {GameSession.Shots}episodes-{size}.png
        click EpisodeSelection/Board/_Episode_Container/Episode1
        wait 5
        expect-scene Episode1
        expect-layout
        screenshot {GameSession.Shots}level-{size}.png
        quit

        """;

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    [InlineData(3840, 2160)]
    public async Task The_main_screens_keep_every_element_inside_the_window_and_off_the_controls(int width, int height)
    {
        var size = $"{width}x{height}";
        using var data = new DataFolder();
        var artifacts = Paths.ArtifactsFor(nameof(WindowLayoutTests) + "-" + size);
        output.WriteLine("Screenshots and logs: " + artifacts);
        var window = new[] { "--scene", "Menu", $"--Window:Width={width}", $"--Window:Height={height}" };
        var flow = await Journey.RunAsync(screen, data, artifacts, "screens-" + size, Screens(size), TimeSpan.FromMinutes(2), window);
        var outcome = await Journey.RunAsync(screen, data, artifacts, "outcome-" + size, $"""
            wait 0.5
            expect-scene GameOver
            expect-layout
            screenshot {GameSession.Shots}outcome-{size}.png
            # Judged again once the MREC has arrived and the cards moved for it (the interstitial covers the picture by then).
            wait 2.5
            expect-layout
            quit

            """, TimeSpan.FromMinutes(1), "--scene", "GameOver", $"--Window:Width={width}", $"--Window:Height={height}");

        // Every check ran, in a window of the asked size.
        Assert.Equal(9, CountOf(flow.Output, $"the layout at {size} holds"));
        Assert.Equal(2, CountOf(outcome.Output, $"the layout at {size} holds"));
        foreach (var shot in new[] { "menu", "wheel", "garage", "episodes", "level", "outcome" })
        {
            var png = Png.Load(Path.Combine(artifacts, $"{shot}-{size}.png"));
            Assert.Equal((width, height), (png.Width, png.Height));
            Assert.True(png.LuminanceDeviation() > 8.0, $"{shot} at {size} looks blank");
        }
        output.WriteLine($"{size}: screens {flow.Elapsed.TotalSeconds:0} s, outcome {outcome.Elapsed.TotalSeconds:0} s");
    }

    static int CountOf(string text, string fragment)
    {
        var n = 0;
        for (var i = text.IndexOf(fragment, StringComparison.Ordinal); i >= 0; i = text.IndexOf(fragment, i + 1, StringComparison.Ordinal)) n++;
        return n;
    }
}
