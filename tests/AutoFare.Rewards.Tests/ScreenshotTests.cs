using AutoFare.Engine.Core;
using AutoFare.Engine.Desktop.Hosting;
using AutoFare.Engine.Scenes;
using AutoFare.Engine.UI;
using AutoFare.Rewards.Panels;
using AutoFare.Rewards.Tests.Rig;
using AutoFare.Rewards.Wiring;

namespace AutoFare.Rewards.Tests;

/// <summary>
/// The rewards screens in the real window (under Xvfb when there is no display), logged in to the local
/// services with several players. Pictures go to AUTOFARE_SHOTS_DIR, or the test's output folder.
/// </summary>
public sealed class ScreenshotTests(LocalServices services) : IClassFixture<LocalServices>
{
    [Fact]
    public async Task Menu_header_withdraw_panel_and_leaderboard_render_in_the_window()
    {
        var outDir = Environment.GetEnvironmentVariable("AUTOFARE_SHOTS_DIR") is { Length: > 0 } d ? d : Path.Combine(AppContext.BaseDirectory, "shots");
        foreach (var (id, name, score) in new[] { ("s-1", "RickshawRani", 412), ("s-2", "TukTukTom", 388), ("s-3", "MeterMaya", 301), ("s-4", "AutoArjun", 257), ("s-5", "ZoomZara", 190), ("s-6", "FareFaisal", 145) })
            await services.AddPlayerAsync(id, name, score);

        using var display = VirtualDisplay.Open(1600, 900);
        var dataDir = GameRig.NewDataDir();
        using var host = new DesktopHost(new RuntimeOptions { DataDir = dataDir, ConsoleLog = false }, new WindowOptions { Width = 1600, Height = 900, VSync = false, TargetFps = 0 });
        var rt = host.Runtime.MakeCurrent();
        await using var connection = await RewardsWiring.StartAsync(services.Settings(), rt);
        rt.MakeCurrent();
        // The menu builds the rewards account and its header itself.
        rt.Scenes.Register("Menu", _ => AutoFare.Scenes.MenuScene.Build(rt.Scenes.ActiveScene!));
        // The ads question of a first start is answered: these pictures are of the rewards panels.
        Engine.Core.Prefs.SetInt("UserConsent", 1);
        rt.Scenes.LoadNow("Menu");
        bool Until(Func<bool> c)
        {
            for (var i = 0; i < 2000 && !c(); i++) { host.Frame(); Thread.Sleep(2); }
            return c();
        }
        Assert.True(Until(() => rt.Log.Contains("Successfully logged in to PlayFab.")));
        var controller = PlayfabGameController.Instance!;
        controller.EarnSatPanel!.SetActive(false);
        controller.TournamentPanel!.SetActive(false);
        controller.SetPlayerDisplayName("You_Driver");
        controller.CheckHighScore(233);
        Assert.True(Until(() => rt.Log.Contains("Score posted to leaderboard: PlayerScore") && !controller.UserNamePanel!.ActiveSelf));
        for (var i = 0; i < 12; i++) controller.AddPoint(12);
        Assert.True(Until(() => controller.Totalsats == 144));
        host.Frames(40);
        Shot("menu-rewards-header");

        controller.OpenWithdrawPanel();
        Assert.True(Until(() => rt.Log.Contains("==> Enableing button")));
        host.Frames(10);
        Shot("withdraw-panel");
        controller.WithdrawPanel!.SetActive(false);

        controller.OpenLeaderboardPanel();
        Assert.True(Until(() => LeaderboardManager.instance!.URankTxt!.Content == "5."));
        // The race line has its answer too (no verified ride on these services).
        Assert.True(Until(() => LeaderboardManager.instance!.RaceTxt!.Content.StartsWith("No verified ride", StringComparison.Ordinal)));
        host.Frames(10);
        Shot("leaderboard");
        controller.LeaderboardPanel!.SetActive(false);

        // Four of the other drivers joined with this player's invite; the panel reads the count from the services.
        foreach (var friend in new[] { "s-1", "s-2", "s-3", "s-4" })
            services.Run("INSERT INTO invites (invitee_id, inviter_id, created) SELECT id, $r, 0 FROM players WHERE custom_id = $c",
                ("$r", Platform.Backend.BackendClient.PlayFabId!), ("$c", friend));
        controller.OpenSharePanel();
        Assert.True(Until(() => rt.Log.Contains("Invited friends: 4")));
        host.Frames(10);
        Shot("invite-panel");
        controller.SharePanel!.SetActive(false);
        controller.EarnSatPanel.SetActive(true);
        host.Frames(10);
        Shot("earn-panel");

        void Shot(string name)
        {
            var path = Path.Combine(outDir, name + ".png");
            Assert.True(host.SaveScreenshot(path), "screenshot failed: " + name);
            Assert.True(new FileInfo(path).Length > 20_000, name + " looks empty");
        }
    }
}
