using System.Net;
using System.Text.Json.Nodes;

namespace AutoFare.Services.Tests;

/// <summary>
/// A thin client of the backend title as the game's client would use it; on several instances it
/// spreads its calls over them unless pinned to one.
/// </summary>
public sealed class Backend(TestServices services, int? instance = null)
{
    public TestServices Services { get; } = services;

    public Task<(HttpStatusCode Status, JsonNode Body)> CallAsync(string operation, JsonNode? body, string? ticket = null, IDictionary<string, string>? headers = null)
    {
        var all = new Dictionary<string, string>(headers ?? new Dictionary<string, string>());
        if (ticket is not null)
        {
            all["X-Authorization"] = ticket;
        }
        // On several instances each call may land on any of them, as behind a load balancer.
        var target = instance is { } i ? Services.Instances[i] : Services.Next();
        return Services.PostJsonAsync(new Uri(target.BackendBase, "Client/" + operation), body?.ToJsonString() ?? "{}", headers: all);
    }

    /// <summary>Logs a device in, creating its account, and answers the session ticket and player id.</summary>
    public async Task<(string Ticket, string PlayerId)> LoginAsync(string customId)
    {
        var (status, body) = await CallAsync("LoginWithCustomID", new JsonObject
        {
            ["TitleId"] = Services.Options.TitleId,
            ["CustomId"] = customId,
            ["CreateAccount"] = true,
            ["InfoRequestParameters"] = new JsonObject { ["GetUserVirtualCurrency"] = true },
        });
        Assert.Equal(HttpStatusCode.OK, status);
        return (body["data"]!["SessionTicket"]!.GetValue<string>(), body["data"]!["PlayFabId"]!.GetValue<string>());
    }

    /// <summary>Runs a server function; answers the whole data member of the envelope.</summary>
    public async Task<JsonNode> RunAsync(string ticket, string function, JsonNode? args = null)
    {
        var body = new JsonObject { ["FunctionName"] = function, ["GeneratePlayStreamEvent"] = true };
        if (args is not null)
        {
            body["FunctionParameter"] = args;
        }
        var (status, reply) = await CallAsync("ExecuteCloudScript", body, ticket);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(200, reply["code"]!.GetValue<int>());
        return reply["data"]!;
    }

    /// <summary>The function's ResponseData, failing the test when the function itself raised an error.</summary>
    public async Task<(string Type, bool Success, JsonNode? Data)> ResultAsync(string ticket, string function, JsonNode? args = null)
    {
        var data = await RunAsync(ticket, function, args);
        Assert.Null(data["Error"]);
        var result = data["FunctionResult"]!;
        return (result["type"]!.GetValue<string>(), result["success"]!.GetValue<bool>(), result["data"]);
    }

    public async Task<long> PointsAsync(string ticket) =>
        long.Parse((await ResultAsync(ticket, "getPoints")).Data!.GetValue<string>(), System.Globalization.CultureInfo.InvariantCulture);

    public async Task<long> RedeemedAsync(string ticket) =>
        long.Parse((await ResultAsync(ticket, "getsatRedeemed")).Data!.GetValue<string>(), System.Globalization.CultureInfo.InvariantCulture);

    public async Task AddPointsAsync(string ticket, long total)
    {
        var max = Services.Options.AddPointMaxPerCall;
        for (var left = total; left > 0; left -= max)
        {
            var (_, success, _) = await ResultAsync(ticket, "addPoint", new JsonObject { ["amount"] = Math.Min(left, max) });
            Assert.True(success);
        }
    }

    public static JsonObject Amount(long amount) => new() { ["amount"] = amount };
}
