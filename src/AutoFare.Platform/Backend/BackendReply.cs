/*
 * Sorts one web answer into a typed result or a BackendError, never both. Read checks from the
 * outside in (transport status, JSON syntax, the envelope's numeric code, the data object), and
 * the first check that fails decides the error. Envelope carries over the service's own error
 * fields, while Fail reports an answer that could not be used as ServiceUnavailable. BackendClient
 * picks the callback by whether Result is set.
 */
using System.Text.Json;
using AutoFare.Platform.Web;

namespace AutoFare.Platform.Backend;

/// <summary>Turns an HTTP answer into a result or an error. Any body whose code is not 200 is an error.</summary>
internal static class BackendReply
{
    internal readonly record struct Outcome<T>(T? Result, BackendError? Error) where T : class;

    public static Outcome<T> Read<T>(WebResult web, string endpoint) where T : class
    {
        // Status 0 ends here with web.Error as the message, so the body is not parsed.
        if (web.Status == 0)
            return Fail<T>(endpoint, web.Status, web.Error);
        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(web.Text);
            // The clone outlives the document; without it, reading root after the using block ends
            // would throw ObjectDisposedException.
            root = doc.RootElement.Clone();
        }
        catch (JsonException)
        {
            return Fail<T>(endpoint, web.Status, $"The backend answered HTTP {web.Status} with a body that is not JSON");
        }
        // The kind checks must come first, since TryGetProperty throws on a non-object and
        // TryGetInt32 on a non-number. A code of "200" (a string) or 200.5 counts as no envelope.
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("code", out var codeEl) || codeEl.ValueKind != JsonValueKind.Number || !codeEl.TryGetInt32(out var code))
            return Fail<T>(endpoint, web.Status, $"The backend answered HTTP {web.Status} without a reply envelope");
        // The body's code decides, not the HTTP status: HTTP 200 with code 400 is an error whose
        // HttpCode is 400.
        if (code != 200)
            return new(null, Envelope(root, endpoint, code));
        if (!root.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Object)
            return Fail<T>(endpoint, web.Status, "The backend reply holds no data");
        try
        {
            var result = data.Deserialize<T>(BackendClient.Json);
            // Stryker disable once Conditional,String : data is an object here (checked above), which never reads as null
            return result is null ? Fail<T>(endpoint, web.Status, "The backend reply holds no data") : new(result, null);
        }
        catch (JsonException e)
        {
            return Fail<T>(endpoint, web.Status, "The backend reply could not be read: " + e.Message);
        }
    }

    static BackendError Envelope(JsonElement root, string endpoint, int code)
    {
        Dictionary<string, string[]>? details = null;
        if (root.TryGetProperty("errorDetails", out var d) && d.ValueKind == JsonValueKind.Object)
        {
            details = new Dictionary<string, string[]>(StringComparer.Ordinal);
            // Assigning by index lets a repeated name overwrite the earlier one, where Add would
            // throw. The array ["a", 5] becomes "a" and "5"; a lone value becomes a one-item
            // array.
            foreach (var p in d.EnumerateObject())
                details[p.Name] = p.Value.ValueKind == JsonValueKind.Array
                    ? p.Value.EnumerateArray().Select(v => v.ValueKind == JsonValueKind.String ? v.GetString()! : v.GetRawText()).ToArray()
                    : [p.Value.ToString()];
        }
        // Stryker disable once String : the status text is read by nothing (reports carry the code)
        var status = Text(root, "status");
        return new BackendError
        {
            HttpCode = code,
            HttpStatus = status,
            Error = Text(root, "error") is { Length: > 0 } e ? e : "ServiceUnavailable",
            ErrorCode = root.TryGetProperty("errorCode", out var ec) && ec.ValueKind == JsonValueKind.Number && ec.TryGetInt32(out var n) ? n : 0,
            ErrorMessage = Text(root, "errorMessage"),
            ErrorDetails = details,
            ApiEndpoint = endpoint,
        };
    }

    // A string element's text is never null.
    static string Text(JsonElement root, string name) =>
        root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";

    static Outcome<T> Fail<T>(string endpoint, int status, string message) where T : class =>
        new(null, new BackendError
        {
            // A status of 0 keeps the HTTP part out of GenerateErrorReport's text.
            HttpCode = status,
            Error = BackendError.ServiceUnavailable,
            ErrorCode = BackendError.ServiceUnavailableCode,
            ErrorMessage = message,
            ApiEndpoint = endpoint,
        });
}
