using AutoFare.Engine.Core;
using AutoFare.Engine.Hosting;
using AutoFare.Engine.Scenes;
using AutoFare.Tests.Shared;
using AutoFare.Engine.UI;
using AutoFare.Rewards.Panels;
using AutoFare.Rewards.Wiring;

namespace AutoFare.Rewards.Tests.Rig;

/// <summary>One game install in the headless host: the rewards objects and the menu header in a "Menu" scene, wired to given services.</summary>
public sealed class GameRig : IAsyncDisposable
{
    public const string Scene = "Menu";

    /// <summary>The shared test host the install runs on.</summary>
    public TestHost Game { get; }
    public HeadlessHost Host => Game.Host;
    public RewardsConnection Connection { get; private set; } = null!;
    public string DataDir => Game.DataDir;
    public fetchBalance Header { get; private set; } = null!;
    public long SlowestFrameMs => (long)Game.SlowestFrame.TotalMilliseconds;

    /// <summary>Forgets the frames so far (the first ones carry the start-up's one-off costs).</summary>
    public void ResetFrameTimes() => Game.ResetFrameTimes();
    /// <summary>Keeps the data folder for a restart of the same install.</summary>
    public bool KeepData
    {
        get => Game.KeepData;
        set => Game.KeepData = value;
    }

    // A given folder is an install the test starts again: removed too, unless the test keeps it.
    GameRig(string dataDir, string? launchLink)
    {
        Game = new TestHost(dataDir: dataDir, launchLink: launchLink) { KeepData = false };
        Host.Runtime.Scenes.Register(Scene, _ =>
        {
            RewardsRoot.Create(RewardsWiring.Settings);
            var canvas = new GameObject("MenuCanvas");
            canvas.AddComponent<Canvas>();
            Header = RewardsHeader.Build(canvas.Transform);
        });
    }

    public static string NewDataDir() => TestHost.NewDataDir("rewards-game");

    /// <summary>Wires the runtime to the settings and loads the menu; nothing runs until frames are stepped.</summary>
    public static async Task<GameRig> StartAsync(RewardsSettings settings, string? dataDir = null, string? launchLink = null)
    {
        var rig = new GameRig(dataDir ?? NewDataDir(), launchLink);
        rig.Connection = await RewardsWiring.StartAsync(settings, rig.Host.Runtime);
        rig.Host.Runtime.MakeCurrent();
        rig.Host.Runtime.Scenes.LoadNow(Scene);
        return rig;
    }

    /// <summary>The runtime, made current for the calling test (a value set inside an async start does not flow back).</summary>
    public GameRuntime Runtime => Host.Runtime.MakeCurrent();
    public PlayfabGameController Controller => Current(() => PlayfabGameController.Instance) ?? throw new InvalidOperationException("no controller");
    public ZBDLoginController Wallet => Current(() => ZBDLoginController.instance) ?? throw new InvalidOperationException("no wallet login");

    T Current<T>(Func<T> read)
    {
        Host.Runtime.MakeCurrent();
        return read();
    }

    /// <summary>
    /// Steps frames until the condition holds or the wall-clock limit passes. The limit only ends a
    /// wait that failed, so it leaves room for a loaded machine.
    /// </summary>
    public bool RunUntil(Func<bool> condition, double seconds = 30) => Game.WaitUntil(condition, seconds) is not null;

    public void Frame() => Game.Frame();

    /// <summary>Steps frames for a stretch of wall-clock time (lets replies that should not change anything arrive).</summary>
    public void RunWall(double seconds) => Game.RunWall(seconds);

    public bool Logged(string fragment) => Game.LoggedPart(fragment);

    public int CountLogged(string fragment) => Runtime.Log.Lines.Count(l => l.Message.Contains(fragment, StringComparison.Ordinal));

    public void WaitLoggedIn() => Assert.True(RunUntil(() => Logged("Successfully logged in to PlayFab.")), "login did not complete");

    public async ValueTask DisposeAsync()
    {
        Runtime.MakeCurrent();
        Host.Dispose();
        // The connection's own services may keep files in the install's folder until they stop.
        await Connection.DisposeAsync();
        if (!KeepData) TestHost.DeleteFolder(DataDir);
    }
}
