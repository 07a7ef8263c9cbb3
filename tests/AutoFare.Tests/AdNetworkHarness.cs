using AutoFare.Ads;
using AutoFare.Engine.Core;
using AutoFare.Publisher;
using AutoFare.Services;

namespace AutoFare.Tests;

/// <summary>The game's kept objects with the ads pointed at the real local services' ad network, for banner and MREC tests.</summary>
public sealed class AdNetworkHarness : IAsyncDisposable
{
    public const string MrecUnit = "5e6f708192a3b4c5";
    LoopbackServices local = null!;

    public RunningServices Services => local.Running;
    GameHarness game = null!;

    /// <summary>The game, its runtime made current for the caller (a runtime made current inside an async start does not flow back).</summary>
    public GameHarness Game
    {
        get
        {
            game.Rt.MakeCurrent();
            return game;
        }
    }

    /// <param name="settings">The ads' settings; by default every unit configured, the MREC's too.</param>
    public static async Task<AdNetworkHarness> StartAsync(Action<GameRuntime>? before = null, AdsSettings? settings = null)
    {
        var h = new AdNetworkHarness();
        // Every request fills, so the banner and the MREC always arrive.
        h.local = await LoopbackServices.StartAsync(o => o.AdFillRate = 1);
        h.game = new GameHarness(rt =>
        {
            before?.Invoke(rt);
            AdsBootstrap.Configure(settings ?? new AdsSettings { MRecAdUnitId = MrecUnit }, h.Services.AdNetworkBase.ToString());
            Launch.ServiceStartup.CreateKeptObjects(rt);
        });
        return h;
    }

    /// <summary>The publisher's settings arrive and allow advertising.</summary>
    public void AdsAllowed(bool allowed = true)
    {
        Game.Rt.MakeCurrent();
        VexaSettings.basicSettings = new VexaBasicGameSettingsData { adsVisibility = allowed ? 1 : 0 };
        VexaSettings.Raise("Success");
        Game.Host.Frame();
    }

    /// <summary>Steps frames, giving replies from the services wall-clock time to arrive.</summary>
    public bool RunUntil(Func<bool> condition, double seconds = 10) => Game.WaitUntil(condition, seconds) is not null;

    public async ValueTask DisposeAsync()
    {
        Game.Dispose();
        await local.DisposeAsync();
    }
}
