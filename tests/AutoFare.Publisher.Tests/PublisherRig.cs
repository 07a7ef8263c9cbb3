using AutoFare.Tests.Shared;
using AutoFare.Engine.App;
using AutoFare.Engine.Core;
using AutoFare.Engine.Hosting;
using AutoFare.Engine.Scenes;
using AutoFare.Publisher;
using AutoFare.Services;

namespace AutoFare.Publisher.Tests;

/// <summary>A headless game in development mode, optionally with the real local services on a loopback port.</summary>
public sealed class PublisherRig : IAsyncDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "autofare-pub-" + Guid.NewGuid().ToString("N"));

    public RunningServices? Services { get; private set; }
    public HeadlessHost Host { get; private set; } = null!;
    public GameRuntime Rt => Host.Runtime;
    public HeadlessPlatform Platform => Host.Platform;
    public List<string> Notified { get; } = new();

    /// <summary>
    /// Synchronous on purpose: the runtime made current here must stay current in the calling test,
    /// and a value set inside an async method does not flow back to its caller.
    /// </summary>
    public static PublisherRig Start(bool services = true, Action<ServicesOptions>? configure = null, string package = "com.autofare.game",
        string version = "1.0.0", int width = 1920, int height = 1080)
    {
        var rig = new PublisherRig();
        Directory.CreateDirectory(rig.dir);
        if (services)
        {
            var options = new ServicesOptions { DataDir = Path.Combine(rig.dir, "services"), Port = 0 };
            configure?.Invoke(options);
            rig.Services = ServicesHost.StartAsync(options).GetAwaiter().GetResult();
        }
        rig.Host = new HeadlessHost(new RuntimeOptions
        {
            DataDir = Path.Combine(rig.dir, "game"), Seed = 3, ConsoleLog = false, Development = true,
            PackageIdentifier = package, Version = version,
        }, new HeadlessPlatform { ScreenWidth = width, ScreenHeight = height });
        PublisherConfig.Current = rig.Settings();
        VexaSettings.GameSettingsFetchNotifies += rig.Notified.Add;
        return rig;
    }

    /// <summary>Publisher settings pointing at the local services (or at a closed port without them).</summary>
    public PublisherSettings Settings() => new()
    {
        GameSettingsLink = Services?.PublisherBase.ToString() ?? "http://127.0.0.1:9/publisher/vexa/mobile/",
        ImageLink = Services?.ImageHostBase.ToString() ?? "http://127.0.0.1:9/images/mobilegames/datagames/imgads/",
        TimeoutSeconds = 5,
    };

    /// <summary>Builds a scene with the given objects and loads it.</summary>
    public void Load(Action<Scene> build)
    {
        Rt.Scenes.Register("PublisherTest", build);
        Rt.Scenes.LoadNow("PublisherTest");
        Host.Frame();
    }

    /// <summary>The whole publisher set as the game builds it.</summary>
    public void Bootstrap() => Load(_ => PublisherBootstrap.Create(Settings()));

    /// <summary>Runs frames, letting real time pass for the HTTP answers, until the condition holds.</summary>
    public Task<bool> PumpUntil(Func<bool> condition, double seconds = 10) => Host.PumpUntil(condition, seconds);

    /// <summary>Runs frames until the game clock reaches the given time.</summary>
    public void RunToClock(double seconds)
    {
        while (Rt.Clock.Time < seconds - 1e-6) Host.Frame();
    }

    /// <summary>The window loses the focus and gets it back, one frame each.</summary>
    public void LeaveAndReturn()
    {
        Rt.Loop.QueueFocus(false);
        Host.Frame();
        Rt.Loop.QueueFocus(true);
        Host.Frame();
    }

    public bool Logged(string message) => Rt.Log.Lines.Any(l => l.Message == message);

    public async ValueTask DisposeAsync()
    {
        Host.Dispose();
        if (Services is not null) await Services.DisposeAsync();
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
