using System.Net;
using AutoFare.Services.Ads;
using AutoFare.Services.Backend;
using AutoFare.Services.Backend.Functions;
using AutoFare.Services.Data;
using AutoFare.Services.Images;
using AutoFare.Services.Publisher;
using AutoFare.Services.RealtimeDb;
using AutoFare.Services.Status;
using AutoFare.Services.Wallet;
using AutoFare.Services.WorldTime;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace AutoFare.Services.Hosting;

/// <summary>Builds the services' web application: settings, database, then one route group per area.</summary>
internal static class ServicesApp
{
    /// <summary>Checks the settings and opens the data file; may run beside the web host's own set-up.</summary>
    public static Db PrepareData(ServicesOptions options)
    {
        OptionsCheck.Validate(options);
        return OpenDatabase(options);
    }

    public static WebApplication Create(WebApplicationBuilder builder, ServicesOptions options, Db db, HostHooks hooks)
    {
        var clock = new ServiceClock(hooks.Time ?? TimeProvider.System, ServiceClock.ResolveZone(options.WorldTimeZone));
        // A period setting no one can read stops the start, not the first leaderboard request.
        _ = Rides.ShownPeriod.Kind(options.ShownStatisticPeriod);
        // Before anything listens: what a stopped process left half-way is settled or handed to the reconciler.
        Players.FoldStoredNames(db);
        PendingWithdrawals.Recover(db, localWallet: string.IsNullOrWhiteSpace(options.WalletApiBaseUrl), clock.UnixSeconds, options.PendingWithdrawalGraceSeconds);

        // Network: loopback unless a setting says otherwise.
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.Listen(ListenAddress(options.Host), options.Port);
            // Our own readers enforce the limit with a clear answer; Kestrel's is the backstop.
            kestrel.Limits.MaxRequestBodySize = options.MaxRequestBodyBytes + 16 * 1024;
            kestrel.AddServerHeader = false;
        });

        // The request log would carry query strings (auth=...) and paths; keep it to warnings.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.Logging.AddFilter("System.Net.Http.HttpClient", LogLevel.Warning);
        if (hooks.Log is not null)
        {
            builder.Logging.AddProvider(hooks.Log);
        }

        var services = builder.Services;
        // Inside the game, quitting must not wait long for a request in flight.
        services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(5));
        services.AddSingleton(options);
        // Registered through a factory so the container disposes it at shutdown.
        services.AddSingleton(_ => db);
        services.AddSingleton(clock);
        services.AddSingleton<ServiceAddresses>();
        services.AddSingleton<RequestBody>();
        services.AddSingleton(_ => new HttpClient(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(2) }) { Timeout = TimeSpan.FromSeconds(options.WalletTimeoutSeconds) });
        services.AddSingleton<WalletClient>();
        services.AddSingleton<WithdrawalReconciler>();
        services.AddHostedService(sp => sp.GetRequiredService<WithdrawalReconciler>());
        services.AddSingleton<Players>();
        services.AddSingleton<RateLimits>();
        services.AddSingleton<AccountOperations>();
        services.AddSingleton<Statistics>();
        services.AddSingleton<Rides.RideVerification>();
        services.AddSingleton<CloudScript>();
        services.AddSingleton<ICloudFunction, AddPointFunction>();
        services.AddSingleton<ICloudFunction>(sp => new ReadBalanceFunction("getPoints", p => p.Points, sp.GetRequiredService<Players>()));
        services.AddSingleton<ICloudFunction>(sp => new ReadBalanceFunction("getsatRedeemed", p => p.RedeemedToday, sp.GetRequiredService<Players>()));
        services.AddSingleton<ICloudFunction, UpdateHighScoreFunction>();
        services.AddSingleton<ICloudFunction, HasDayPassedFunction>();
        services.AddSingleton<ICloudFunction, WithdrawFunction>();
        services.AddSingleton<ICloudFunction, SetSatRedeemedFunction>();
        services.AddSingleton<ICloudFunction, GetUserDataFunction>();
        services.AddInvites();
        services.AddSingleton<RedirectUris>();
        services.AddSingleton<WalletStore>();
        services.AddSingleton<PictureCache>();
        // An older single-document tree moves over when the store is made, at start (below).
        services.AddSingleton(sp => new RealtimeStore(OpenRealtime(db), db, options, sp.GetRequiredService<ILogger<RealtimeStore>>()));
        services.AddSingleton(new AdDice(hooks.AdDice));
        services.AddSingleton<StatusQueries>();

        var app = builder.Build();
        if (options.TrustedProxies.Count > 0)
        {
            // Behind a reverse proxy every request comes from the proxy: take the client's address
            // from X-Forwarded-For, but only from the proxies named, so nobody else can pick theirs.
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto, ForwardLimit = 1 };
            forwarded.KnownProxies.Clear();
            forwarded.KnownIPNetworks.Clear();
            foreach (var proxy in options.TrustedProxies)
            {
                forwarded.KnownProxies.Add(IPAddress.Parse(proxy));
            }
            app.UseForwardedHeaders(forwarded);
        }
        app.Services.GetRequiredService<RealtimeStore>();
        app.UseErrorShield();

        app.MapGroup(ServicePaths.Group(ServicePaths.Backend)).MapBackendTitle();
        app.MapGroup(ServicePaths.Group(ServicePaths.Wallet)).MapWallet();
        app.MapGroup(ServicePaths.Group(ServicePaths.WorldTime)).MapWorldTime();
        app.MapGroup(ServicePaths.Group(ServicePaths.Publisher)).MapPublisher();
        app.MapGroup(ServicePaths.Group(ServicePaths.ImageHost)).MapImageHost();
        app.MapGroup(ServicePaths.Group(ServicePaths.RealtimeDb)).MapRealtimeDb();
        app.MapGroup(ServicePaths.Group(ServicePaths.AdNetwork)).MapAdNetwork();
        app.MapGroup(ServicePaths.Group(InvitePage.Path)).MapInvitePage();
        app.MapGroup("").MapStatus();
        app.MapWalletMetadata();
        return app;
    }

    /// <summary>PostgreSQL when a connection string is set; otherwise the SQLite file in the data folder.</summary>
    private static Db OpenDatabase(ServicesOptions options)
    {
        if (!string.IsNullOrWhiteSpace(options.Database))
        {
            var shared = Db.ForPostgres(options.Database);
            try
            {
                Schema.Apply(shared);
            }
            catch
            {
                shared.Dispose();
                throw;
            }
            return shared;
        }
        var dataDir = DataFolder.Resolve(options);
        DataFolder.Ensure(dataDir);
        return OpenSqliteFile(Path.Combine(dataDir, DataFolder.DatabaseFileName), Schema.Apply);
    }

    /// <summary>
    /// The realtime database's own store: on SQLite a file beside the services' one, so its writes
    /// never take the backend's write lock; on PostgreSQL the shared database, whose rows lock alone.
    /// </summary>
    private static Db OpenRealtime(Db backend)
    {
        if (backend.Kind == StoreKind.Postgres)
        {
            Schema.ApplyRealtime(backend);
            return backend;
        }
        return OpenSqliteFile(Path.Combine(Path.GetDirectoryName(backend.Path)!, DataFolder.RealtimeFileName), Schema.ApplyRealtime);
    }

    /// <summary>Opens (creating it private to the user) a SQLite file and brings its schema up to date.</summary>
    private static Db OpenSqliteFile(string path, Action<Db> schema)
    {
        if (!File.Exists(path) && !OperatingSystem.IsWindows())
        {
            // Created by us first, so SQLite and its WAL files inherit the user-only mode.
            using var _ = new FileStream(path, new FileStreamOptions
            {
                Mode = FileMode.CreateNew, Access = FileAccess.Write,
                UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite,
            });
        }
        var db = Db.ForSqlite(path);
        try
        {
            schema(db);
        }
        catch
        {
            db.Dispose();
            throw;
        }
        DataFolder.RestrictFiles(path);
        return db;
    }

    private static IPAddress ListenAddress(string host)
    {
        if (string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase))
        {
            return IPAddress.Loopback;
        }
        return IPAddress.TryParse(host, out var ip) ? ip : throw new ArgumentException($"Services Host must be an IP address, not '{host}'");
    }
}
