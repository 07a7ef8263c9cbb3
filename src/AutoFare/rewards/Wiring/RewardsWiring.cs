using AutoFare.Engine.Core;
using AutoFare.Engine.Hosting;
using AutoFare.Game.Outcome;
using AutoFare.Platform.Backend;
using AutoFare.Services;
using AutoFare.TimeGates;
using Microsoft.Extensions.Configuration;

namespace AutoFare.Rewards.Wiring;

/// <summary>
/// Points the rewards account at its services: the configured outside ones, or the local services
/// started in this process on a free loopback port. Also starts the wallet return listener.
/// </summary>
public static class RewardsWiring
{
    /// <summary>Section of the embedded local services' own settings.</summary>
    public const string LocalServicesSection = "LocalServices";

    static readonly RuntimeSlot<RewardsSettings> current = new(() => new RewardsSettings());

    /// <summary>The settings the rewards objects are built with (after wiring, every address filled in).</summary>
    public static RewardsSettings Settings { get => current.Value; set => current.Value = value ?? new RewardsSettings(); }

    public static Task<RewardsConnection> StartAsync(IConfiguration configuration, GameRuntime runtime, CancellationToken ct = default) =>
        StartAsync(configuration, runtime, early: null, ct);

    /// <param name="early">The embedded services already starting (<see cref="StartEarly"/>), or null to start them here.</param>
    public static Task<RewardsConnection> StartAsync(IConfiguration configuration, GameRuntime runtime, EarlyServices? early, CancellationToken ct = default)
    {
        var settings = ReadSettings(configuration);
        // Lists in the section replace the defaults instead of being appended to them.
        var local = ServicesOptions.FromConfiguration(configuration.GetSection(LocalServicesSection));
        return StartAsync(settings, runtime, local, ct, early);
    }

    static RewardsSettings ReadSettings(IConfiguration configuration) =>
        configuration.GetSection(RewardsSettings.SectionName).Get<RewardsSettings>() ?? new RewardsSettings();

    /// <summary>
    /// Starts the embedded services on the thread pool before the game has a runtime, so that they come
    /// up while the window opens; null when the settings name outside services. The wiring then waits
    /// for them (<see cref="StartAsync(IConfiguration, GameRuntime, EarlyServices?, CancellationToken)"/>).
    /// </summary>
    public static EarlyServices? StartEarly(IConfiguration configuration, string dataDir)
    {
        var settings = ReadSettings(configuration);
        if (!settings.UsesEmbeddedServices) return null;
        var local = LocalOptions(settings, ServicesOptions.FromConfiguration(configuration.GetSection(LocalServicesSection)), dataDir);
        return new EarlyServices(Task.Run(() => ServicesHost.StartAsync(local)));
    }

    /// <summary>The embedded services' settings: loopback, a free port, the data beside the game's.</summary>
    static ServicesOptions LocalOptions(RewardsSettings settings, ServicesOptions? local, string dataDir)
    {
        local ??= new ServicesOptions();
        local.Host = "127.0.0.1";
        local.Port = 0;
        if (local.DataDir.Length == 0) local.DataDir = Path.Combine(dataDir, "services");
        local.TitleId = settings.TitleId;
        // The game has the simulation: its services verify rides unless told not to.
        local.RideSimulator ??= new Game.Ride.GameRideSimulator();
        local.VerifyRides ??= true;
        local.WalletClientId = settings.WalletClientId;
        local.WalletRedirectUris = ["http://127.0.0.1" + NormalPath(settings.RedirectPath)];
        return local;
    }

