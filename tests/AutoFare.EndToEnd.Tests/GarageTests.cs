using AutoFare.EndToEnd.Tests.Rig;
using Xunit.Abstractions;

namespace AutoFare.EndToEnd.Tests;

/// <summary>The garage: a vehicle bought with the balance, then the rewarded video watched to its end for coins.</summary>
[Collection(Lane.Four)]
public sealed class GarageTests(VirtualScreen screen, ITestOutputHelper output)
{
    [Fact]
    public async Task A_vehicle_is_bought_for_its_price_and_a_watched_rewarded_video_adds_500()
    {
        using var data = new DataFolder();
        var artifacts = Paths.ArtifactsFor(nameof(GarageTests));
        output.WriteLine("Screenshots and logs: " + artifacts);
        // The second vehicle costs 1000 on a first start; the rewarded video grants once it has run its 10 s.
        var script = Journey.FirstStart("") + $"""
            set-pref TotalEarning int 1000
            click Menu/Play
            wait 4
            expect-scene Garage
            expect-pref CostAutoMobile1 1000
            click Garage/N
            wait 1
            screenshot {GameSession.Shots}garage-for-sale.png
            click Garage/PriceCard/_Buy
            wait 1
            expect-pref TotalEarning 0
            expect-pref AutoMobile11 1
            screenshot {GameSession.Shots}garage-bought.png
            click Garage/WatchThis
            wait 3
            screenshot {GameSession.Shots}rewarded-ad.png
            wait 9
            {Journey.AdClose}
            wait 1.5
            expect-pref TotalEarning 500
            screenshot {GameSession.Shots}garage-rewarded.png
            quit
            """;
        var game = await Journey.RunAsync(screen, data, artifacts, "garage", script, TimeSpan.FromMinutes(2));

        foreach (var shot in new[] { "garage-for-sale.png", "garage-bought.png", "rewarded-ad.png", "garage-rewarded.png" })
            Journey.AssertDrawn(game, shot);
        Journey.AssertChanged(game, "garage-for-sale.png", "garage-bought.png");
        Journey.AssertChanged(game, "rewarded-ad.png", "garage-rewarded.png");

        var store = data.Store();
        Assert.Equal(500, store.Int("TotalEarning"));
        Assert.Equal(1, store.Int("AutoMobile11"));
        var log = data.Log();
        Assert.Contains("Rewarded ad displayed", log, StringComparison.Ordinal);
        Assert.Contains("Rewarded ad received reward", log, StringComparison.Ordinal);
        Assert.Contains("Rewarded ad dismissed", log, StringComparison.Ordinal);
        output.WriteLine($"garage run took {game.Elapsed.TotalSeconds:0.0} s");
    }
}
