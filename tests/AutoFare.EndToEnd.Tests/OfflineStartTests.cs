using System.Net;
using System.Net.Sockets;
using AutoFare.EndToEnd.Tests.Rig;
using Xunit.Abstractions;

namespace AutoFare.EndToEnd.Tests;

/// <summary>A start with every service address at a closed port: offline is said, nothing is covered, nothing is lost silently.</summary>
[Collection(Lane.Two)]
public sealed class OfflineStartTests(VirtualScreen screen, ITestOutputHelper output)
{
    /// <summary>
    /// A loopback port bound but not listening: a connection to it is refused, and no other program
    /// (a game of another lane binding an ephemeral port) can take it while the socket is held.
    /// </summary>
    static Socket ClosedPort()
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return s;
    }

    [Fact]
    public async Task The_menu_says_the_rewards_are_offline_covers_no_button_and_refuses_a_wheel_prize_with_a_message()
    {
        using var data = new DataFolder();
        var artifacts = Paths.ArtifactsFor(nameof(OfflineStartTests));
        output.WriteLine("Screenshots and logs: " + artifacts);
        using var port = ClosedPort();
        var closed = $"http://127.0.0.1:{((IPEndPoint)port.LocalEndPoint!).Port}/";
        var args = new[] { "--seed", "7" }.Concat(new[]
        {
            "Rewards:BackendBaseUrl", "Rewards:WalletBaseUrl", "Rewards:RealtimeDbBaseUrl", "Rewards:WorldTimeBaseUrl", "Ads:AdNetworkBaseUrl",
        }.Select(k => $"--{k}={closed}")).ToArray();
        var script = $"""
            wait 5
            expect-scene Menu
            click Consent/ConsentDialog/Panel/Accept
            wait 1
            click Rewards/EarnSatPanel/Card/Go
            wait 4
            screenshot {GameSession.Shots}offline-menu.png
            expect-layout
            click Menu/RewardsHeader/Withdraw
            wait 0.3
            screenshot {GameSession.Shots}offline-cash-out.png
            click Menu/RewardsHeader/Status/Offline/Retry
            wait 4
            expect-layout
            click Menu/RewardsHeader/Wheel
            wait 1.5
            {WheelTests.Spin}
            wait 8
            {WheelTests.Claim}
            wait 3
            screenshot {GameSession.Shots}offline-claim.png
            expect-layout
            quit

            """;
        var game = await Journey.RunAsync(screen, data, artifacts, "offline", script, TimeSpan.FromMinutes(2), args);

        var log = data.Log();
        // Two logins (the first and the retry) failed against the closed port, and the player was told.
        Assert.True(CountOf(log, "Failed to log in to PlayFab. Error: ") >= 2, "the retry sent no second login");
        Assert.Equal(3, CountOf(log, "the layout at 1280x720 holds"));
        Assert.DoesNotContain("Successfully logged in to PlayFab.", log, StringComparison.Ordinal);
        // The claim could not be credited: said in the popup, logged, and no points counted.
        Assert.Contains("The wheel prize could not be credited", log, StringComparison.Ordinal);
        Assert.DoesNotContain("[rewards] work", log, StringComparison.Ordinal);
        Assert.Empty(data.OpenedUrls());
        var menu = Journey.AssertDrawn(game, "offline-menu.png");
        Journey.AssertDrawn(game, "offline-cash-out.png");
        var claim = Journey.AssertDrawn(game, "offline-claim.png");
        Assert.True(menu.DifferenceTo(claim) > 4.0, "the claim screenshot shows the menu, not the wheel's popup");
        output.WriteLine($"offline run took {game.Elapsed.TotalSeconds:0.0} s");
    }

    static int CountOf(string text, string fragment)
    {
        var n = 0;
        for (var i = text.IndexOf(fragment, StringComparison.Ordinal); i >= 0; i = text.IndexOf(fragment, i + 1, StringComparison.Ordinal)) n++;
        return n;
    }
}
