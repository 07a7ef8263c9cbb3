using System.Globalization;
using System.Text.Json.Nodes;

namespace AutoFare.Services.Tests;

public sealed class WorldTimeTests
{
    private static async Task<JsonNode> AskAsync(string zone, DateTimeOffset now)
    {
        await using var s = await TestServices.StartAsync(o => o.WorldTimeZone = zone, now: now);
        return JsonNode.Parse(await s.Http.GetStringAsync(new Uri(s.Running.WorldTimeBase, "api/ip")))!;
    }

    [Fact]
    public async Task The_reply_has_every_member_and_datetime_is_the_same_instant_as_unixtime()
    {
        var now = new DateTimeOffset(2023, 2, 22, 22, 25, 13, 477, TimeSpan.Zero);
        var reply = await AskAsync("America/New_York", now);
        foreach (var member in new[] { "abbreviation", "client_ip", "datetime", "day_of_week", "day_of_year", "dst", "dst_from", "dst_offset",
                     "dst_until", "raw_offset", "timezone", "unixtime", "utc_datetime", "utc_offset", "week_number" })
        {
            Assert.True(reply.AsObject().ContainsKey(member), member);
        }
        Assert.StartsWith("2023-02-22T17:25:13.477", reply["datetime"]!.GetValue<string>(), StringComparison.Ordinal);
        Assert.EndsWith("-05:00", reply["datetime"]!.GetValue<string>(), StringComparison.Ordinal);
        Assert.Equal(now.ToUnixTimeSeconds(), reply["unixtime"]!.GetValue<long>());
        Assert.Equal(now, DateTimeOffset.Parse(reply["datetime"]!.GetValue<string>(), CultureInfo.InvariantCulture));
        Assert.Equal(3, reply["day_of_week"]!.GetValue<int>());
        Assert.Equal(53, reply["day_of_year"]!.GetValue<int>());
        Assert.Equal(8, reply["week_number"]!.GetValue<int>());
        Assert.Equal(-18000, reply["raw_offset"]!.GetValue<int>());
        Assert.Equal("-05:00", reply["utc_offset"]!.GetValue<string>());
        Assert.Equal("America/New_York", reply["timezone"]!.GetValue<string>());
        Assert.False(reply["dst"]!.GetValue<bool>());
        Assert.Equal("127.0.0.1", reply["client_ip"]!.GetValue<string>());
        Assert.Equal(File.Exists("/usr/share/zoneinfo/America/New_York") ? "EST" : "-05", reply["abbreviation"]!.GetValue<string>());
    }

    [Fact]
    public async Task In_summer_time_the_daylight_period_and_offset_are_given()
    {
        var reply = await AskAsync("Europe/Berlin", new DateTimeOffset(2024, 7, 1, 10, 0, 0, TimeSpan.Zero));
        Assert.True(reply["dst"]!.GetValue<bool>());
        Assert.Equal(3600, reply["dst_offset"]!.GetValue<int>());
        Assert.Equal(3600, reply["raw_offset"]!.GetValue<int>());
        Assert.Equal("+02:00", reply["utc_offset"]!.GetValue<string>());
        Assert.Equal(File.Exists("/usr/share/zoneinfo/Europe/Berlin") ? "CEST" : "+02", reply["abbreviation"]!.GetValue<string>());
        Assert.Equal("2024-03-31T01:00:00.000000+00:00", reply["dst_from"]!.GetValue<string>());
        Assert.Equal("2024-10-27T01:00:00.000000+00:00", reply["dst_until"]!.GetValue<string>());
    }

    [Fact]
    public async Task A_half_hour_zone_writes_its_offset_with_minutes()
    {
        var reply = await AskAsync("Asia/Kolkata", new DateTimeOffset(2024, 3, 14, 11, 37, 9, 123, TimeSpan.Zero));
        Assert.Equal("2024-03-14T17:07:09.123000+05:30", reply["datetime"]!.GetValue<string>());
        Assert.Equal("2024-03-14T11:37:09.123000+00:00", reply["utc_datetime"]!.GetValue<string>());
        Assert.Equal(19800, reply["raw_offset"]!.GetValue<int>());
    }
}
