using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace AutoFare.Publisher.Tests;

/// <summary>A loopback server that answers every request with the body set last, for answers the local services never give.</summary>
public sealed class CannedServer : IAsyncDisposable
{
    readonly WebApplication app;

    public string Body { get; set; } = "";
    public int Status { get; set; } = 200;
    public string ContentType { get; set; } = "text/html; charset=utf-8";
    public int Requests;

    CannedServer()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        app = builder.Build();
        app.Run(async ctx =>
        {
            Interlocked.Increment(ref Requests);
            ctx.Response.StatusCode = Status;
            ctx.Response.ContentType = ContentType;
            await ctx.Response.WriteAsync(Body);
        });
    }

    public string BaseUrl => app.Urls.First().TrimEnd('/') + "/";

    public static CannedServer Start()
    {
        var s = new CannedServer();
        s.app.StartAsync().GetAwaiter().GetResult();
        return s;
    }

    public async ValueTask DisposeAsync() => await app.DisposeAsync();
}
