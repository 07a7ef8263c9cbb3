namespace AutoFare.Services.Hosting;

/// <summary>The services' notion of now and of the current day, in the configured world-time zone.</summary>
internal sealed class ServiceClock(TimeProvider time, TimeZoneInfo zone)
{
    public TimeZoneInfo Zone { get; } = zone;

    public DateTimeOffset UtcNow => time.GetUtcNow();

    public long UnixSeconds => UtcNow.ToUnixTimeSeconds();

    public DateTimeOffset LocalNow => TimeZoneInfo.ConvertTime(UtcNow, Zone);

    /// <summary>year × 10000 + month × 100 + day in the configured zone, so a later day has a larger stamp.</summary>
    public int DayStamp
    {
        get
        {
            var local = LocalNow;
            return (local.Year * 10000) + (local.Month * 100) + local.Day;
        }
    }

    public static TimeZoneInfo ResolveZone(string configured)
    {
        if (string.IsNullOrWhiteSpace(configured))
        {
            return TimeZoneInfo.Local;
        }
        return TimeZoneInfo.FindSystemTimeZoneById(configured.Trim());
    }
}
