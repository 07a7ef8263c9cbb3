using AutoFare.EndToEnd.Tests.Rig;
using Xunit.Abstractions;

namespace AutoFare.EndToEnd.Tests;

/// <summary>The lucky wheel from the menu's header: spun, its prize claimed and credited by the services.</summary>
[Collection(Lane.Four)]
public sealed class WheelTests(VirtualScreen screen, ITestOutputHelper output)
{
    // Clicked by path, wherever the layout puts them for the window's shape.
    public const string Spin = "click Rewards/LuckyWheelPanel/Side/SPINButton";
    public const string Claim = "click Rewards/LuckyWheelPanel/Popup/Card/CLAIMButton";
    public const string Close = "click Rewards/LuckyWheelPanel/XButton";

    /// <summary>Opens the wheel on the menu, spins (seed 7 lands on 10 sats), claims and closes the panel.</summary>
    public static string SpinAndClaim(string prefix) => $"""
        click Menu/RewardsHeader/Wheel
        wait 1.5
        screenshot {GameSession.Shots}{prefix}wheel.png
        {Spin}
        wait 2
        screenshot {GameSession.Shots}{prefix}wheel-spinning.png
        wait 6
        screenshot {GameSession.Shots}{prefix}wheel-won.png
        {Claim}
        wait 3
        screenshot {GameSession.Shots}{prefix}wheel-claimed.png
        {Close}
        wait 1

        """;

    [Fact]
    public async Task A_spin_lands_on_a_prize_and_the_claim_adds_it_to_the_sats_balance()
    {
        using var data = new DataFolder();
        var artifacts = Paths.ArtifactsFor(nameof(WheelTests));
        output.WriteLine("Screenshots and logs: " + artifacts);
        var script = Journey.FirstStart("") + SpinAndClaim("") + $"""
            expect-scene Menu
            screenshot {GameSession.Shots}menu-after-wheel.png
            quit
            """;
        var game = await Journey.RunAsync(screen, data, artifacts, "wheel", script, TimeSpan.FromMinutes(2), "--seed", "7");

        foreach (var shot in new[] { "wheel.png", "wheel-spinning.png", "wheel-won.png", "wheel-claimed.png", "menu-after-wheel.png" })
            Journey.AssertDrawn(game, shot);
        Journey.AssertChanged(game, "wheel.png", "wheel-spinning.png");
        Journey.AssertChanged(game, "wheel-won.png", "wheel-claimed.png");
        Journey.AssertChanged(game, "wheel-claimed.png", "menu-after-wheel.png");

        var log = data.Log();
        var add = log.IndexOf("[rewards] ADD", StringComparison.Ordinal);
        Assert.True(add >= 0, "The claim sent no points.");
        Assert.Contains("[rewards] work", log[add..], StringComparison.Ordinal);
        Assert.Contains("type getPoints Success: True Data: 10", log[add..], StringComparison.Ordinal);
        output.WriteLine($"wheel run took {game.Elapsed.TotalSeconds:0.0} s");
    }
}
