using AutoFare.Ads;
using AutoFare.Engine.Graphics;
using AutoFare.Engine.UI;
using AutoFare.Game.Flow;
using AutoFare.Launch;

namespace AutoFare.Tests;

/// <summary>The MREC on the outcome screen: shown through the manager's toggle, with the outcome's widgets moved clear of it.</summary>
public class MrecTests
{
    [Theory]
    [InlineData(1920, 1080, "MissionCompleted")]
    [InlineData(1280, 720, "Crashed")]
    [InlineData(800, 600, "MissionCompleted")]
    [InlineData(1000, 1000, "")]
    // 21:9 and wider: no room above the MREC, the coins card goes beside it.
    [InlineData(2560, 1080, "")]
    [InlineData(2560, 1080, "MissionCompleted")]
    [InlineData(1700, 700, "Crashed")]
    [InlineData(3840, 1080, "MissionCompleted")]
    public async Task The_outcome_shows_the_mrec_with_nothing_under_it_and_leaving_hides_it(int width, int height, string result)
    {
        await using var ads = await AdNetworkHarness.StartAsync(rt => rt.Prefs.SetString(PrefKeys.GameOver, result));
        ads.Game.Platform.ScreenWidth = width;
        ads.Game.Platform.ScreenHeight = height;
        var game = ads.Game.Open(SceneNames.GameOver);
        ads.AdsAllowed();
        Assert.True(ads.RunUntil(() => HomeScreen.instance!.isMRecShowing));
        // The cards pop in over about a second; judge them once they settled.
        game.Host.Frames(90);

        // The MREC's place: 500 by 416 reference pixels at the bottom centre.
        float w = game.Platform.ScreenWidth, h = game.Platform.ScreenHeight;
        var scale = game.Rt.UI.Scale;
        var mrec = new RectF((w - (500 * scale)) / 2, h - (416 * scale), 500 * scale, 416 * scale);
        var card = result switch { "MissionCompleted" => "_Episode_Completed", "Crashed" => "_Episode_Failed", _ => "_Time_Up" };
        foreach (var path in new[] { "GameOver/Menu", "GameOver/Restart", "GameOver/Next", "GameOver/Coins", "GameOver/" + card })
        {
            var r = game.Rt.UI.ToScreen(game.Get<UIElement>(path).Rect);
            var i = r.Intersect(mrec);
            Assert.True(i.Width <= 0.5f || i.Height <= 0.5f, $"{path} {r} lies under the MREC {mrec}");
        }
        // And the whole screen as the window's layout step judges it: inside the window, off the controls, clear of the MREC.
        game.Rt.UI.CaptureLayout();
        game.Host.Frame();
        var problems = LayoutCheck.Problems(game.Rt.UI);
        Assert.True(problems.Count == 0, string.Join("\n", problems));

        game.Rt.Scenes.LoadNow(SceneNames.Menu);
        game.Host.Frames(2);
        Assert.False(HomeScreen.instance!.isMRecShowing);
    }
}
