using System.Collections.Concurrent;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace AutoFare.Rewards.Tests.Rig;

/// <summary>One request as it reached the services: path, the headers the wire fixes, the body as sent.</summary>
public sealed record SeenRequest(string Method, string Path, string? ContentType, string? Authorization, string? Sdk, string Body);

/// <summary>
/// Stands between the game and the real local services on 127.0.0.1 and records each request as it
/// passes, byte for byte, then hands it on and answers with what the services answered.
/// </summary>
public sealed class RecordingProxy : IAsyncDisposable
{
    static readonly string[] Forwarded = ["X-Authorization", "X-PlayFabSDK", "X-ReportErrorAsSuccess"];
    readonly WebApplication app;
    readonly HttpClient http = new();

    RecordingProxy(WebApplication app) => this.app = app;

    public ConcurrentQueue<SeenRequest> Seen { get; } = new();

    /// <summary>When set and it gives a text for a request, that request is answered with it (200, JSON)
    /// and never reaches the services.</summary>
    public Func<SeenRequest, string?>? AnswerInstead { get; set; }
    public Uri Origin { get; private set; } = null!;

    /// <summary>The given base of a service, reached through the proxy instead.</summary>
    public string Through(Uri serviceBase) => new Uri(Origin, serviceBase.PathAndQuery).ToString();

    public static async Task<RecordingProxy> StartAsync(Uri target)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        var app = builder.Build();
        var proxy = new RecordingProxy(app);
        app.Run(async ctx =>
        {
            using var reader = new StreamReader(ctx.Request.Body, Encoding.UTF8);
            var body = await reader.ReadToEndAsync();
            var req = ctx.Request;
            var seen = new SeenRequest(req.Method, req.Path.Value ?? "", req.ContentType,
                req.Headers["X-Authorization"].FirstOrDefault(), req.Headers["X-PlayFabSDK"].FirstOrDefault(), body);
            proxy.Seen.Enqueue(seen);
            if (proxy.AnswerInstead?.Invoke(seen) is { } instead)
            {
                ctx.Response.ContentType = "application/json; charset=utf-8";
                await ctx.Response.WriteAsync(instead);
                return;
            }
            using var onward = new HttpRequestMessage(new HttpMethod(req.Method), new Uri(target, req.Path.Value + req.QueryString.Value));
            foreach (var h in Forwarded)
                if (req.Headers.TryGetValue(h, out var v)) onward.Headers.TryAddWithoutValidation(h, v.ToString());
            if (req.ContentType is { } type)
            {
                onward.Content = new StringContent(body, Encoding.UTF8);
                onward.Content.Headers.Remove("Content-Type");
                onward.Content.Headers.TryAddWithoutValidation("Content-Type", type);
            }
            using var answer = await proxy.http.SendAsync(onward);
            ctx.Response.StatusCode = (int)answer.StatusCode;
            if (answer.Content.Headers.ContentType is { } ct) ctx.Response.ContentType = ct.ToString();
            await ctx.Response.WriteAsync(await answer.Content.ReadAsStringAsync());
        });
        await app.StartAsync();
        proxy.Origin = new Uri(app.Urls.First().TrimEnd('/') + "/");
        return proxy;
    }

    public async ValueTask DisposeAsync()
    {
        await app.DisposeAsync();
        http.Dispose();
    }
}
