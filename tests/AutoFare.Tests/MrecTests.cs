using AutoFare.Ads;
using AutoFare.Engine.Graphics;
using AutoFare.Engine.UI;
using AutoFare.Game.Flow;

namespace AutoFare.Tests;

/// <summary>The MREC on the outcome screen: shown through the manager's toggle, with the outcome's widgets moved clear of it.</summary>
public class MrecTests
{
    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public async Task The_outcome_shows_the_mrec_with_nothing_under_it_and_leaving_hides_it(int width, int height)
    {
        await using var ads = await AdNetworkHarness.StartAsync(rt => rt.Prefs.SetString(PrefKeys.GameOver, "MissionCompleted"));
        ads.Game.Platform.ScreenWidth = width;
        ads.Game.Platform.ScreenHeight = height;
        var game = ads.Game.Open(SceneNames.GameOver);
        ads.AdsAllowed();
        Assert.True(ads.RunUntil(() => HomeScreen.instance!.isMRecShowing));
        game.Host.Frames(2);

        // The MREC's place: 500 by 416 reference pixels at the bottom centre.
        float w = game.Platform.ScreenWidth, h = game.Platform.ScreenHeight;
        var scale = game.Rt.UI.Scale;
        var mrec = new RectF((w - (500 * scale)) / 2, h - (416 * scale), 500 * scale, 416 * scale);
        foreach (var path in new[] { "GameOver/Menu", "GameOver/Restart", "GameOver/Next", "GameOver/Coins", "GameOver/_Episode_Completed" })
        {
            var r = game.Rt.UI.ToScreen(game.Get<UIElement>(path).Rect);
            var i = r.Intersect(mrec);
            Assert.True(i.Width * i.Height <= 0f, $"{path} {r} lies under the MREC {mrec}");
        }

        game.Rt.Scenes.LoadNow(SceneNames.Menu);
        game.Host.Frames(2);
        Assert.False(HomeScreen.instance!.isMRecShowing);
    }
}