    public static async Task<RewardsConnection> StartAsync(RewardsSettings settings, GameRuntime runtime, ServicesOptions? local = null, CancellationToken ct = default, EarlyServices? early = null)
    {
        runtime.MakeCurrent();
        RunningServices? services = null;
        if (settings.UsesEmbeddedServices)
        {
            local = LocalOptions(settings, local, runtime.Options.DataDir);
            try
            {
                services = early is not null
                    ? await early.Started.ConfigureAwait(false)
                    : await ServicesHost.StartAsync(local, ct).ConfigureAwait(false);
            }
            catch
            {
                // The caller plays on offline; the rewards account must not fall back to the hosted address.
                runtime.MakeCurrent();
                BackendClient.Settings = new BackendSettings { TitleId = settings.TitleId, Offline = true };
                throw;
            }
            settings.BackendBaseUrl = services.BackendBase.ToString();
            settings.WalletBaseUrl = services.WalletBase.ToString();
            settings.WorldTimeBaseUrl = services.WorldTimeBase.ToString();
            settings.RealtimeDbBaseUrl = services.RealtimeDbBase.ToString();
            settings.InvitePageUrl = services.InvitePageBase.ToString();
            runtime.Log.Info("rewards", "Local services started at " + services.BaseAddress);
        }

        ReturnLinkListener? listener = null;
        if (settings.RedirectUrl.Length == 0)
        {
            listener = ReturnLinkListener.Start(runtime, NormalPath(settings.RedirectPath), settings.RedirectPort);
            settings.RedirectUrl = listener.RedirectUrl;
        }

        runtime.MakeCurrent();
        BackendClient.Settings = new BackendSettings
        {
            TitleId = settings.TitleId,
            BaseUrl = settings.BackendBaseUrl,
            TimeoutSeconds = settings.BackendTimeoutSeconds,
        };
        WorldTime.BaseUrl = settings.WorldTimeBaseUrl;
        WorldTime.Timeout = TimeSpan.FromSeconds(settings.WorldTimeTimeoutSeconds);
        Settings = settings;
        // A completed mission credits the kept rewards controller, whichever screen is up, once the
        // services have its ride's recording (they credit the point only against a verified ride).
        RideUploads.Wire();
        RideGhosts.Wire();
        OutcomeHooks.AddPoint = n => RideUploads.AfterUploads(() => PlayfabGameController.Instance?.AddPoint(n));
        return new RewardsConnection(settings, services, listener);
    }

    static string NormalPath(string path) => path.StartsWith('/') ? path : "/" + path;
}

/// <summary>The embedded services on their way up, started before the game's runtime exists.</summary>
public sealed class EarlyServices
{
    internal EarlyServices(Task<RunningServices> started) => Started = started;

    internal Task<RunningServices> Started { get; }

    /// <summary>Stops them if the game never took them (it ended before the wiring); waits for their start first.</summary>
    public void Abandon() => StartupWait.For(AbandonAsync());

    async Task AbandonAsync()
    {
        RunningServices services;
        try { services = await Started.ConfigureAwait(false); }
        catch (Exception e) when (e is not OutOfMemoryException) { return; }
        await services.DisposeAsync().ConfigureAwait(false);
    }
}

/// <summary>What the wiring started; disposing it stops the embedded services and the listener.</summary>
public sealed class RewardsConnection : IAsyncDisposable, IDisposable
{
    internal RewardsConnection(RewardsSettings settings, RunningServices? services, ReturnLinkListener? listener)
    {
        Settings = settings;
        Services = services;
        Listener = listener;
    }

    public RewardsSettings Settings { get; }
    /// <summary>The embedded local services, or null when outside services are configured.</summary>
    public RunningServices? Services { get; }
    public ReturnLinkListener? Listener { get; }

    /// <summary>Addresses for the other service clients (ads, publisher); empty when outside services are configured.</summary>
    public string AdNetworkBaseUrl => Services?.AdNetworkBase.ToString() ?? "";
    public string PublisherBaseUrl => Services?.PublisherBase.ToString() ?? "";
    public string ImageHostBaseUrl => Services?.ImageHostBase.ToString() ?? "";

    /// <summary>For shut-down code that is not asynchronous (after the last frame).</summary>
    public void Dispose() => StartupWait.For(DisposeAsync().AsTask());

    public async ValueTask DisposeAsync()
    {
        if (Listener is not null) await Listener.DisposeAsync().ConfigureAwait(false);
        if (Services is not null) await Services.DisposeAsync().ConfigureAwait(false);
    }
}
