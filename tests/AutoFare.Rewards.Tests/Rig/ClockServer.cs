using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace AutoFare.Rewards.Tests.Rig;

/// <summary>A world-time service on 127.0.0.1 whose clock the test sets; it answers in the zone of <see cref="Now"/>'s offset.</summary>
public sealed class ClockServer : IAsyncDisposable
{
    readonly WebApplication app;
    readonly object gate = new();
    DateTimeOffset now = new(2025, 1, 10, 12, 0, 0, TimeSpan.Zero);

    ClockServer(WebApplication app) => this.app = app;

    public string BaseUrl { get; private set; } = "";
    public bool Failing { get; set; }
    public int Requests;

    public DateTimeOffset Now
    {
        get { lock (gate) return now; }
        set { lock (gate) now = value; }
    }

    public static async Task<ClockServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        var app = builder.Build();
        var server = new ClockServer(app);
        app.MapGet("/api/ip", (HttpContext http) =>
        {
            Interlocked.Increment(ref server.Requests);
            if (server.Failing) return Results.StatusCode(503);
            var t = server.Now;
            return Results.Json(new Dictionary<string, object>
            {
                ["abbreviation"] = "TST",
                ["datetime"] = t.ToString("yyyy-MM-dd'T'HH:mm:ss.ffffffzzz", CultureInfo.InvariantCulture),
                ["unixtime"] = t.ToUnixTimeSeconds(),
            });
        });
        await app.StartAsync();
        server.BaseUrl = app.Urls.First().TrimEnd('/') + "/";
        return server;
    }

    public async ValueTask DisposeAsync() => await app.DisposeAsync();
}

/// <summary>The machine's clock, set by the test.</summary>
public sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = start;
    public override DateTimeOffset GetUtcNow() => Now;
}
