using System.Net;
using System.Net.Sockets;
using AutoFare.Engine.Scenes;
using AutoFare.Engine.UI;
using AutoFare.Game.Flow;
using AutoFare.Launch;
using AutoFare.Platform.Backend;
using AutoFare.Rewards;

namespace AutoFare.Tests;

/// <summary>The menu with the rewards services at a closed port: said plainly, with a retry, and nothing covered.</summary>
public class OfflineTests
{
    /// <summary>A loopback port nothing listens on (bound, then released).</summary>
    static int ClosedPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    static GameHarness OfflineMenu()
    {
        var url = $"http://127.0.0.1:{ClosedPort()}/";
        var game = new GameHarness(_ => BackendClient.Settings = new BackendSettings { TitleId = "AF7E1", BaseUrl = url, TimeoutSeconds = 5 });
        game.Open(SceneNames.Menu);
        return game;
    }

    static bool Shown(string path) => GameObject.Find(path) is { ActiveInHierarchy: true };

    [Fact]
    public async Task The_menu_says_the_rewards_are_offline_offers_a_retry_and_covers_no_button()
    {
        using var game = OfflineMenu();
        var c = PlayfabGameController.Instance!;
        // While the login is under way: the indicator, in the header, not over the menu's buttons.
        Assert.True(Shown("Menu/RewardsHeader/Status/Connecting"));
        Assert.True(await game.PumpUntil(() => c.LoginFailed, 20), "the login never failed");
        game.Host.Frame();
        Assert.False(Shown("Menu/RewardsHeader/Status/Connecting"));
        Assert.True(Shown("Menu/RewardsHeader/Status/Offline"));
        Assert.Equal(PlayfabGameController.OfflineText, game.Get<Text>("Menu/RewardsHeader/Status/Offline/Text").Content);
        foreach (var (w, h) in new[] { (800, 600), (1280, 720), (2560, 1080) })
        {
            game.Platform.ScreenWidth = w;
            game.Platform.ScreenHeight = h;
            game.Rt.UI.CaptureLayout();
            game.Host.Frame();
            Assert.Empty(LayoutCheck.Problems(game.Rt.UI));
        }

        // Cashing out and the leaderboard say why they cannot work instead of opening.
        game.Tap("Menu/RewardsHeader/Withdraw");
        Assert.False(c.WithdrawPanel!.ActiveSelf);
        Assert.Equal(fetchBalance.OfflineReason("cashing out needs them"), PlayerNotice.Instance!.ShownToast);
        game.Tap("Menu/RewardsHeader/Leaderboard");
        Assert.False(c.LeaderboardPanel!.ActiveSelf);
        Assert.Equal(fetchBalance.OfflineReason("the leaderboard needs them"), PlayerNotice.Instance!.ShownToast);

        // Retry: the indicator again while the new login runs, then the offline line once it fails too.
        var failures = game.Rt.Log.Lines.Count(l => l.Message.StartsWith("Failed to log in to PlayFab.", StringComparison.Ordinal));
        game.Tap("Menu/RewardsHeader/Status/Offline/Retry");
        Assert.True(Shown("Menu/RewardsHeader/Status/Connecting") || c.LoginFailed);
        Assert.True(await game.PumpUntil(() => c.LoginFailed && game.Rt.Log.Lines.Count(l => l.Message.StartsWith("Failed to log in to PlayFab.", StringComparison.Ordinal)) > failures, 20), "the retry sent no login");
        game.Host.Frame();
        Assert.True(Shown("Menu/RewardsHeader/Status/Offline"));
        Assert.False(c.LoggedIn);
    }
}
