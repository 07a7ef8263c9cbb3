global using Xunit;
using AutoFare.Tests.Shared;
using AutoFare.Ads;
using AutoFare.Engine.Core;
using AutoFare.Engine.Hosting;
using AutoFare.Engine.Scenes;
using AutoFare.Engine.UI;
using AutoFare.Platform.Mediation;
using AutoFare.Wheel.FortuneWheel;

namespace AutoFare.Wheel.Tests;

/// <summary>A headless game showing the wheel panel; points grants are recorded instead of sent.</summary>
public sealed class WheelRig : IAsyncDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "autofare-wheel-" + Guid.NewGuid().ToString("N"));

    public HeadlessHost Host { get; private set; } = null!;
    public GameRuntime Rt => Host.Runtime;
    public GameObject Panel { get; private set; } = null!;
    public GameController Wheel => Panel.GetComponent<GameController>()!;
    public List<int> Grants { get; } = new();
    public Transform Canvas { get; private set; } = null!;

    /// <summary>The wheel, with the ad objects when an ad network is given; <paramref name="configure"/> runs before the panel first shows.</summary>
    public static WheelRig Start(Action<GameController>? configure = null, int seed = 1, string? adNetwork = null)
    {
        // Synchronous on purpose: the runtime made here must stay current for the calling test.
        var rig = new WheelRig();
        rig.Open(seed, adNetwork, configure);
        return rig;
    }

    void Open(int seed, string? adNetwork, Action<GameController>? configure)
    {
        Directory.CreateDirectory(dir);
        Host = new HeadlessHost(new RuntimeOptions { DataDir = Path.Combine(dir, "game"), Seed = seed, ConsoleLog = false });
        WheelHooks.AddPoint = Grants.Add;
        if (adNetwork is not null) AdsBootstrap.Configure(new AdsSettings { InterstitialSeconds = 1, RewardedSeconds = 1, AppOpenSeconds = 1 }, adNetwork);
        Rt.Scenes.Register("WheelTest", _ =>
        {
            if (adNetwork is not null) AdsBootstrap.Create();
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            Canvas = canvas.Transform;
            Panel = LuckyWheelPanel.Build(canvas.Transform);
            configure?.Invoke(Panel.GetComponent<GameController>()!);
            Panel.SetActive(true);
        });
        Rt.Scenes.LoadNow("WheelTest");
        Host.Frame();
    }

    public Button SpinButton => Wheel.turnButton!;
    public Button ClaimButton => Find<Button>("CLAIMButton");
    public Button WatchAdButton => Find<Button>("WATCHADButton");
    public Button CloseButton => Find<Button>("XButton");
    public bool PopupOpen => Wheel.popupPanel!.ActiveSelf;

    T Find<T>(string name) where T : class
    {
        var list = new List<T>();
        Panel.GetComponentsInChildren(list, includeInactive: true);
        return list.First(c => c is Component comp && comp.Name == name);
    }

    /// <summary>Presses spin and runs until the result is known: the popup is open or spinning is possible again.</summary>
    public void SpinToResult()
    {
        SpinButton.Click();
        Assert.True(Wheel.isStarted, "the spin did not start");
        Assert.True(Host.RunUntil(() => !Wheel.isStarted && (PopupOpen || SpinButton.Interactable), 10f), "the spin did not finish");
    }

    /// <summary>Forces the controlled draw onto one piece.</summary>
    public static void Force(GameController w, int piece)
    {
        w.controlResultReward = true;
        for (var i = 0; i < w.PiecesOfWheel.Length; i++) w.PiecesOfWheel[i].rewardChance = i < piece ? -1 : 100;
    }

    public Task<bool> PumpUntil(Func<bool> condition, double seconds = 10) => Host.PumpUntil(condition, seconds);

    public MediationSdk Sdk => MediationSdk.Current;

    public async ValueTask DisposeAsync()
    {
        Host.Dispose();
        await Task.Yield();
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>The local services' ad network on a loopback port.</summary>
public sealed class AdNetwork : IAsyncDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "autofare-wheel-ads-" + Guid.NewGuid().ToString("N"));
    AutoFare.Services.RunningServices services = null!;

    public string Base => services.AdNetworkBase.ToString();

    public static async Task<AdNetwork> StartAsync()
    {
        var n = new AdNetwork();
        n.services = await AutoFare.Services.ServicesHost.StartAsync(new AutoFare.Services.ServicesOptions { DataDir = n.dir, Port = 0, AdFillRate = 1.0 });
        return n;
    }

    public async ValueTask DisposeAsync()
    {
        await services.DisposeAsync();
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
