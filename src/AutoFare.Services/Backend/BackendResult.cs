using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;

namespace AutoFare.Services.Backend;

/// <summary>
/// The client API's envelope: {"code":200,"status":"OK","data":...} or the error form.
/// With X-ReportErrorAsSuccess the HTTP status is 200 and only the body's code tells.
/// </summary>
internal sealed class BackendResult : IResult
{
    private static readonly Dictionary<int, string> StatusNames = new()
    {
        [200] = "OK", [400] = "BadRequest", [401] = "Unauthorized", [403] = "Forbidden",
        [404] = "NotFound", [413] = "RequestEntityTooLarge", [429] = "TooManyRequests", [500] = "InternalServerError", [503] = "ServiceUnavailable",
    };

    private readonly JsonObject body;
    private readonly int status;

    private BackendResult(int status, JsonObject body)
    {
        this.status = status;
        this.body = body;
    }

    public static BackendResult Ok(JsonNode data) =>
        new(200, new JsonObject { ["code"] = 200, ["status"] = "OK", ["data"] = data });

    public static BackendResult Fail(BackendError error)
    {
        var body = new JsonObject
        {
            ["code"] = error.HttpStatus,
            ["status"] = StatusNames.GetValueOrDefault(error.HttpStatus, "Error"),
            ["error"] = error.Name,
            ["errorCode"] = error.Code,
            ["errorMessage"] = error.Message,
        };
        if (error.Details is { Count: > 0 })
        {
            var details = new JsonObject();
            foreach (var (key, messages) in error.Details)
            {
                details[key] = new JsonArray(messages.Select(m => (JsonNode?)JsonValue.Create(m)).ToArray());
            }
            body["errorDetails"] = details;
        }
        return new(error.HttpStatus, body);
    }

    public bool IsError => status != 200;

    public async Task ExecuteAsync(HttpContext httpContext)
    {
        var reportAsSuccess = string.Equals(httpContext.Request.Headers["X-ReportErrorAsSuccess"], "true", StringComparison.OrdinalIgnoreCase);
        httpContext.Response.StatusCode = reportAsSuccess ? 200 : status;
        httpContext.Response.ContentType = "application/json; charset=utf-8";
        await using var writer = new Utf8JsonWriter(httpContext.Response.Body);
        body.WriteTo(writer);
        await writer.FlushAsync(httpContext.RequestAborted).ConfigureAwait(false);
    }
}
