using System.Numerics;
using AutoFare.Engine.Core;
using AutoFare.Engine.Desktop.Hosting;
using AutoFare.Engine.Graphics;
using AutoFare.Engine.Scenes;
using AutoFare.Game.Level;
using AutoFare.Platform.Mediation;
using AutoFare.Scenes;
using AutoFare.Services;
using Xunit;

namespace AutoFare.Ads.Tests;

/// <summary>The pause screen's ad in the real window under Xvfb: it comes over the pause screen, which is still there when it closes.</summary>
[Collection("window")]
public class PauseAdInTheWindowTests
{
    [Fact]
    // Synchronous on purpose: the window's GL context belongs to the thread that made it.
    public void The_pause_ad_shows_over_the_pause_panel_and_closing_it_leaves_the_panel_up()
    {
        var dir = Path.Combine(Path.GetTempPath(), "autofare-pausewin-" + Guid.NewGuid().ToString("N"));
        var shots = Environment.GetEnvironmentVariable("AUTOFARE_SHOTS_DIR") is { Length: > 0 } d ? d : Path.Combine(AppContext.BaseDirectory, "shots");
        Directory.CreateDirectory(shots);
        using var display = VirtualDisplay.Open();
        var services = StartServices(dir);
        using var host = new DesktopHost(new RuntimeOptions { DataDir = Path.Combine(dir, "game"), Seed = 5, ConsoleLog = false }, new WindowOptions { Audio = false });
        var rt = host.Runtime;
        rt.MakeCurrent();
        AdsBootstrap.Configure(new AdsSettings { InterstitialSeconds = 1 }, services.AdNetworkBase.ToString());
        SceneRegistry.RegisterAll(rt.Scenes);
        rt.Scenes.Register("LevelWithAds", scene =>
        {
            AdsBootstrap.Create();
            Episode1Scene.Build(scene);
        });
        rt.Scenes.LoadNow("LevelWithAds");

        void Pump(Func<bool> until, string what)
        {
            for (var i = 0; i < 600 && !until(); i++)
            {
                host.Frame();
                Thread.Sleep(5);
            }
            Assert.True(until(), what);
        }

        Texture Shot(string name)
        {
            var path = Path.Combine(shots, name);
            Assert.True(host.SaveScreenshot(path));
            return rt.Graphics.DecodeImage(File.ReadAllBytes(path)) ?? throw new Xunit.Sdk.XunitException("The screenshot is not a picture.");
        }

        var sdk = MediationSdk.Current;
        Pump(() => HomeScreen.instance is not null && sdk.Interstitial.IsReady(HomeScreen.instance.InterstitialAdUnitId), "an interstitial is ready");
        var manager = Component.FindObjectOfType<GameManager>()!;
        var panel = manager._Pause_Screen!.Transform.Find("Episode1")!.GameObject.GetComponent<Engine.UI.UIElement>()!;
        var panelAt = rt.UI.ToScreen(panel.Rect);
        // A spot of the card left of its buttons.
        var spot = new Vector2(panelAt.X + panelAt.Width * 0.06f, panelAt.Y + panelAt.Height * 0.5f);
        var driving = Shot("pause-ad-driving.png");

        rt.Input.SetKey(Engine.Input.Key.Escape, true);
        host.Frame();
        rt.Input.SetKey(Engine.Input.Key.Escape, false);
        host.Frames(3);
        Assert.True(manager.IsPaused);
        var paused = Shot("pause-panel.png");
        Assert.NotEqual(Pixel(driving, spot), Pixel(paused, spot));

        // On the unscaled clock, a second after the pause, over the pause screen.
        Pump(() => sdk.IsShowingFullScreen, "the ad comes while the pause screen is up");
        Assert.True(manager.IsPaused);
        Assert.True(manager._Pause_Screen.ActiveSelf);
        host.Frames(3);
        var ad = Shot("pause-ad-over-panel.png");
        Assert.NotEqual(Pixel(paused, spot), Pixel(ad, spot));

        var closed = false;
        Pump(() => closed = closed || sdk.CloseShownAd(), "the ad can be closed once its close button shows");
        host.Frames(3);
        Assert.Equal(0f, rt.Clock.TimeScale);
        Assert.True(manager.IsPaused);
        var after = Shot("pause-panel-after-ad.png");
        // The same pause screen as before the ad: the level did not run on behind it.
        Assert.Equal(Pixel(paused, spot), Pixel(after, spot));

        host.Dispose();
        Stop(services);
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    static RunningServices StartServices(string dir) =>
        ServicesHost.StartAsync(new ServicesOptions { DataDir = Path.Combine(dir, "services"), Port = 0, AdFillRate = 1.0 }).GetAwaiter().GetResult();

    static void Stop(RunningServices services) => services.DisposeAsync().AsTask().GetAwaiter().GetResult();

    static (byte, byte, byte) Pixel(Texture t, Vector2 p)
    {
        var i = ((int)p.Y * t.Width + (int)p.X) * 4;
        var px = t.Pixels!;
        return (px[i], px[i + 1], px[i + 2]);
    }
}
