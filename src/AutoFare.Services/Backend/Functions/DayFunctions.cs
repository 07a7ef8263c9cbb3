using System.Globalization;
using System.Text.Json.Nodes;
using AutoFare.Services.Data;
using AutoFare.Services.Hosting;

namespace AutoFare.Services.Backend.Functions;

/// <summary>"hasDayPassed": true once the day of the last withdrawals is over; it changes nothing.</summary>
internal sealed class HasDayPassedFunction(Players players, ServiceClock clock, ServicesOptions options) : ICloudFunction
{
    public string Name => "hasDayPassed";

    public async Task<JsonNode?> RunAsync(string playerId, JsonNode? args, CancellationToken ct)
    {
        FunctionArgs.None(args);
        // Stryker disable once Boolean : ConfigureAwait(true) is the same here: the services have no synchronisation context to come back to
        var p = await players.GetAsync(playerId).ConfigureAwait(false);
        return clock.DayStamp > p.RedeemedDay
            ? ResponseData.Of(Name, true, "A new day has begun")
            : ResponseData.Of(Name, false, $"Withdrawn today: {p.RedeemedToday} of {options.DailyWithdrawAllowance} sats");
    }
}

/// <summary>"setsatRedeemed": starts the new withdrawal day, and only once the old one is over.</summary>
internal sealed class SetSatRedeemedFunction(Db db, ServiceClock clock) : ICloudFunction
{
    public string Name => "setsatRedeemed";

    public Task<JsonNode?> RunAsync(string playerId, JsonNode? args, CancellationToken ct)
    {
        FunctionArgs.None(args);
        return db.WriteAsync<JsonNode?>(c =>
        {
            var p = Players.Get(c, playerId);
            var today = clock.DayStamp;
            if (today <= p.RedeemedDay)
            {
                return ResponseData.Of(Name, false, "A day has not passed yet");
            }
            c.Run("UPDATE players SET redeemed_today = 0, redeemed_day = $d WHERE id = $id", ("$d", today), ("$id", playerId));
            return ResponseData.Of(Name, true, "0");
        }, ct);
    }
}
