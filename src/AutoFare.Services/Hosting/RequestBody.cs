using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;

namespace AutoFare.Services.Hosting;

internal enum BodyProblem { None, WrongContentType, TooLarge, Malformed }

internal readonly record struct JsonBody(BodyProblem Problem, JsonNode? Node, string Message)
{
    public bool Ok => Problem == BodyProblem.None;
}

/// <summary>Reads request bodies with the configured size limit, never trusting Content-Length alone.</summary>
internal sealed class RequestBody(ServicesOptions options)
{
    private static readonly JsonDocumentOptions ParseOptions = new() { MaxDepth = 32 };

    public long Limit => options.MaxRequestBodyBytes;

    public static bool IsJson(HttpRequest request) =>
        request.ContentType is { } type &&
        type.Split(';')[0].Trim().Equals("application/json", StringComparison.OrdinalIgnoreCase);

    public static bool IsForm(HttpRequest request) =>
        request.ContentType is { } type &&
        type.Split(';')[0].Trim().Equals("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase);

    /// <summary>Reads the whole body as UTF-8 JSON; an empty body reads as JSON null.</summary>
    public async Task<JsonBody> ReadJsonAsync(HttpRequest request, bool requireJsonType, CancellationToken ct)
    {
        if (requireJsonType && !IsJson(request))
        {
            return new(BodyProblem.WrongContentType, null, "Content-Type must be application/json");
        }
        var bytes = await ReadBytesAsync(request, ct).ConfigureAwait(false);
        if (bytes is null)
        {
            return new(BodyProblem.TooLarge, null, $"Request body is larger than {Limit} bytes");
        }
        if (bytes.Length == 0)
        {
            return new(BodyProblem.None, null, "");
        }
        try
        {
            return new(BodyProblem.None, JsonNode.Parse(bytes, documentOptions: ParseOptions), "");
        }
        catch (JsonException)
        {
            return new(BodyProblem.Malformed, null, "Request body is not valid JSON");
        }
    }

    /// <summary>The body, or null when it passes the limit.</summary>
    public async Task<byte[]?> ReadBytesAsync(HttpRequest request, CancellationToken ct)
    {
        if (request.ContentLength > Limit)
        {
            return null;
        }
        using var buffer = new MemoryStream();
        var chunk = new byte[8192];
        try
        {
            while (true)
            {
                var read = await request.Body.ReadAsync(chunk, ct).ConfigureAwait(false);
                if (read == 0)
                {
                    return buffer.ToArray();
                }
                if (buffer.Length + read > Limit)
                {
                    return null;
                }
                buffer.Write(chunk, 0, read);
            }
        }
        catch (BadHttpRequestException)
        {
            // Kestrel's own limit or a broken upload: treat as too large / unreadable alike.
            return null;
        }
    }
}
