using AutoFare.EndToEnd.Tests.Rig;
using Xunit.Abstractions;

namespace AutoFare.EndToEnd.Tests;

/// <summary>Menu to garage to episode 1 driven by the bot, the outcome with its interstitial and the point, then the next episode.</summary>
[Collection(Lane.Two)]
public sealed class EpisodeTests(VirtualScreen screen, ITestOutputHelper output)
{
    [Fact]
    public async Task The_bot_completes_episode_1_the_point_is_credited_and_Next_opens_episode_2()
    {
        using var data = new DataFolder();
        var artifacts = Paths.ArtifactsFor(nameof(EpisodeTests));
        output.WriteLine("Screenshots and logs: " + artifacts);
        // Waits are generous: the drive took about 40 s under llvmpipe; the level ends on its own and then waits on the outcome.
        var script = Journey.FirstStart("") + $"""
            click Menu/Play
            wait 4
            expect-scene Garage
            screenshot {GameSession.Shots}garage.png
            click Garage/Next
            wait 4
            expect-scene EpisodeSelection
            screenshot {GameSession.Shots}episode-selection.png
            click EpisodeSelection/Board/_Episode_Container/Episode1
            wait 6
            expect-scene Episode1
            screenshot {GameSession.Shots}episode1-start.png
            wait 20
            screenshot {GameSession.Shots}episode1-driving.png
            wait 70
            expect-scene GameOver
            screenshot {GameSession.Shots}interstitial.png
            {Journey.AdClose}
            wait 1.5
            screenshot {GameSession.Shots}outcome.png
            expect-pref GameOver MissionCompleted
            expect-pref UnlockedEpisodes 2
            click GameOver/Next
            wait 6
            expect-scene Episode1
            expect-pref CurrentEpisode 2
            screenshot {GameSession.Shots}episode2-start.png
            quit
            """;
        var game = await Journey.RunAsync(screen, data, artifacts, "episode", script, TimeSpan.FromMinutes(3), "--autopilot");

        foreach (var shot in new[] { "garage.png", "episode-selection.png", "episode1-start.png", "episode1-driving.png", "interstitial.png", "outcome.png", "episode2-start.png" })
            Journey.AssertDrawn(game, shot);
        Journey.AssertChanged(game, "episode1-start.png", "episode1-driving.png");
        Journey.AssertChanged(game, "interstitial.png", "outcome.png");

        var log = data.Log();
        // The outcome's point went to the services and the balance came back from them.
        // The ride's recording went first, and the services drove it again before the point.
        var verified = log.IndexOf("[rides] The services verified ride", StringComparison.Ordinal);
        Assert.True(verified >= 0, "The ride was not verified.");
        var add = log.IndexOf("[rewards] ADD", verified, StringComparison.Ordinal);
        Assert.True(add >= 0, "No AddPoint from the outcome screen after the ride was verified.");
        var rest = log[add..];
        Assert.Contains("[rewards] work", rest, StringComparison.Ordinal);
        Assert.Contains("type getPoints Success: True Data: 1", rest, StringComparison.Ordinal);
        // The outcome asked for an interstitial and the tap closed it.
        Assert.Contains("Interstitial revenue paid", rest, StringComparison.Ordinal);
        Assert.Contains("Interstitial dismissed", rest, StringComparison.Ordinal);

        var store = data.Store();
        Assert.Equal(2, store.Int("UnlockedEpisodes"));
        Assert.Equal(2, store.Int("CurrentEpisode"));
        Assert.True(store.Int("TotalEarning") > 0, "The fare was not added to the balance.");
        output.WriteLine($"episode run took {game.Elapsed.TotalSeconds:0.0} s");
    }
}
