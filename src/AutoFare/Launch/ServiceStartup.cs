using AutoFare.Ads;
using AutoFare.Engine.Core;
using AutoFare.Engine.Hosting;
using AutoFare.Publisher;
using AutoFare.Rewards.Wiring;
using Microsoft.Extensions.Configuration;

namespace AutoFare.Launch;

/// <summary>
/// Points every service client at its service before the first scene: the outside services the
/// settings name, or the local services started in this process on a free loopback port.
/// </summary>
public static class ServiceStartup
{
    /// <summary>Starts what is needed; the game still runs (offline) when the local services cannot start.</summary>
    /// <param name="early">The embedded services started while the window opened (<see cref="RewardsWiring.StartEarly"/>).</param>
    public static RewardsConnection? Start(IConfiguration configuration, GameRuntime rt, EarlyServices? early = null)
    {
        RewardsConnection? connection = null;
        try
        {
            // Blocking here is deliberate and short: the clients need their addresses before the splash builds them.
            connection = StartupWait.For(RewardsWiring.StartAsync(configuration, rt, early));
        }
        catch (Exception e) when (e is ArgumentException or IOException or InvalidOperationException or System.Net.Sockets.SocketException or System.Data.Common.DbException)
        {
            rt.Log.Error("services", "The local services could not start: " + e.Message + ". Playing offline.");
        }
        rt.MakeCurrent();
        AdsBootstrap.Configure(Bind<AdsSettings>(configuration, "Ads"), connection?.AdNetworkBaseUrl ?? "");
        PublisherBootstrap.Configure(Bind<PublisherSettings>(configuration, PublisherSettings.SectionName),
            connection?.PublisherBaseUrl ?? "", connection?.ImageHostBaseUrl ?? "");
        return connection;
    }

    /// <summary>
    /// The objects kept for the whole run, made before the first scene so that any start scene has them:
    /// sound and settings, the ads, the publisher's overlay.
    /// </summary>
    public static void CreateKeptObjects(GameRuntime rt)
    {
        rt.MakeCurrent();
        using var _ = rt.World.Deferred();
        Scenes.KeptServices.Ensure();
        AdsBootstrap.Create();
        PublisherBootstrap.Create();
    }

    /// <summary>
    /// The kept objects as the game starts them: sound and settings before the first scene, since its
    /// first frame plays and shows them; the ads and the publisher's objects (the mediation SDK's set-up,
    /// the settings and games-list requests, the overlay) once the first frame is drawn, before the
    /// second one runs. The splash asks for its ads only after its 3 s, so they come as before.
    /// </summary>
    public static void CreateKeptObjects(IGameHost host)
    {
        var rt = host.Runtime;
        rt.MakeCurrent();
        using (rt.World.Deferred()) Scenes.KeptServices.Ensure();
        var frames = 0;
        void AfterFirstFrame()
        {
            if (++frames < 2) return;
            host.BeforeFrame -= AfterFirstFrame;
            rt.MakeCurrent();
            using var _ = rt.World.Deferred();
            AdsBootstrap.Create();
            PublisherBootstrap.Create();
        }
        host.BeforeFrame += AfterFirstFrame;
    }

    static T Bind<T>(IConfiguration configuration, string section) where T : new()
    {
        try
        {
            return configuration.GetSection(section).Get<T>() ?? new T();
        }
        catch (InvalidOperationException)
        {
            return new T();
        }
    }
}
