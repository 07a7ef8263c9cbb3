using AutoFare.Engine.Core;
using AutoFare.Engine.Desktop.Hosting;
using AutoFare.Platform.Mediation;
using AutoFare.Services;
using Xunit;

namespace AutoFare.Ads.Tests;

/// <summary>
/// The ads as a player sees them, in the real window under Xvfb: a rewarded ad over the whole
/// screen, the banner at the bottom centre. Pictures go to AUTOFARE_SHOTS_DIR or the test output.
/// </summary>
[Collection("window")]
public class AdsInTheWindowTests
{
    [Fact]
    // Synchronous on purpose: the window's GL context belongs to the thread that made it.
    public void A_rewarded_ad_covers_the_window_and_the_banner_sits_at_the_bottom_centre()
    {
        var dir = Path.Combine(Path.GetTempPath(), "autofare-adwin-" + Guid.NewGuid().ToString("N"));
        var shots = Environment.GetEnvironmentVariable("AUTOFARE_SHOTS_DIR") is { Length: > 0 } d ? d : Path.Combine(AppContext.BaseDirectory, "shots");
        Directory.CreateDirectory(shots);
        using var display = VirtualDisplay.Open();
        var services = StartServices(dir);
        using var host = new DesktopHost(new RuntimeOptions { DataDir = Path.Combine(dir, "game"), Seed = 3, ConsoleLog = false },
            new WindowOptions { Audio = false });
        var rt = host.Runtime;
        rt.MakeCurrent();
        AdsBootstrap.Configure(new AdsSettings { RewardedSeconds = 30 }, services.AdNetworkBase.ToString());
        rt.Scenes.Register("Plain", _ =>
        {
            var canvas = new Engine.Scenes.GameObject("Canvas").AddComponent<Engine.UI.Canvas>();
            var back = new Engine.Scenes.GameObject("Back", canvas.Transform).AddComponent<Engine.UI.Image>();
            back.Stretch();
            back.Color = new Engine.Graphics.Color(40, 120, 200);
            AdsBootstrap.Create();
        });
        rt.Scenes.LoadNow("Plain");

        void Pump(Func<bool> until)
        {
            for (var i = 0; i < 600 && !until(); i++)
            {
                host.Frame();
                Thread.Sleep(5);
            }
            Assert.True(until());
        }

        var sdk = MediationSdk.Current;
        Pump(() => HomeScreen.instance is not null && sdk.Rewarded.IsReady(HomeScreen.instance.RewardedAdUnitId)
            && sdk.Banner.IsLoaded(HomeScreen.instance.BannerAdUnitId));

        HomeScreen.instance!.ShowBanner();
        host.Frames(3);
        var bannerShot = Path.Combine(shots, "banner.png");
        Assert.True(host.SaveScreenshot(bannerShot));
        // The banner's picture replaces the plain blue at the bottom centre, and only there.
        var banner = Decode(rt, bannerShot);
        Assert.NotEqual(Pixel(banner, 640, 700), Pixel(banner, 640, 300));
        Assert.Equal(Pixel(banner, 100, 700), Pixel(banner, 640, 300));

        admanager.instance!.ShowRewardedVideAdGeneric(0);
        host.Frames(20);
        Assert.True(sdk.IsShowingFullScreen);
        var rewardedShot = Path.Combine(shots, "rewarded-ad.png");
        Assert.True(host.SaveScreenshot(rewardedShot));
        var rewarded = Decode(rt, rewardedShot);
        // Nothing of the game's blue is left anywhere on screen.
        Assert.NotEqual(Pixel(rewarded, 100, 700), Pixel(banner, 100, 700));
        Assert.True(sdk.CloseShownAd());
        host.Frames(2);
        Assert.Equal(1f, rt.Clock.TimeScale);
        Stop(services);
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    static RunningServices StartServices(string dir) =>
        ServicesHost.StartAsync(new ServicesOptions { DataDir = Path.Combine(dir, "services"), Port = 0, AdFillRate = 1.0 }).GetAwaiter().GetResult();

    static void Stop(RunningServices services) => services.DisposeAsync().AsTask().GetAwaiter().GetResult();

    static Engine.Graphics.Texture Decode(GameRuntime rt, string path) =>
        rt.Graphics.DecodeImage(File.ReadAllBytes(path)) ?? throw new Xunit.Sdk.XunitException("The screenshot is not a picture.");

    static (byte, byte, byte) Pixel(Engine.Graphics.Texture t, int x, int y)
    {
        var i = (y * t.Width + x) * 4;
        var p = t.Pixels!;
        return (p[i], p[i + 1], p[i + 2]);
    }
}
