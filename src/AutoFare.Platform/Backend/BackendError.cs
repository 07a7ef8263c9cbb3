using System.Text;

namespace AutoFare.Platform.Backend;

/// <summary>A failed call: the error envelope's fields, or a local failure (no connection, timeout, unreadable answer).</summary>
public sealed class BackendError
{
    public const string ServiceUnavailable = "ServiceUnavailable";
    public const int ServiceUnavailableCode = 1123;

    public int HttpCode { get; init; }
    // Stryker disable once String : the status text is read by nothing (reports carry the code)
    public string HttpStatus { get; init; } = "";
    // Stryker disable once String : every error made here names itself
    public string Error { get; init; } = "";
    public int ErrorCode { get; init; }
    // Stryker disable once String : every error made here sets its message
    public string ErrorMessage { get; init; } = "";
    public IReadOnlyDictionary<string, string[]>? ErrorDetails { get; init; }
    // Stryker disable once String : every error made here sets its endpoint
    public string ApiEndpoint { get; init; } = "";

    /// <summary>The report text that failure logs carry: endpoint, error name and code, message, details.</summary>
    public string GenerateErrorReport()
    {
        var sb = new StringBuilder();
        sb.Append(ApiEndpoint).Append(": ").Append(ErrorMessage.Length > 0 ? ErrorMessage : Error);
        sb.Append(" (").Append(Error).Append(' ').Append(ErrorCode);
        if (HttpCode > 0) sb.Append(", HTTP ").Append(HttpCode);
        sb.Append(')');
        // Stryker disable once Equality : >= 0 is the same: an empty map adds no line either way
        if (ErrorDetails is { Count: > 0 })
            foreach (var (key, values) in ErrorDetails)
                sb.Append('\n').Append(key).Append(": ").Append(string.Join("; ", values));
        return sb.ToString();
    }

    public override string ToString() => GenerateErrorReport();
}
