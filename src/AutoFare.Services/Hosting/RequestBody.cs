using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Unicode;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace AutoFare.Services.Hosting;

internal enum BodyProblem { None, WrongContentType, TooLarge, Malformed }

internal readonly record struct JsonBody(BodyProblem Problem, JsonNode? Node, string Message)
{
    public bool Ok => Problem == BodyProblem.None;
}

/// <summary>Reads request bodies with the configured size limit, never trusting Content-Length alone.</summary>
internal sealed class RequestBody(ServicesOptions options, ILogger<RequestBody> log)
{
    public const int MaxJsonDepth = 32;

    // A member given twice would mean whichever copy a reader happens to keep.
    private static readonly JsonDocumentOptions ParseOptions = new() { MaxDepth = MaxJsonDepth, AllowDuplicateProperties = false };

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
        var problem = Utf8.IsValid(bytes) ? null : "Request body is not valid UTF-8";
        JsonNode? node = null;
        if (problem is null)
        {
            try
            {
                node = JsonNode.Parse(bytes, documentOptions: ParseOptions);
                if (!WellFormedText(node))
                {
                    problem = "Request body holds a text that is not valid Unicode (a lone surrogate)";
                }
            }
            catch (JsonException e)
            {
                problem = e.Message.Contains("Duplicate", StringComparison.Ordinal) ? "Request body names a member twice" : "Request body is not valid JSON";
            }
            catch (InvalidOperationException)
            {
                // Checking names for duplicates decodes them; a bad escape in one shows here.
                problem = "Request body holds a member name that is not valid Unicode";
            }
        }
        if (problem is not null)
        {
            // A client's fault, not ours: a warning line without a stack.
            log.LogWarning("Refused a malformed body on {Method} {Path}: {Problem}", request.Method, request.Path.Value, problem);
            return new(BodyProblem.Malformed, null, problem);
        }
        return new(BodyProblem.None, node, "");
    }

    /// <summary>True when every member name and text in the tree is well-formed UTF-16.</summary>
    private static bool WellFormedText(JsonNode? node)
    {
        try
        {
            return WellFormedTree(node);
        }
        catch (InvalidOperationException)
        {
            // The parser defers decoding: a bad escape in a member name shows when the object is read.
            return false;
        }
    }

    private static bool WellFormedTree(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject obj:
                foreach (var (key, value) in obj)
                {
                    if (!WellFormed(key) || !WellFormedTree(value))
                    {
                        return false;
                    }
                }
                return true;
            case JsonArray array:
                return array.All(WellFormedTree);
            case JsonValue value when value.GetValueKind() == JsonValueKind.String:
                try
                {
                    return WellFormed(value.GetValue<string>());
                }
                catch (InvalidOperationException)
                {
                    return false;
                }
            default:
                return true;
        }
    }

    private static bool WellFormed(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
            }
            else if (char.IsSurrogate(text[i]))
            {
                return false;
            }
        }
        return true;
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
