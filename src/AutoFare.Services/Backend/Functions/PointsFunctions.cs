using System.Globalization;
using System.Text.Json.Nodes;
using AutoFare.Services.Data;
using AutoFare.Services.Hosting;

namespace AutoFare.Services.Backend.Functions;

/// <summary>
/// "addPoint": whole amounts from 1 to the per-call maximum, within a daily total per player,
/// so a client cannot mint points by calling it with its own numbers.
/// </summary>
internal sealed class AddPointFunction(Db db, ServiceClock clock, ServicesOptions options) : ICloudFunction
{
    public string Name => "addPoint";

    public Task<JsonNode?> RunAsync(string playerId, JsonNode? args, CancellationToken ct)
    {
        var amount = FunctionArgs.Amount(args);
        if (amount < 1 || amount > options.AddPointMaxPerCall)
        {
            throw new CloudScriptException($"amount must be between 1 and {options.AddPointMaxPerCall}");
        }
        return db.WriteAsync<JsonNode?>(c =>
        {
            var p = Players.Get(c, playerId);
            var today = clock.DayStamp;
            var addedToday = p.AddedDay == today ? p.AddedToday : 0;
            if (addedToday + amount > options.AddPointDailyLimit)
            {
                return ResponseData.Of(Name, false, $"Daily points limit of {options.AddPointDailyLimit} reached");
            }
            c.Run("UPDATE players SET points = points + $a, added_today = $t, added_day = $d WHERE id = $id",
                ("$a", amount), ("$t", addedToday + amount), ("$d", today), ("$id", playerId));
            return ResponseData.Of(Name, true, (p.Points + amount).ToString(CultureInfo.InvariantCulture));
        }, ct);
    }
}

/// <summary>"getPoints" and "getsatRedeemed": one of the player's two currencies as decimal text.</summary>
internal sealed class ReadBalanceFunction(string name, Func<PlayerRow, long> balance, Players players) : ICloudFunction
{
    public string Name => name;

    public async Task<JsonNode?> RunAsync(string playerId, JsonNode? args, CancellationToken ct)
    {
        FunctionArgs.None(args);
        var p = await players.GetAsync(playerId).ConfigureAwait(false);
        return ResponseData.Of(Name, true, balance(p).ToString(CultureInfo.InvariantCulture));
    }
}

/// <summary>"UpdateHighScore": keeps the best score the player has reported.</summary>
internal sealed class UpdateHighScoreFunction(Db db) : ICloudFunction
{
    public string Name => "UpdateHighScore";

    public Task<JsonNode?> RunAsync(string playerId, JsonNode? args, CancellationToken ct)
    {
        var score = FunctionArgs.Amount(args);
        if (score < 0 || score > int.MaxValue)
        {
            throw new CloudScriptException("amount must be a score from 0 to 2147483647");
        }
        return db.WriteAsync<JsonNode?>(c =>
        {
            c.Run("UPDATE players SET high_score = MAX(high_score, $s) WHERE id = $id", ("$s", score), ("$id", playerId));
            var best = c.Scalar<long>("SELECT high_score FROM players WHERE id = $id", ("$id", playerId));
            return ResponseData.Of(Name, true, best.ToString(CultureInfo.InvariantCulture));
        }, ct);
    }
}
