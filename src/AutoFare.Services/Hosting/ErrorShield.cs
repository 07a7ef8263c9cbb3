using System.Text.Json.Nodes;
using AutoFare.Services.Backend;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace AutoFare.Services.Hosting;

/// <summary>
/// Last line of defence: an unreadable request or an unexpected fault answers a short JSON error in
/// the area's shape, never a stack trace.
/// </summary>
internal static class ErrorShield
{
    public static IApplicationBuilder UseErrorShield(this IApplicationBuilder app) => app.Use(async (context, next) =>
    {
        try
        {
            await next(context).ConfigureAwait(false);
        }
        catch (Exception e) when (!context.Response.HasStarted && e is not OperationCanceledException)
        {
            var (status, message) = e switch
            {
                BadHttpRequestException bad => (bad.StatusCode, bad.StatusCode == 413 ? "Request body too large" : "Bad request"),
                InvalidDataException => (400, "Unreadable request body"),
                _ => (500, "Internal error"),
            };
            if (status == 500)
            {
                var log = context.RequestServices.GetService(typeof(ILoggerFactory)) is ILoggerFactory factory ? factory.CreateLogger("AutoFare.Services") : null;
                log?.LogError(e, "Unhandled fault on {Method} {Path}", context.Request.Method, context.Request.Path.Value);
            }
            context.Response.Clear();
            if (context.Request.Path.StartsWithSegments(ServicePaths.Group(ServicePaths.Backend), StringComparison.Ordinal))
            {
                var error = status == 500 ? BackendError.ServiceUnavailable(message) : BackendError.InvalidRequest(message, status);
                await BackendResult.Fail(error).ExecuteAsync(context).ConfigureAwait(false);
                return;
            }
            context.Response.StatusCode = status;
            context.Response.ContentType = "application/json; charset=utf-8";
            await context.Response.WriteAsync(new JsonObject { ["error"] = message }.ToJsonString()).ConfigureAwait(false);
        }
    });
}
