using System.Text.Json.Nodes;
using AutoFare.Services.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;

namespace AutoFare.Services.WorldTime;

internal static class WorldTimeEndpoints
{
    public static RouteGroupBuilder MapWorldTime(this RouteGroupBuilder group)
    {
        group.MapGet("/api/ip", Now);
        return group;
    }

    private static Ok<JsonObject> Now(HttpContext http, ServiceClock clock)
    {
        var ip = http.Connection.RemoteIpAddress;
        var text = ip is null ? "" : (ip.IsIPv4MappedToIPv6 ? ip.MapToIPv4() : ip).ToString();
        http.Response.Headers.CacheControl = "no-store";
        return TypedResults.Ok(WorldTimeReply.For(clock.UtcNow, clock.Zone, text));
    }
}
