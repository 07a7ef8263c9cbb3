using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace AutoFare.Rewards.Tests.Rig;

/// <summary>NoTicket: a login answered 200 with data but no session ticket; the rest as Garbage.</summary>
public enum Fault { Stopped, Slow, Http500, Garbage, NoTicket }

/// <summary>
/// A misbehaving service on 127.0.0.1: every request answers with the fault, except a login when
/// <see cref="LoginWorks"/> is set (so calls after the login can fail). Stopped means a closed port.
/// </summary>
public sealed class FaultServer : IAsyncDisposable
{
    public const string Ticket = "TICKET-must-not-be-logged-0123456789";
    readonly WebApplication app;

    FaultServer(WebApplication app, Fault fault)
    {
        this.app = app;
        Fault = fault;
    }

    public Fault Fault { get; }
    public bool LoginWorks { get; set; }
    public string BaseUrl { get; private set; } = "";
    public int Requests;

    public static async Task<FaultServer> StartAsync(Fault fault)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        var app = builder.Build();
        var server = new FaultServer(app, fault);
        app.Run(server.HandleAsync);
        await app.StartAsync();
        server.BaseUrl = app.Urls.First().TrimEnd('/') + "/";
        return server;
    }

    async Task HandleAsync(HttpContext http)
    {
        Interlocked.Increment(ref Requests);
        if (LoginWorks && http.Request.Path.Value!.EndsWith("/Client/LoginWithCustomID", StringComparison.Ordinal))
        {
            http.Response.ContentType = "application/json";
            await http.Response.WriteAsync("{\"code\":200,\"status\":\"OK\",\"data\":{\"SessionTicket\":\"" + Ticket + "\",\"PlayFabId\":\"P1\",\"NewlyCreated\":false,"
                + "\"InfoResultPayload\":{\"UserVirtualCurrency\":{\"PT\":7,\"SR\":3}}}}");
            return;
        }
        if (Fault == Fault.NoTicket && http.Request.Path.Value!.EndsWith("/Client/LoginWithCustomID", StringComparison.Ordinal))
        {
            http.Response.ContentType = "application/json";
            await http.Response.WriteAsync("{\"code\":200,\"status\":\"OK\",\"data\":{\"PlayFabId\":\"P1\",\"NewlyCreated\":false}}");
            return;
        }
        switch (Fault)
        {
            case Fault.Slow:
                try { await Task.Delay(TimeSpan.FromSeconds(20), http.RequestAborted); } catch (OperationCanceledException) { }
                return;
            case Fault.Http500:
                http.Response.StatusCode = 500;
                await http.Response.WriteAsync("Internal Server Error");
                return;
            default:
                http.Response.ContentType = "application/json";
                await http.Response.WriteAsync("<html>{\"code\":200 not json");
                return;
        }
    }

    /// <summary>Stops answering: later requests find the port closed.</summary>
    public async Task StopAsync() => await app.StopAsync();

    public async ValueTask DisposeAsync() => await app.DisposeAsync();

    /// <summary>
    /// The client's timeout. A slow server gets a long one, so a frame that waited for its reply
    /// (at least this long) stands far above what a loaded machine makes of a frame.
    /// </summary>
    public double TimeoutSeconds => Fault == Fault.Slow ? 2 : 0.5;

    /// <summary>A frame longer than this waited for a reply (a timeout's worth, less a margin).</summary>
    public long WaitedFrameMs => Fault == Fault.Slow ? (long)(TimeoutSeconds * 1000) - 500 : 400;

    /// <summary>Settings pointing every rewards address at this server.</summary>
    public RewardsSettings Settings() => new()
    {
        BackendBaseUrl = BaseUrl + "backend/",
        WalletBaseUrl = BaseUrl + "wallet/",
        WorldTimeBaseUrl = BaseUrl + "worldtime/",
        RealtimeDbBaseUrl = BaseUrl + "rtdb/",
        RedirectPort = 0,
        BackendTimeoutSeconds = TimeoutSeconds,
        WorldTimeTimeoutSeconds = TimeoutSeconds,
        ShowTournamentPanel = 1,
    };
}
