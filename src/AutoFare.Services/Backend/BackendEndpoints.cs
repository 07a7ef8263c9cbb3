using System.Text.Json.Nodes;
using AutoFare.Services.Backend.Functions;
using AutoFare.Services.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;

namespace AutoFare.Services.Backend;

/// <summary>The backend title's client API: POST Client/{Operation} with JSON envelopes.</summary>
internal static class BackendEndpoints
{
    private delegate Task<JsonNode> Operation(IServiceProvider services, BackendCall call, CancellationToken ct);

    private sealed record OperationInfo(IReadOnlySet<string> Fields, bool NeedsTicket, Operation Run, bool Writes = false);

    private static readonly Dictionary<string, OperationInfo> Operations = new(StringComparer.Ordinal)
    {
        ["LoginWithCustomID"] = new(AccountOperations.LoginFields, false, (s, c, _) => s.GetRequiredService<AccountOperations>().LoginWithCustomIdAsync(c)),
        ["GetAccountInfo"] = new(AccountOperations.AccountInfoFields, true, (s, c, _) => s.GetRequiredService<AccountOperations>().GetAccountInfoAsync(c)),
        ["UpdateUserTitleDisplayName"] = new(AccountOperations.DisplayNameFields, true, (s, c, _) => s.GetRequiredService<AccountOperations>().UpdateDisplayNameAsync(c), Writes: true),
        ["UpdatePlayerStatistics"] = new(Statistics.UpdateFields, true, (s, c, _) => s.GetRequiredService<Statistics>().UpdateAsync(c), Writes: true),
        ["GetLeaderboard"] = new(Statistics.LeaderboardFields, true, (s, c, _) => s.GetRequiredService<Statistics>().LeaderboardAsync(c)),
        ["GetLeaderboardAroundPlayer"] = new(Statistics.AroundFields, true, (s, c, _) => s.GetRequiredService<Statistics>().AroundPlayerAsync(c)),
        ["SubmitRide"] = new(Rides.RideVerification.SubmitFields, true, (s, c, ct) => s.GetRequiredService<Rides.RideVerification>().SubmitAsync(c, ct), Writes: true),
        ["GetRideGhost"] = new(Rides.RideVerification.GhostFields, true, (s, c, _) => s.GetRequiredService<Rides.RideVerification>().GhostAsync(c)),
        ["ExecuteCloudScript"] = new(CloudScript.Fields, true, (s, c, ct) => s.GetRequiredService<CloudScript>().ExecuteAsync(c, ct), Writes: true),
    };

    public static RouteGroupBuilder MapBackendTitle(this RouteGroupBuilder group)
    {
        group.MapPost("/Client/{operation}", HandleAsync);
        // Anything else under the title is a clear error in the same envelope, never an empty 404;
        // the server and admin APIs (which could grant currency) are not open to game clients at all.
        group.Map("/{**rest}", (string? rest) => rest?.Split('/')[0] is "Server" or "Admin"
            ? BackendResult.Fail(new BackendError("APINotEnabledForGameClientAccess", 1082, 403, "This API is not open to game clients"))
            : BackendResult.Fail(BackendError.InvalidRequest("Unknown API; use POST Client/{Operation}", 404)));
        return group;
    }

    private static async Task<BackendResult> HandleAsync(string operation, HttpContext http, RequestBody bodies, Players players, RateLimits limits)
    {
        var ct = http.RequestAborted;
        if (!Operations.TryGetValue(operation, out var info))
        {
            return BackendResult.Fail(BackendError.InvalidRequest("Unknown API: Client/" + new string(operation.Where(char.IsLetterOrDigit).Take(60).ToArray()), 404));
        }
        try
        {
            var reading = bodies.ReadJsonAsync(http.Request, requireJsonType: true, ct);
            // Stryker disable once Boolean : ConfigureAwait(true) is the same here: the services have no synchronisation context to come back to
            var body = await reading.ConfigureAwait(false);
            switch (body.Problem)
            {
                case BodyProblem.WrongContentType:
                    return BackendResult.Fail(BackendError.InvalidContentType(body.Message));
                case BodyProblem.TooLarge:
                    return BackendResult.Fail(BackendError.InvalidRequest(body.Message, 413));
                case BodyProblem.Malformed:
                    return BackendResult.Fail(BackendError.InvalidRequest(body.Message));
            }
            if (body.Node is not (null or JsonObject))
            {
                return BackendResult.Fail(BackendError.InvalidRequest("Request body must be a JSON object"));
            }

            // Stryker disable once String : a TCP connection always has a remote address
            var address = http.Connection.RemoteIpAddress?.ToString() ?? "";
            if (!info.NeedsTicket && !limits.TryLogin(address))
            {
                return BackendResult.Fail(RateLimits.Exceeded("logins from this address").Error);
            }
            string? playerId = null;
            if (info.NeedsTicket)
            {
                var ticket = http.Request.Headers["X-Authorization"].ToString();
                // Stryker disable once Equality,Logical,Conditional,Boolean : the bounds only save a look-up: a ticket of another length has no session
                playerId = ticket.Length is > 0 and <= 512 ? await players.PlayerForTicketAsync(ticket).ConfigureAwait(false) : null;
                if (playerId is null)
                {
                    return BackendResult.Fail(BackendError.NotAuthenticated("Must be logged in to call this method"));
                }
            }
            if (info.Writes && !limits.TryWrite(playerId!))
            {
                return BackendResult.Fail(RateLimits.Exceeded("requests from this player").Error);
            }
            var call = new BackendCall(body.Node as JsonObject ?? [], playerId, address);
            call.AllowOnly(info.Fields);
            // Stryker disable once Boolean : ConfigureAwait(true) is the same here: the services have no synchronisation context to come back to
            return BackendResult.Ok(await info.Run(http.RequestServices, call, ct).ConfigureAwait(false));
        }
        catch (BackendException e)
        {
            return BackendResult.Fail(e.Error);
        }
    }
}
