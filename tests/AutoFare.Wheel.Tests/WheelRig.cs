global using Xunit;
using AutoFare.Tests.Shared;
using AutoFare.Ads;
using AutoFare.Engine.Scenes;
using AutoFare.Engine.UI;
using AutoFare.Platform.Mediation;
using AutoFare.Wheel.FortuneWheel;

namespace AutoFare.Wheel.Tests;

/// <summary>A headless game showing the wheel panel; points grants are recorded instead of sent.</summary>
public sealed class WheelRig : TestHost, IAsyncDisposable
{
    WheelRig(int seed) : base(seed) { }

    public GameObject Panel { get; private set; } = null!;
    public GameController Wheel => Panel.GetComponent<GameController>()!;
    public List<int> Grants { get; } = new();
    public Transform Canvas { get; private set; } = null!;

    /// <summary>The wheel, with the ad objects when an ad network is given; <paramref name="configure"/> runs before the panel first shows.</summary>
    public static WheelRig Start(Action<GameController>? configure = null, int seed = 1, string? adNetwork = null)
    {
        // Synchronous on purpose: the runtime made here must stay current for the calling test.
        var rig = new WheelRig(seed);
        rig.Show(adNetwork, configure);
        return rig;
    }

    void Show(string? adNetwork, Action<GameController>? configure)
    {
        WheelHooks.AddPoint = Grants.Add;
        if (adNetwork is not null) AdsBootstrap.Configure(new AdsSettings { InterstitialSeconds = 1, RewardedSeconds = 1, AppOpenSeconds = 1 }, adNetwork);
        this.Open("WheelTest", _ =>
        {
            if (adNetwork is not null) AdsBootstrap.Create();
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            Canvas = canvas.Transform;
            Panel = LuckyWheelPanel.Build(canvas.Transform);
            configure?.Invoke(Panel.GetComponent<GameController>()!);
            Panel.SetActive(true);
        });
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

    public MediationSdk Sdk => MediationSdk.Current;

    public ValueTask DisposeAsync()
    {
        Dispose();
        return ValueTask.CompletedTask;
    }
}

/// <summary>The local services' ad network on a loopback port, every request filled.</summary>
public sealed class AdNetwork : IAsyncDisposable
{
    LoopbackServices services = null!;

    public string Base => services.Running.AdNetworkBase.ToString();

    public static async Task<AdNetwork> StartAsync() => new() { services = await LoopbackServices.StartAsync(o => o.AdFillRate = 1.0) };

    public ValueTask DisposeAsync() => services.DisposeAsync();
}
