using System.Globalization;
using System.Net;
using System.Text.Json.Nodes;
using AutoFare.Services.Backend.Functions;
using AutoFare.Services.Data;
using AutoFare.Services.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;
using System.Data.Common;
using Microsoft.Extensions.DependencyInjection;

namespace AutoFare.Services.Backend;

/// <summary>The invite rewards: the number of joined friends that opens a tier, and the sats the tier pays the inviter once.</summary>
public static class InviteTiers
{
    public static readonly IReadOnlyList<(int Invites, int Sats)> All = [(1, 5), (3, 20), (10, 100)];

    /// <summary>How long after its creation an account still counts as new and may be counted as invited.</summary>
    public static readonly TimeSpan NewAccountWindow = TimeSpan.FromHours(24);

    /// <summary>The game link that opens the game for the invite of <paramref name="inviterId"/>.</summary>
    public static string GameLink(string inviterId) => "autofare://invite?from=" + Uri.EscapeDataString(inviterId);

    /// <summary>Player ids are hexadecimal; anything else in a link is not an id.</summary>
    public static bool IsPlayerId(string id) => id.Length is > 0 and <= 64 && id.All(Uri.IsHexDigit);
}

/// <summary>
/// Invites: a new account opened from a friend's link counts once for that friend, never for itself
/// and never twice for one account (one account per device); tier rewards are paid here, once each.
/// </summary>
internal sealed class Invites(Db db, ServiceClock clock)
{
    public const string Counted = "Invite counted";

    public Task<(bool Ok, string Message)> AcceptAsync(string inviteeId, string inviterId) => db.WriteAsync(c =>
    {
        if (!InviteTiers.IsPlayerId(inviterId)) return (false, "Unknown inviter");
        if (string.Equals(inviteeId, inviterId, StringComparison.OrdinalIgnoreCase)) return (false, "You cannot invite yourself");
        var inviterCreated = c.Scalar<long?>("SELECT created FROM players WHERE id = $id", ("$id", inviterId));
        if (inviterCreated is null) return (false, "Unknown inviter");
        var invitee = Players.Get(c, inviteeId);
        if (c.Scalar<long?>("SELECT created FROM invites WHERE invitee_id = $id", ("$id", inviteeId)) is not null) return (false, "This account was already invited");
        var now = clock.UnixSeconds;
        // Only a new account joins through an invite; an older one, or one older than its inviter, does not.
        if (now - invitee.Created > (long)InviteTiers.NewAccountWindow.TotalSeconds || invitee.Created < inviterCreated) return (false, "Only a new player can join with an invite");
        // Two acceptances racing for one account: the second inserts nothing and is refused.
        if (c.Run("INSERT INTO invites (invitee_id, inviter_id, created) VALUES ($e, $r, $now) ON CONFLICT DO NOTHING", ("$e", inviteeId), ("$r", inviterId), ("$now", now)) == 0)
            return (false, "This account was already invited");
        var count = Count(c, inviterId);
        foreach (var (invites, sats) in InviteTiers.All.Where(t => t.Invites <= count))
        {
            var granted = c.Run("INSERT INTO invite_rewards (inviter_id, tier, sats, created) VALUES ($r, $t, $s, $now) ON CONFLICT DO NOTHING",
                ("$r", inviterId), ("$t", invites), ("$s", sats), ("$now", now));
            if (granted == 1) c.Run("UPDATE players SET points = points + $s WHERE id = $r", ("$s", sats), ("$r", inviterId));
        }
        return (true, Counted);
    });

    public Task<long> CountAsync(string inviterId) => db.ReadAsync(c => Count(c, inviterId));

    public Task<bool> ExistsAsync(string playerId) =>
        db.ReadAsync(c => c.Scalar<string>("SELECT id FROM players WHERE id = $id", ("$id", playerId)) is not null);

    static long Count(DbConnection c, string inviterId) =>
        c.Scalar<long>("SELECT COUNT(*) FROM invites WHERE inviter_id = $r", ("$r", inviterId));
}

/// <summary>"acceptInvite" {inviter}: counts the caller as invited by the given player.</summary>
internal sealed class AcceptInviteFunction(Invites invites) : ICloudFunction
{
    public string Name => "acceptInvite";

    public async Task<JsonNode?> RunAsync(string playerId, JsonNode? args, CancellationToken ct)
    {
        var inviter = FunctionArgs.Strings(args, "inviter")["inviter"];
        // Stryker disable once Boolean : ConfigureAwait(true) is the same here: the services have no synchronisation context to come back to
        var (ok, message) = await invites.AcceptAsync(playerId, inviter).ConfigureAwait(false);
        return ResponseData.Of(Name, ok, message);
    }
}

/// <summary>"getInvites": how many friends joined with the caller's invite, as decimal text.</summary>
internal sealed class GetInvitesFunction(Invites invites) : ICloudFunction
{
    public string Name => "getInvites";

    public async Task<JsonNode?> RunAsync(string playerId, JsonNode? args, CancellationToken ct)
    {
        FunctionArgs.None(args);
        // Stryker disable once Boolean : ConfigureAwait(true) is the same here: the services have no synchronisation context to come back to
        var count = await invites.CountAsync(playerId).ConfigureAwait(false);
        return ResponseData.Of(Name, true, count.ToString(CultureInfo.InvariantCulture));
    }
}

/// <summary>The invite's web page: what a friend without the game reads, with the link that opens it.</summary>
internal static class InvitePage
{
    public const string Path = "invite/";

    public static IServiceCollection AddInvites(this IServiceCollection services)
    {
        services.AddSingleton<Invites>();
        services.AddSingleton<ICloudFunction, AcceptInviteFunction>();
        services.AddSingleton<ICloudFunction, GetInvitesFunction>();
        return services;
    }

    public static RouteGroupBuilder MapInvitePage(this RouteGroupBuilder group)
    {
        group.MapGet("/{id}", PageAsync);
        return group;
    }

    static async Task<Results<ContentHttpResult, NotFound<string>>> PageAsync(string id, Invites invites)
    {
        if (!InviteTiers.IsPlayerId(id) || !await invites.ExistsAsync(id).ConfigureAwait(false)) return TypedResults.NotFound("No such invite");
        var link = WebUtility.HtmlEncode(InviteTiers.GameLink(id));
        var html = $$"""
            <!doctype html>
            <html lang="en"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1">
            <title>You are invited to AutoFare</title>
            <style>
            body { margin: 0; font-family: sans-serif; background: #1d2333; color: #fff4e0; display: flex; justify-content: center; }
            main { max-width: 36em; margin: 3em 1em; padding: 2em; background: #2a3147; border-radius: 1.5em; }
            h1 { color: #ffc629; margin-top: 0; }
            a.play { display: inline-block; padding: 0.8em 1.6em; background: #3fbf5f; color: #fff; border-radius: 2em; text-decoration: none; font-weight: bold; }
            code { background: #1d2333; padding: 0.2em 0.4em; border-radius: 0.4em; word-break: break-all; }
            </style></head><body><main>
            <h1>A friend invites you to AutoFare</h1>
            <p>AutoFare is a driving game: take passengers across a small city in a three-wheeled taxi before the clock runs out, earn fares and sats, and buy new vehicles.</p>
            <p>Already have the game? Open it with your friend's invite:</p>
            <p><a class="play" href="{{link}}">Open AutoFare</a></p>
            <p>Or start AutoFare with this link: <code>{{link}}</code></p>
            <p>Your friend is counted when you sign in for the first time with the invite. Each new player counts once.</p>
            </main></body></html>
            """;
        return TypedResults.Content(html, "text/html; charset=utf-8");
    }
}
