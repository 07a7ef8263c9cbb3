using System.Globalization;
using System.Text.Json.Nodes;

namespace AutoFare.Services.WorldTime;

/// <summary>Builds the world-time reply for one instant in one zone.</summary>
internal static class WorldTimeReply
{
    public static JsonObject For(DateTimeOffset utcNow, TimeZoneInfo zone, string clientIp)
    {
        var utc = utcNow.ToUniversalTime();
        var local = TimeZoneInfo.ConvertTime(utc, zone);
        var dst = zone.IsDaylightSavingTime(utc);
        var standard = zone.BaseUtcOffset;
        var (dstFrom, dstUntil) = dst ? DstPeriod(zone, utc) : (null, null);
        return new JsonObject
        {
            ["abbreviation"] = ZoneAbbreviations.For(IanaName(zone), dst) ?? Abbreviation(zone, local.Offset),
            ["client_ip"] = clientIp,
            ["datetime"] = Iso(local),
            ["day_of_week"] = (int)local.DayOfWeek,
            ["day_of_year"] = local.DayOfYear,
            ["dst"] = dst,
            ["dst_from"] = dstFrom is null ? null : Iso(dstFrom.Value),
            ["dst_offset"] = dst ? (int)(local.Offset - standard).TotalSeconds : 0,
            ["dst_until"] = dstUntil is null ? null : Iso(dstUntil.Value),
            ["raw_offset"] = (int)standard.TotalSeconds,
            ["timezone"] = IanaName(zone),
            ["unixtime"] = utc.ToUnixTimeSeconds(),
            ["utc_datetime"] = Iso(utc),
            ["utc_offset"] = Offset(local.Offset),
            ["week_number"] = ISOWeek.GetWeekOfYear(local.DateTime),
        };
    }

    public static string IanaName(TimeZoneInfo zone)
    {
        if (zone.HasIanaId)
        {
            return zone.Id;
        }
        return TimeZoneInfo.TryConvertWindowsIdToIanaId(zone.Id, out var iana) ? iana : zone.Id;
    }

    private static string Iso(DateTimeOffset value) =>
        value.ToString("yyyy-MM-dd'T'HH:mm:ss.ffffff", CultureInfo.InvariantCulture) + Offset(value.Offset);

    private static string Offset(TimeSpan offset) =>
        (offset < TimeSpan.Zero ? "-" : "+") + offset.Duration().ToString(@"hh\:mm", CultureInfo.InvariantCulture);

    // Without a named abbreviation UTC says so and other zones show their offset, as such services do.
    private static string Abbreviation(TimeZoneInfo zone, TimeSpan offset)
    {
        if (offset == TimeSpan.Zero && (zone.Id is "UTC" or "Etc/UTC" or "Etc/GMT" or "GMT" || IanaName(zone) is "Etc/UTC" or "UTC"))
        {
            return "UTC";
        }
        var sign = offset < TimeSpan.Zero ? "-" : "+";
        var d = offset.Duration();
        return d.Minutes == 0 ? sign + d.Hours.ToString("00", CultureInfo.InvariantCulture) : sign + d.ToString("hhmm", CultureInfo.InvariantCulture);
    }

    /// <summary>Start and end (UTC) of the daylight-saving period holding <paramref name="utc"/>.</summary>
    private static (DateTimeOffset? From, DateTimeOffset? Until) DstPeriod(TimeZoneInfo zone, DateTimeOffset utc)
    {
        var from = Edge(zone, utc, TimeSpan.FromDays(-1));
        var until = Edge(zone, utc, TimeSpan.FromDays(1));
        return (from, until);
    }

    // Walks a day at a time to the change of the DST flag, then halves the step down to a second.
    private static DateTimeOffset? Edge(TimeZoneInfo zone, DateTimeOffset inside, TimeSpan step)
    {
        var probe = inside;
        for (var i = 0; i < 400; i++)
        {
            var next = probe + step;
            if (!zone.IsDaylightSavingTime(next))
            {
                var (a, b) = step > TimeSpan.Zero ? (probe, next) : (next, probe);
                while (b - a > TimeSpan.FromSeconds(1))
                {
                    var mid = a + ((b - a) / 2);
                    if (zone.IsDaylightSavingTime(mid) == (step > TimeSpan.Zero))
                    {
                        a = mid;
                    }
                    else
                    {
                        b = mid;
                    }
                }
                // b is the first instant on the other side; transitions fall on whole seconds.
                var ticks = b.UtcTicks - (b.UtcTicks % TimeSpan.TicksPerSecond);
                return new DateTimeOffset(ticks, TimeSpan.Zero);
            }
            probe = next;
        }
        return null;
    }
}
