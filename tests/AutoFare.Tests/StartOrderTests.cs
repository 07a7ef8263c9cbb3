using AutoFare.Ads;
using AutoFare.Engine.Scenes;
using AutoFare.Game.Flow;
using AutoFare.Game.Sound;
using AutoFare.Platform.Mediation;
using AutoFare.Publisher;
using AutoFare.Scenes;

namespace AutoFare.Tests;

/// <summary>What the launcher makes before the first frame, and what it leaves to the frame after.</summary>
public sealed class StartOrderTests
{
    [Fact]
    public void The_ads_and_the_publisher_start_on_the_second_frame_and_the_splash_still_hands_over_to_the_first_start_menu()
    {
        // A fresh install, as the launcher starts it: no answer to the ads question yet.
        using var host = new TestHost();
        var rt = host.Rt;
        SceneRegistry.RegisterAll(rt.Scenes);
        Launch.ServiceStartup.CreateKeptObjects(host.Host);
        rt.Scenes.LoadNow(SceneNames.Splash);

        // The first frame plays the music and shows the splash: sound is there, the ads are not.
        Assert.NotNull(GameSounds.Instance);
        host.Frame();
        Assert.NotNull(GameSounds.Instance!.MusicVoice);
        Assert.Null(HomeScreen.instance);
        Assert.Null(admanager.instance);
        Assert.Null(PublisherBootstrap.Root);
        Assert.Equal(0, MediationSdk.Current.InitializeCalls);

        // The second frame makes them and runs their starts: the SDK set-up and the settings request.
        host.Frame();
        Assert.NotNull(HomeScreen.instance);
        Assert.NotNull(admanager.instance);
        Assert.NotNull(AdmobAds.instance);
        Assert.NotNull(PublisherBootstrap.Root);
        Assert.Equal(1, MediationSdk.Current.InitializeCalls);
        var (ads, publisher) = (HomeScreen.instance, PublisherBootstrap.Root);
        host.Frames(10);
        Assert.Equal(1, MediationSdk.Current.InitializeCalls);
        Assert.Same(ads, HomeScreen.instance);
        Assert.Same(publisher, PublisherBootstrap.Root);

        // The splash still gives the ads their turn at 3 s, and the first-start menu asks the ads question.
        Assert.True(host.RunUntil(() => rt.Scenes.ActiveScene?.Name == SceneNames.Menu, 10f));
        host.Frame();
        Assert.NotNull(GameObject.Find("Consent/ConsentDialog/Panel/Accept"));
        Assert.Same(ads, HomeScreen.instance);
        Assert.Same(publisher, PublisherBootstrap.Root);
    }
}
