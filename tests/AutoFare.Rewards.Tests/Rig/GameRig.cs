using System.Diagnostics;
using AutoFare.Engine.Core;
using AutoFare.Engine.Hosting;
using AutoFare.Engine.Scenes;
using AutoFare.Engine.UI;
using AutoFare.Rewards.Panels;
using AutoFare.Rewards.Wiring;

namespace AutoFare.Rewards.Tests.Rig;

/// <summary>One game install in the headless host: the rewards objects and the menu header in a "Menu" scene, wired to given services.</summary>
public sealed class GameRig : IAsyncDisposable
{
    public const string Scene = "Menu";

    public HeadlessHost Host { get; }
    public RewardsConnection Connection { get; private set; } = null!;
    public string DataDir { get; }
    public fetchBalance Header { get; private set; } = null!;
    public long SlowestFrameMs { get; private set; }

    /// <summary>Forgets the frames so far (the first ones carry the start-up's one-off costs).</summary>
    public void ResetFrameTimes() => SlowestFrameMs = 0;
    /// <summary>Keeps the data folder for a restart of the same install.</summary>
    public bool KeepData { get; set; }

    GameRig(string dataDir, string? launchLink)
    {
        DataDir = dataDir;
        Host = new HeadlessHost(new RuntimeOptions { DataDir = dataDir, Seed = 1, ConsoleLog = false, LaunchLink = launchLink });
        Host.Runtime.Scenes.Register(Scene, _ =>
        {
            RewardsRoot.Create(RewardsWiring.Settings);
            var canvas = new GameObject("MenuCanvas");
            canvas.AddComponent<Canvas>();
            Header = RewardsHeader.Build(canvas.Transform);
        });
    }

    public static string NewDataDir() => Path.Combine(Path.GetTempPath(), "af-rewards-game-" + Guid.NewGuid().ToString("N"));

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
    /// Steps frames until the condition holds or the wall-clock limit passes; records the slowest frame.
    /// The limit only ends a wait that failed, so it leaves room for a loaded machine.
    /// </summary>
    public bool RunUntil(Func<bool> condition, double seconds = 30)
    {
        Runtime.MakeCurrent();
        var limit = Stopwatch.StartNew();
        while (limit.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            Frame();
            Thread.Sleep(1);
        }
        return condition();
    }

    public void Frame()
    {
        var t = Stopwatch.StartNew();
        Host.Frame();
        SlowestFrameMs = Math.Max(SlowestFrameMs, t.ElapsedMilliseconds);
    }

    /// <summary>Steps frames for a stretch of wall-clock time (lets replies that should not change anything arrive).</summary>
    public void RunWall(double seconds) => RunUntil(() => false, seconds);

    public bool Logged(string fragment) => Runtime.Log.Contains(fragment);

    public int CountLogged(string fragment) => Runtime.Log.Lines.Count(l => l.Message.Contains(fragment, StringComparison.Ordinal));

    public void WaitLoggedIn() => Assert.True(RunUntil(() => Logged("Successfully logged in to PlayFab.")), "login did not complete");

    public async ValueTask DisposeAsync()
    {
        Runtime.MakeCurrent();
        Host.Dispose();
        await Connection.DisposeAsync();
        if (!KeepData) try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
