using AutoFare.Engine.Core;
using AutoFare.Engine.Scenes;
using AutoFare.Game.Level;
using AutoFare.Scenes;
using Xunit;

namespace AutoFare.Ads.Tests;

/// <summary>The pause screen's interstitial on the real level, with the real ad network on loopback.</summary>
public class PauseAdTests
{
    /// <summary>
    /// Each case pauses, waits (unscaled seconds) and leaves the pause screen the way a player would.
    /// On every frame: an ad is only ever on screen while the pause screen is, never during the drive.
    /// </summary>
    [Theory]
    [InlineData(0.3f, "Continue", 0)]   // back on the road before the second is out: no ad at all
    [InlineData(1.5f, "Continue", 1)]   // the ad shows over the pause screen, closed, then Continue
    [InlineData(1.5f, "Escape", 1)]
    [InlineData(0.3f, "Escape", 0)]
    public async Task No_ad_ever_starts_while_the_level_runs(float waitBeforeLeaving, string leave, int adsShown)
    {
        await using var rig = AdsRig.Start(extra: Episode1Scene.Build);
        Assert.True(await rig.PumpUntil(() => rig.Sdk.Interstitial.IsReady(rig.Manager.InterstitialAdUnitId)));
        var manager = Component.FindObjectOfType<GameManager>()!;
        var faults = new List<string>();
        var frames = 0;
        void Frames(float seconds)
        {
            for (var i = 0; i < (int)(seconds * 60f); i++)
            {
                rig.Host.Frame();
                frames++;
                if (rig.Sdk.IsShowingFullScreen && !manager.IsPaused) faults.Add($"frame {frames}: an ad over the running level");
                if (rig.Sdk.IsShowingFullScreen && manager._Pause_Screen is not { ActiveSelf: true }) faults.Add($"frame {frames}: an ad with no pause screen under it");
            }
        }

        Frames(1f);
        manager._Pause();
        Frames(waitBeforeLeaving);
        var shownBeforeLeaving = rig.Sdk.Interstitial.ShowRequests;
        if (rig.Sdk.IsShowingFullScreen)
        {
            // The player watches it until its close button shows.
            Frames(2.2f);
            Assert.True(rig.Sdk.CloseShownAd());
            Frames(0.1f);
            // Closing the ad leaves the pause screen up and the level stopped.
            Assert.True(manager.IsPaused);
            Assert.Equal(0f, Time.TimeScale);
            Assert.Equal(1, Prefs.GetInt("pausemenu"));
        }
        if (leave == "Escape")
        {
            rig.Rt.Input.SetKey(Engine.Input.Key.Escape, true);
            Frames(0.05f);
            rig.Rt.Input.SetKey(Engine.Input.Key.Escape, false);
        }
        else manager._Continue();
        Assert.False(manager.IsPaused);
        Frames(4f);
        Assert.Empty(faults);
        Assert.Equal(adsShown, shownBeforeLeaving);
        Assert.Equal(adsShown, rig.Sdk.Interstitial.ShowRequests);
        Assert.Equal(1f, Time.TimeScale);
    }
}
