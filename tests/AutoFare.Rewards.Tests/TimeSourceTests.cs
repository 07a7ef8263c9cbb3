using System.Globalization;
using AutoFare.Rewards.Tests.Rig;
using AutoFare.TimeGates;

namespace AutoFare.Rewards.Tests;

/// <summary>The server time source: zones, the fixed date form under any culture, day stamps, failures.</summary>
public sealed class TimeSourceTests : IAsyncLifetime
{
    ClockServer server = null!;

    public async Task InitializeAsync() => server = await ClockServer.StartAsync();
    public async Task DisposeAsync() => await server.DisposeAsync();

    [Theory]
    [InlineData("en-US", "UTC", "03/14/2024 11:37:09", 20240314)]
    [InlineData("de-DE", "UTC", "03/14/2024 11:37:09", 20240314)]
    [InlineData("ar-SA", "UTC", "03/14/2024 11:37:09", 20240314)]
    [InlineData("th-TH", "UTC", "03/14/2024 11:37:09", 20240314)]
    [InlineData("de-DE", "Asia/Tokyo", "03/14/2024 20:37:09", 20240314)]
    [InlineData("th-TH", "America/Los_Angeles", "03/14/2024 04:37:09", 20240314)]
    [InlineData("ar-SA", "Pacific/Kiritimati", "03/15/2024 01:37:09", 20240315)]
    public void A_reply_for_another_zone_is_the_same_instant_in_the_machine_zone_in_one_fixed_form(string culture, string zone, string expected, int stamp)
    {
        var before = (CultureInfo.CurrentCulture, CultureInfo.CurrentUICulture);
        CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            server.Now = new DateTimeOffset(2024, 3, 14, 17, 7, 9, 123, TimeSpan.FromHours(5.5));
            using var rig = new GateRig(server, DateTimeOffset.UtcNow, zone: zone);
            Assert.True(rig.RunUntil(() => rig.Time._timeData.Length > 0 && rig.Time._timeData != "01/01/0001 00:00:00"));
            Assert.Equal(expected, rig.Time._timeData);
            Assert.Equal(expected[..10], rig.Time._currentDate);
            Assert.Equal(expected[11..], rig.Time._currentTime);
            Assert.Equal(stamp, rig.Time.getCurrentDateNow());
            Assert.True(rig.Host.Runtime.Log.Contains("TimeManager script is Ready."));
        }
        finally
        {
            (CultureInfo.CurrentCulture, CultureInfo.CurrentUICulture) = before;
        }
    }

    [Theory]
    [InlineData("12/31/2024", 20241231)]
    [InlineData("01/01/2025", 20250101)]
    [InlineData("03/14/2024", 20240314)]
    [InlineData("01/01/0001", 10101)]
    [InlineData("", 0)]
    public void Day_stamps_grow_with_the_day(string date, int stamp)
    {
        Assert.Equal(stamp, TimeManger.DayStamp(date));
        Assert.True(TimeManger.DayStamp("01/01/2025") > TimeManger.DayStamp("12/31/2024"));
    }

    [Theory]
    [InlineData("""{"datetime":"2024-03-14T17:07:09.123456+05:30"}""", "03/14/2024 11:37:09")]
    [InlineData("""{"datetime":"2024-03-14T11:37:09Z","abbreviation":"UTC","unixtime":1}""", "03/14/2024 11:37:09")]
    [InlineData("""{"datetime":"not a date"}""", null)]
    [InlineData("""{"datetime":12}""", null)]
    [InlineData("""{"other":"x"}""", null)]
    [InlineData("""[]""", null)]
    [InlineData("""<html>""", null)]
    [InlineData("""{"datetime":"0001-01-01T00:00:00+05:00"}""", null)]
    public void Only_a_readable_datetime_counts(string body, string? expected)
    {
        using var host = new TestHost(seed: null);
        DeviceClock.Zone = TimeZoneInfo.Utc;
        var t = WorldTime.Parse(body);
        Assert.Equal(expected, t is { } v ? WorldTime.Render(v) : null);
    }

    [Fact]
    public void A_failed_first_fetch_gives_the_earliest_date_and_a_later_failure_keeps_the_last_reply()
    {
        server.Failing = true;
        using var rig = new GateRig(server, DateTimeOffset.UtcNow);
        Assert.True(rig.RunUntil(() => rig.Time._timeData.Length > 0));
        Assert.Equal("01/01/0001 00:00:00", rig.Time._timeData);
        Assert.Equal(10101, rig.Time.getCurrentDateNow());
        Assert.True(rig.Host.Runtime.Log.Contains("Failed to synchronize time with the server"));

        server.Failing = false;
        server.Now = new DateTimeOffset(2025, 6, 1, 8, 30, 0, TimeSpan.Zero);
        rig.Time.getCurrentTimeNow();
        Assert.True(rig.RunUntil(() => rig.Time._currentTime == "08:30:00"));
        server.Failing = true;
        var failures = rig.Count("Failed to synchronize time with the server");
        Assert.Equal("08:30:00", rig.Time.getCurrentTimeNow());
        Assert.True(rig.RunUntil(() => rig.Count("Failed to synchronize time with the server") > failures));
        Assert.Equal("06/01/2025 08:30:00", rig.Time._timeData);
    }
}
