using System.Net;

namespace AutoFare.Platform.Web;

/// <summary>How a request ended: a status and body, or an error text when no usable answer came.</summary>
public sealed record WebResult(bool Ok, int Status, string Text, string Error)
{
    public static WebResult Failed(string error, int status = 0) => new(false, status, "", error);

    public bool TimedOut { get; init; }

    public static WebResult FromStatus(HttpStatusCode status, string text) =>
        (int)status is >= 200 and < 300
            ? new WebResult(true, (int)status, text, "")
            : new WebResult(false, (int)status, text, $"HTTP/1.1 {(int)status} {status}");
}
