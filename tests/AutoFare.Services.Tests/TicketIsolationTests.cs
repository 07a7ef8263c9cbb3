using System.Net;
using System.Text.Json.Nodes;

namespace AutoFare.Services.Tests;

public class TicketIsolationTests : ServicesTestBase
{
    [Fact]
    public async Task A_ticket_reaches_only_its_own_player()
    {
        var (ticketA, idA) = await backend.LoginAsync("iso-a");
        var (ticketB, idB) = await backend.LoginAsync("iso-b");
        await backend.AddPointsAsync(ticketA, 7);

        Assert.Equal(7, await backend.PointsAsync(ticketA));
        Assert.Equal(0, await backend.PointsAsync(ticketB));
        var (_, infoB) = await backend.CallAsync("GetAccountInfo", new JsonObject(), ticketB);
        Assert.Equal(idB, infoB["data"]!["AccountInfo"]!["PlayFabId"]!.GetValue<string>());

        // Naming the other player does not lend their account.
        var (http, other) = await backend.CallAsync("GetAccountInfo", new JsonObject { ["PlayFabId"] = idA }, ticketB);
        Assert.Equal(HttpStatusCode.Forbidden, http);
        BackendEnvelopeTests.AssertError(other, 403, "NotAuthorized", 1089);
        var (_, around) = await backend.CallAsync("GetLeaderboardAroundPlayer", new JsonObject { ["StatisticName"] = "PlayerScore", ["PlayFabId"] = idA }, ticketB);
        BackendEnvelopeTests.AssertError(around, 403, "NotAuthorized", 1089);
    }

    [Fact]
    public async Task Tickets_expire_and_a_forged_one_is_refused()
    {
        var (ticket, _) = await backend.LoginAsync("iso-expire");
        var (_, ok) = await backend.CallAsync("GetAccountInfo", new JsonObject(), ticket);
        Assert.Equal(200, ok["code"]!.GetValue<int>());

        var (_, forged) = await backend.CallAsync("GetAccountInfo", new JsonObject(), ticket[..^2] + "xx");
        BackendEnvelopeTests.AssertError(forged, 401, "NotAuthenticated", 1074);

        // Valid to the last second of its hours, and not at their end.
        s.Time.Advance(TimeSpan.FromHours(s.Options.SessionHours) - TimeSpan.FromSeconds(1));
        (_, ok) = await backend.CallAsync("GetAccountInfo", new JsonObject(), ticket);
        Assert.Equal(200, ok["code"]!.GetValue<int>());
        s.Time.Advance(TimeSpan.FromSeconds(1));
        var (_, expired) = await backend.CallAsync("GetAccountInfo", new JsonObject(), ticket);
        BackendEnvelopeTests.AssertError(expired, 401, "NotAuthenticated", 1074);
    }
}
