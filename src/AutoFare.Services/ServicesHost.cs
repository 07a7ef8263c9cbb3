using AutoFare.Services.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace AutoFare.Services;

/// <summary>Runs the local services standalone or inside the game process.</summary>
public static class ServicesHost
{
    /// <summary>The port of a standalone run when the settings name none.</summary>
    public const int StandalonePort = 5080;

    /// <summary>dotnet run --project src/AutoFare.Services; settings from appsettings.json, environment and command line.</summary>
    public static void RunStandalone(string[] args)
    {
        var builder = WebApplication.CreateSlimBuilder(args);
        var options = OptionsBinding.Bind(builder.Configuration);
        if (builder.Configuration[$"{ServicesOptions.SectionName}:{nameof(ServicesOptions.Port)}"] is null)
        {
            // Run by hand, a fixed port is easier to point a client at.
            options.Port = StandalonePort;
        }
        var app = ServicesApp.Create(builder, options, ServicesApp.PrepareData(options), new HostHooks());
        app.Lifetime.ApplicationStarted.Register(() =>
        {
            var running = Announce(app);
            app.Services.GetRequiredService<ILogger<RunningServices>>().LogInformation(
                "AutoFare services listening at {Base} (data in {Data})", running, DataFolder.Resolve(options));
        });
        app.Run();
    }

    /// <summary>How long an embedded stop waits for requests in flight.</summary>
    public static readonly TimeSpan EmbeddedShutdownTimeout = TimeSpan.FromSeconds(1);

    /// <summary>Starts the services in this process; port 0 picks a free port.</summary>
    public static Task<RunningServices> StartAsync(ServicesOptions options, CancellationToken ct = default) =>
        StartAsync(options, new HostHooks(), ct);

    internal static async Task<RunningServices> StartAsync(ServicesOptions options, HostHooks hooks, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(options);
        // The data file opens while the web host is being set up: the embedded start is on the game's path.
        var data = Task.Run(() => ServicesApp.PrepareData(options), ct);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
        // Inside the game the host's start and stop lines are noise in the game's console.
        builder.Logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Warning);
        // The game owns the process: SIGTERM and Ctrl+C are its to handle (save, then stop these services).
        // The console lifetime would take them, stop only the services and leave the game running.
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        // A quitting game must be gone in a moment; a request still in flight then is cut.
        builder.Services.PostConfigure<HostOptions>(o => o.ShutdownTimeout = EmbeddedShutdownTimeout);
        var app = ServicesApp.Create(builder, options, await data.ConfigureAwait(false), hooks);
        try
        {
            await app.StartAsync(ct).ConfigureAwait(false);
            return new RunningServices(app, Announce(app));
        }
        catch
        {
            await RunningServices.StopAsync(app).ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>A lifetime that listens to no signal: the embedding program starts and stops the services.</summary>
    private sealed class EmbeddedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    /// <summary>Tells the services their own address once the port is known.</summary>
    private static Uri Announce(WebApplication app)
    {
        var url = app.Urls.First();
        var baseAddress = new Uri(url.TrimEnd('/') + "/");
        app.Services.GetRequiredService<ServiceAddresses>().Base = baseAddress;
        return baseAddress;
    }
}
