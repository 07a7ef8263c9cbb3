using System.Text;
using System.Text.Json.Nodes;
using AutoFare.Services.Rides;
using AutoFare.Tests.Shared;

namespace AutoFare.Services.Tests;

/// <summary>
/// "GetRideGhost" on the services' own, with a stand-in simulator: a "recording" is the text
/// "player|outcome|reproduced|time left", driven again as it says.
/// </summary>
public class RideGhostTests : ServicesTestBase
{
    sealed class StandIn : IRideSimulator
    {
        public SimulatedRide Simulate(byte[] recording)
        {
            var p = Encoding.UTF8.GetString(recording).Split('|');
            if (p.Length < 4) return new SimulatedRide(false, "", "", 0, 0, 0, "The recording cannot be read");
            return new SimulatedRide(p[2] == "yes", p[0], p[1], float.Parse(p[3], System.Globalization.CultureInfo.InvariantCulture), 500, 1,
                p[2] == "yes" ? null : "The recording does not reproduce its result");
        }
    }

    protected override void Configure(ServicesOptions o)
    {
        o.VerifyRides = true;
        o.RideSimulator = new StandIn();
        o.RideGhostMaxBytes = 100;
    }

    async Task Submit(string ticket, string text) =>
        Assert.Equal(System.Net.HttpStatusCode.OK, (await backend.CallAsync("SubmitRide", new JsonObject { ["Recording"] = Convert.ToBase64String(Encoding.UTF8.GetBytes(text)) }, ticket)).Status);

    async Task<JsonNode> Ghost(string? ticket, int episode = 1)
    {
        var (status, body) = await backend.CallAsync("GetRideGhost", new JsonObject { ["Episode"] = episode }, ticket);
        Assert.Equal(ticket is null ? System.Net.HttpStatusCode.Unauthorized : System.Net.HttpStatusCode.OK, status);
        return body["data"]!;
    }

    [Fact]
    public async Task The_ghost_is_the_episodes_best_verified_completed_ride_of_a_bounded_size()
    {
        var (reader, _) = await backend.LoginAsync("ghost-reader-" + Guid.NewGuid());
        Assert.False((await Ghost(reader))["Found"]!.GetValue<bool>());

        var (first, firstId) = await backend.LoginAsync("ghost-first-" + Guid.NewGuid());
        var (second, secondId) = await backend.LoginAsync("ghost-second-" + Guid.NewGuid());
        // Refused, unfinished and oversized rides are never a ghost, whatever they claim.
        await Submit(second, secondId + "|Completed|no|99");
        await Submit(second, secondId + "|TimeUp|yes|98");
        await Submit(second, secondId + "|Completed|yes|97|" + new string('x', 100));
        await Submit(first, firstId + "|Completed|yes|40.5");
        await Submit(second, secondId + "|Completed|yes|60.25");
        await Submit(first, firstId + "|Completed|yes|60.25");

        var data = await Ghost(reader);
        Assert.True(data["Found"]!.GetValue<bool>());
        // The most time left leads; of equal ones, the earlier ride.
        Assert.Equal(secondId, data["PlayFabId"]!.GetValue<string>());
        Assert.Equal(secondId + "|Completed|yes|60.25", Encoding.UTF8.GetString(Convert.FromBase64String(data["Recording"]!.GetValue<string>())));
        Assert.Equal(60.25, data["TimeLeft"]!.GetValue<double>());
        Assert.Equal(500, data["Fares"]!.GetValue<int>());

        Assert.False((await Ghost(reader, episode: 2))["Found"]!.GetValue<bool>());
        await Ghost(null);
    }
}
