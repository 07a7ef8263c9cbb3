using System.Globalization;
using System.Text.Json;
using AutoFare.Engine.Core;
using AutoFare.Platform.Web;

namespace AutoFare.TimeGates;

/// <summary>The world-time reply; only "datetime" is read.</summary>
public sealed class WorldTimeApiResponse
{
    public string datetime = "";
}

/// <summary>One fetch of the world-time service and the fixed date form every gate uses.</summary>
public static class WorldTime
{
    /// <summary>MM/dd/yyyy HH:mm:ss, written and read with the invariant culture whatever the machine's settings.</summary>
    public const string Format = "MM/dd/yyyy HH:mm:ss";

    static readonly RuntimeSlot<string> baseUrl = new(() => "");
    static readonly RuntimeSlot<TimeSpan> timeout = new(() => TimeSpan.FromSeconds(10));
    static readonly JsonSerializerOptions json = new() { IncludeFields = true };

    /// <summary>The world-time service's base address, ending in "/".</summary>
    public static string BaseUrl { get => baseUrl.Value; set => baseUrl.Value = value ?? ""; }

    /// <summary>How long a fetch may take before it counts as failed.</summary>
    public static TimeSpan Timeout { get => timeout.Value; set => timeout.Value = value; }

    /// <summary>Starts a GET of "api/ip"; the reply's instant in the machine's zone (or null) reaches the callback on the main thread.</summary>
    public static void Fetch(Action<DateTime?> done)
    {
        var url = BaseUrl + "api/ip";
        WebRequests.Get(url, r => done(r.Ok ? Parse(r.Text) : null), Timeout);
    }

    /// <summary>The reply's datetime converted to the machine's time zone; null when unreadable.</summary>
    public static DateTime? Parse(string body)
    {
        try
        {
            var reply = JsonSerializer.Deserialize<WorldTimeApiResponse>(body, json);
            if (reply is null || !DateTimeOffset.TryParse(reply.datetime, CultureInfo.InvariantCulture, DateTimeStyles.None, out var instant))
                return null;
            return DeviceClock.ToLocal(instant);
        }
        catch (Exception e) when (e is JsonException or ArgumentOutOfRangeException)
        {
            return null;
        }
    }

    public static string Render(DateTime time) => time.ToString(Format, CultureInfo.InvariantCulture);

    public static DateTime? Read(string text) =>
        DateTime.TryParseExact(text, Format, CultureInfo.InvariantCulture, DateTimeStyles.None, out var t) ? t : null;
}
