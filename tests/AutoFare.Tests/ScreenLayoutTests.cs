using AutoFare.Game.Flow;
using AutoFare.Launch;
using AutoFare.Rewards;

namespace AutoFare.Tests;

/// <summary>
/// Every main screen, and every panel over the menu, laid out at the window shapes players use (4:3
/// to 21:9, small to 4K): nothing leaves the window and nothing lies over a control, judged from the
/// layout's own rectangles as the script step expect-layout judges them in the window.
/// </summary>
public class ScreenLayoutTests
{
    // 4:3 to 21:9, and beyond both ends (a square window, 32:9), where the canvas grows the other way.
    static readonly (int W, int H)[] Sizes = [(800, 600), (640, 480), (1024, 768), (1280, 1024), (1280, 720), (1700, 700), (1920, 1080), (2560, 1080), (3440, 1440), (3840, 2160), (1000, 1000), (3840, 1080)];

    // How each screen is reached from a fresh start, after the scene opened.
    static readonly Dictionary<string, (string Scene, Action<GameHarness> Then)> screens = new()
    {
        ["menu"] = (SceneNames.Menu, _ => { }),
        ["settings"] = (SceneNames.Menu, g => g.Tap("Menu/SettingsPanel/SettingsButton")),
        ["withdraw"] = (SceneNames.Menu, _ => PlayfabGameController.Instance!.OpenWithdrawPanel()),
        ["wheel"] = (SceneNames.Menu, _ => PlayfabGameController.Instance!.OpenLuckyWheelPanel()),
        ["invite"] = (SceneNames.Menu, _ => PlayfabGameController.Instance!.OpenSharePanel()),
        ["leaderboard"] = (SceneNames.Menu, _ => PlayfabGameController.Instance!.OpenLeaderboardPanel()),
        ["name"] = (SceneNames.Menu, _ => PlayfabGameController.Instance!.UserNamePanel!.SetActive(true)),
        ["quit"] = (SceneNames.Menu, g => g.Tap("Menu/Quit")),
        ["free coins"] = (SceneNames.Menu, g => g.Tap("Menu/FreeCoins")),
        ["garage"] = (SceneNames.Garage, _ => { }),
        ["episodes"] = (SceneNames.EpisodeSelection, _ => { }),
        ["level"] = (SceneNames.Episode1, _ => { }),
        ["pause"] = (SceneNames.Episode1, g => g.Tap("Hud/Pause")),
        ["outcome"] = (SceneNames.GameOver, _ => { }),
    };

    public static TheoryData<string, int, int> Cases()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var screen in screens.Keys)
            foreach (var (w, h) in Sizes) data.Add(screen, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Nothing_leaves_the_window_or_lies_over_a_control(string screen, int width, int height)
    {
        using var game = new GameHarness(rt => rt.Prefs.SetInt(PrefKeys.UnlockedEpisodes, 20));
        game.Platform.ScreenWidth = width;
        game.Platform.ScreenHeight = height;
        var (scene, then) = screens[screen];
        game.Open(scene);
        game.Host.Frame();
        then(game);
        game.Host.Frame();
        game.Rt.UI.CaptureLayout();
        game.Host.Frame();
        Assert.True(game.Rt.UI.LayoutCaptured);
        var problems = LayoutCheck.Problems(game.Rt.UI);
        Assert.True(problems.Count == 0, $"{screen} at {width}x{height}:\n" + string.Join("\n", problems));
        Assert.True(LayoutCheck.Checked(game.Rt.UI) > 3, "the check saw almost nothing");
    }
}
