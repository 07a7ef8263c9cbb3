using AutoFare.Tests.Shared;
using AutoFare.Engine.App;
using AutoFare.Engine.Scenes;
using AutoFare.Publisher;
using AutoFare.Services;

namespace AutoFare.Publisher.Tests;

/// <summary>The shared test host in development mode, optionally with the real local services on a loopback port.</summary>
public sealed class PublisherRig : TestHost, IAsyncDisposable
{
    readonly LoopbackServices? local;

    PublisherRig(LoopbackServices? local, string package, string version, int width, int height)
        : base(seed: 3, development: true, package: package, version: version, platform: new HeadlessPlatform { ScreenWidth = width, ScreenHeight = height }) =>
        this.local = local;

    public RunningServices? Services => local?.Running;
    public List<string> Notified { get; } = new();

    /// <summary>
    /// Synchronous on purpose: the runtime made current here must stay current in the calling test,
    /// and a value set inside an async method does not flow back to its caller.
    /// </summary>
    public static PublisherRig Start(bool services = true, Action<ServicesOptions>? configure = null, string package = "com.autofare.game",
        string version = "1.0.0", int width = 1920, int height = 1080)
    {
        var rig = new PublisherRig(services ? LoopbackServices.Start(configure) : null, package, version, width, height);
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
    public void Load(Action<Scene> build) => this.Open("PublisherTest", build);

    /// <summary>The whole publisher set as the game builds it.</summary>
    public void Bootstrap() => Load(_ => PublisherBootstrap.Create(Settings()));

    public async ValueTask DisposeAsync()
    {
        Dispose();
        if (local is not null) await local.DisposeAsync();
    }
}
