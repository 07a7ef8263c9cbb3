using AutoFare.Services.Hosting;

namespace AutoFare.Services.Rides;

/// <summary>
/// The periods of the leaderboard the game shows, while the services write it from verified rides:
/// it counts what they confirmed in the current period (by default a week, from Monday 00:00 in the
/// services' day zone, the zone of the daily cap), and at the period's end it starts again from
/// nothing. Each period is a version of the statistic, as the backend versions a statistic it resets:
/// GetLeaderboard and GetLeaderboardAroundPlayer answer with the current version and when the next
/// reset comes; a request naming an earlier <c>Version</c> reads that period's board as it ended.
/// </summary>
internal static class ShownPeriod
{
    public const string Day = "Day", Week = "Week", Month = "Month", None = "None";

    /// <summary>Monday 5 January 1970: weeks are counted from it.</summary>
    static readonly DateOnly FirstMonday = new(1970, 1, 5);

    /// <summary>The version of the period holding <paramref name="utc"/>: 1 and up; 0 when the board has no periods.</summary>
    public static int VersionAt(string period, TimeZoneInfo zone, DateTimeOffset utc)
    {
        var day = DateOnly.FromDateTime(TimeZoneInfo.ConvertTime(utc, zone).DateTime);
        return Kind(period) switch
        {
            Day => day.DayNumber - new DateOnly(1970, 1, 1).DayNumber + 1,
            Week => (int)Math.Floor((day.DayNumber - FirstMonday.DayNumber) / 7.0) + 2,
            Month => ((day.Year - 1970) * 12) + day.Month,
            _ => 0,
        };
    }

    /// <summary>When the period of <paramref name="version"/> ends (the next one's first moment), UTC; null without periods.</summary>
    public static DateTimeOffset? EndOf(string period, TimeZoneInfo zone, int version)
    {
        DateOnly next;
        switch (Kind(period))
        {
            case Day: next = new DateOnly(1970, 1, 1).AddDays(version); break;
            case Week: next = FirstMonday.AddDays((version - 1) * 7); break;
            case Month: next = new DateOnly(1970, 1, 1).AddMonths(version); break;
            default: return null;
        }
        var local = next.ToDateTime(TimeOnly.MinValue, DateTimeKind.Unspecified);
        // A zone that skips midnight (a clock change at 00:00) starts the day at its first valid moment.
        while (zone.IsInvalidTime(local)) local = local.AddMinutes(30);
        return new DateTimeOffset(TimeZoneInfo.ConvertTimeToUtc(local, zone), TimeSpan.Zero);
    }

    /// <summary>The stored row of a version of the shown statistic: the plain name for a board without periods.</summary>
    public static string RowName(int version) =>
        version == 0 ? RideVerification.ShownStatistic : RideVerification.ShownStatistic + "#" + version.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static int Current(ServicesOptions options, ServiceClock clock) => VersionAt(options.ShownStatisticPeriod, clock.Zone, clock.UtcNow);

    /// <summary>The period setting read leniently as to case; an unknown one is refused when the services start.</summary>
    public static string Kind(string period) =>
        period.Equals(Day, StringComparison.OrdinalIgnoreCase) ? Day
        : period.Equals(Week, StringComparison.OrdinalIgnoreCase) ? Week
        : period.Equals(Month, StringComparison.OrdinalIgnoreCase) ? Month
        : period.Equals(None, StringComparison.OrdinalIgnoreCase) ? None
        : throw new InvalidOperationException($"ShownStatisticPeriod must be Day, Week, Month or None, not '{period}'.");
}
