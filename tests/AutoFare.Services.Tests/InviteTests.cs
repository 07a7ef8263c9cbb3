using System.Net;
using System.Text.Json.Nodes;
using AutoFare.Services.Backend;

namespace AutoFare.Services.Tests;

/// <summary>Invites counted by the services: once per new account, never for oneself, tier rewards paid once.</summary>
public class InviteTests : ServicesTestBase
{
    static JsonObject From(string inviter) => new() { ["inviter"] = inviter };

    async Task<long> CountAsync(string ticket)
    {
        var (type, success, data) = await backend.ResultAsync(ticket, "getInvites");
        Assert.Equal(("getInvites", true), (type, success));
        return long.Parse(data!.GetValue<string>(), System.Globalization.CultureInfo.InvariantCulture);
    }

    [Fact]
    public async Task A_new_account_counts_once_and_the_inviter_gets_each_tier_once()
    {
        var (inviter, inviterId) = await backend.LoginAsync("inv-host");
        Assert.Equal(0, await CountAsync(inviter));

        // Made in the same second as its inviter: not older than it, so it counts.
        var (friend, _) = await backend.LoginAsync("inv-friend-0");
        Assert.Equal(("acceptInvite", true, Invites.Counted), Flat(await backend.ResultAsync(friend, "acceptInvite", From(inviterId))));
        s.Time.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(1, await CountAsync(inviter));
        Assert.Equal(5, await backend.PointsAsync(inviter));

        // The same device logs in to the same account: a second acceptance changes nothing.
        var (again, _) = await backend.LoginAsync("inv-friend-0");
        Assert.Equal(("acceptInvite", false, "This account was already invited"), Flat(await backend.ResultAsync(again, "acceptInvite", From(inviterId))));
        Assert.Equal(1, await CountAsync(inviter));
        Assert.Equal(5, await backend.PointsAsync(inviter));

        for (var i = 1; i < 10; i++)
        {
            var (f, _) = await backend.LoginAsync("inv-friend-" + i);
            Assert.True((await backend.ResultAsync(f, "acceptInvite", From(inviterId))).Success);
        }
        Assert.Equal(10, await CountAsync(inviter));
        // 5 + 20 + 100: each tier paid once, when its count was reached.
        Assert.Equal(125, await backend.PointsAsync(inviter));
        await backend.LoginAsync("inv-friend-10");
        // Still a new player at the window's end (the tickets of a day ago have expired by then).
        s.Time.Advance(InviteTiers.NewAccountWindow);
        var (f11, _) = await backend.LoginAsync("inv-friend-10");
        inviter = (await backend.LoginAsync("inv-host")).Ticket;
        Assert.True((await backend.ResultAsync(f11, "acceptInvite", From(inviterId))).Success);
        Assert.Equal(11, await CountAsync(inviter));
        Assert.Equal(125, await backend.PointsAsync(inviter));
    }

    public static TheoryData<string, string> Refusals => new()
    {
        { "self", "You cannot invite yourself" },
        { "unknown", "Unknown inviter" },
        { "not-hex", "Unknown inviter" },
        { "old-account", "Only a new player can join with an invite" },
        { "older-than-inviter", "Only a new player can join with an invite" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Invites_that_do_not_count_are_refused_and_change_nothing(string kind, string message)
    {
        var (older, _) = await backend.LoginAsync("ref-older");
        s.Time.Advance(TimeSpan.FromMinutes(5));
        var (host, hostId) = await backend.LoginAsync("ref-host");
        s.Time.Advance(TimeSpan.FromMinutes(1));
        var (ticket, inviter) = kind switch
        {
            "self" => (host, hostId),
            "unknown" => (older, "00112233445566778899aabbccddeeff"),
            "not-hex" => (older, "' OR 1=1 --"),
            "older-than-inviter" => (older, hostId),
            _ => ((await backend.LoginAsync("ref-old")).Ticket, hostId),
        };
        if (kind == "old-account")
        {
            // Made after its inviter, but a day ago: no longer a new player.
            s.Time.Advance(TimeSpan.FromHours(25));
            ticket = (await backend.LoginAsync("ref-old")).Ticket;
        }
        Assert.Equal(("acceptInvite", false, message), Flat(await backend.ResultAsync(ticket, "acceptInvite", From(inviter))));
        host = (await backend.LoginAsync("ref-host")).Ticket;
        older = (await backend.LoginAsync("ref-older")).Ticket;
        Assert.Equal(0, await CountAsync(host));
        Assert.Equal(0, await backend.PointsAsync(host));
        Assert.Equal(0, await CountAsync(older));
    }

    [Fact]
    public async Task The_invite_page_tells_a_friend_without_the_game_how_to_join()
    {
        var (_, id) = await backend.LoginAsync("page-host");
        using var res = await s.Http.GetAsync(s.Running.InvitePageBase + id);
        Assert.Equal(HttpStatusCode.OK, res.StatusCode);
        Assert.Equal("text/html", res.Content.Headers.ContentType!.MediaType);
        var html = await res.Content.ReadAsStringAsync();
        Assert.Contains("A friend invites you to AutoFare", html, StringComparison.Ordinal);
        Assert.Contains("href=\"autofare://invite?from=" + id + "\"", html, StringComparison.Ordinal);

        foreach (var bad in new[] { "00112233445566778899aabbccddeeff", "%3Cscript%3E" })
        {
            using var missing = await s.Http.GetAsync(s.Running.InvitePageBase + bad);
            Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
            Assert.Equal("\"No such invite\"", await missing.Content.ReadAsStringAsync());
        }
    }

    static (string, bool, string) Flat((string Type, bool Success, JsonNode? Data) r) => (r.Type, r.Success, r.Data!.GetValue<string>());
}
