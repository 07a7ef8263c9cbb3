using System.Text.Json.Nodes;

namespace AutoFare.Services.Tests;

public class PointsTests : ServicesTestBase
{
    protected override void Configure(ServicesOptions o) => o.AddPointDailyLimit = 500;

    [Fact]
    public async Task AddPoint_adds_and_getPoints_reads_it_back_as_decimal_text()
    {
        var (ticket, _) = await backend.LoginAsync("pts-1");
        var (type, success, data) = await backend.ResultAsync(ticket, "addPoint", Backend.Amount(1));
        Assert.Equal(("addPoint", true, "1"), (type, success, data!.GetValue<string>()));
        await backend.ResultAsync(ticket, "addPoint", Backend.Amount(100));
        var points = await backend.ResultAsync(ticket, "getPoints");
        Assert.Equal(("getPoints", true, "101"), (points.Type, points.Success, points.Data!.GetValue<string>()));
    }

    public static TheoryData<string, string> MintingArguments => new()
    {
        // the arguments, the refusal's message
        { """{"amount":0}""", "amount must be between 1 and 100" },
        { """{"amount":-5}""", "amount must be between 1 and 100" },
        { """{"amount":101}""", "amount must be between 1 and 100" },
        { """{"amount":2.5}""", "amount must be a whole number" },
        { """{"amount":"50"}""", "amount must be a whole number" },
        { """{"amount":1e9}""", "amount must be a whole number" },
        { """{"amount":9223372036854775807}""", "amount must be between 1 and 100" },
        { """{}""", "amount must be a whole number" },
        { """{"amount":1,"multiplier":100}""", "unknown argument: multiplier" },
        { """[1]""", "arguments must be an object" },
        { """42""", "arguments must be an object" },
    };

    [Theory]
    [MemberData(nameof(MintingArguments))]
    public async Task AddPoint_refuses_anything_but_a_whole_amount_within_the_per_call_maximum(string args, string message)
    {
        var (ticket, _) = await backend.LoginAsync("mint-" + Guid.NewGuid());
        var data = await backend.RunAsync(ticket, "addPoint", JsonNode.Parse(args));
        Assert.Equal(("JavascriptException", "addPoint: " + message), (data["Error"]!["Error"]!.GetValue<string>(), data["Error"]!["Message"]!.GetValue<string>()));
        Assert.Equal(0, await backend.PointsAsync(ticket));
    }

    [Fact]
    public async Task The_daily_total_caps_addPoint_and_a_new_day_resets_it()
    {
        var (ticket, _) = await backend.LoginAsync("pts-daily");
        await backend.AddPointsAsync(ticket, 500);
        var refused = await backend.ResultAsync(ticket, "addPoint", Backend.Amount(1));
        Assert.Equal(("addPoint", false, "Daily points limit of 500 reached"), (refused.Type, refused.Success, refused.Data!.GetValue<string>()));
        Assert.Equal(500, await backend.PointsAsync(ticket));

        // Noon to one o'clock the next day: a new day, and the session ticket still valid.
        s.Time.Advance(TimeSpan.FromHours(13));
        var next = await backend.ResultAsync(ticket, "addPoint", Backend.Amount(1));
        Assert.True(next.Success);
        Assert.Equal(501, await backend.PointsAsync(ticket));
    }

    [Fact]
    public async Task Two_hundred_concurrent_addPoint_calls_sum_exactly()
    {
        var (ticket, _) = await backend.LoginAsync("pts-burst");
        var calls = Enumerable.Range(0, 200).Select(_ => backend.ResultAsync(ticket, "addPoint", Backend.Amount(2)));
        var results = await Task.WhenAll(calls);
        Assert.All(results, r => Assert.True(r.Success));
        Assert.Equal(400, await backend.PointsAsync(ticket));
        // Every read-back is a distinct running total: no two calls saw the same balance.
        Assert.Equal(200, results.Select(r => r.Data!.GetValue<string>()).Distinct().Count());
    }

    [Fact]
    public async Task UpdateHighScore_keeps_the_best_score()
    {
        var (ticket, _) = await backend.LoginAsync("pts-high");
        // A ride that scored nothing is a score; the bounds are 0 and the largest whole score the game keeps.
        Assert.Equal(("UpdateHighScore", true, "0"), await ScoreAsync(0));
        Assert.Equal(("UpdateHighScore", true, "30"), await ScoreAsync(30));
        Assert.Equal(("UpdateHighScore", true, "30"), await ScoreAsync(10));
        Assert.Equal(("UpdateHighScore", true, "45"), await ScoreAsync(45));
        foreach (var outside in new[] { -1L, int.MaxValue + 1L })
        {
            var refused = await backend.RunAsync(ticket, "UpdateHighScore", Backend.Amount(outside));
            Assert.Equal(("JavascriptException", "UpdateHighScore: amount must be a score from 0 to 2147483647"),
                (refused["Error"]!["Error"]!.GetValue<string>(), refused["Error"]!["Message"]!.GetValue<string>()));
        }
        Assert.Equal(("UpdateHighScore", true, "2147483647"), await ScoreAsync(int.MaxValue));

        async Task<(string, bool, string)> ScoreAsync(long score)
        {
            var (type, success, data) = await backend.ResultAsync(ticket, "UpdateHighScore", Backend.Amount(score));
            return (type, success, data!.GetValue<string>());
        }
    }

    [Theory]
    [InlineData("getPoints")]
    [InlineData("getsatRedeemed")]
    [InlineData("hasDayPassed")]
    [InlineData("setsatRedeemed")]
    [InlineData("getInvites")]
    public async Task Functions_without_arguments_refuse_arguments(string function)
    {
        var (ticket, _) = await backend.LoginAsync("noargs-" + function);
        var data = await backend.RunAsync(ticket, function, new JsonObject { ["redeemed"] = 0 });
        Assert.Equal("JavascriptException", data["Error"]!["Error"]!.GetValue<string>());
        Assert.Null(data["FunctionResult"]);
    }
}
