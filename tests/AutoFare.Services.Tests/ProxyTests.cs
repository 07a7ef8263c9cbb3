using System.Net;
using System.Text.Json.Nodes;

namespace AutoFare.Services.Tests;

/// <summary>Behind a reverse proxy: the per-address limits count the client the proxy names, and only a trusted proxy may name one.</summary>
public sealed class ProxyTests
{
    public static TheoryData<bool, string, string, bool> Cases => new()
    {
        // proxy trusted, first client, second client, second one let through
        { true, "203.0.113.1", "203.0.113.2", true },
        { true, "203.0.113.1", "203.0.113.1", false },
        // An untrusted sender's header names nobody: both count as the connection's own address.
        { false, "203.0.113.1", "203.0.113.2", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Logins_are_counted_per_forwarded_client_only_from_a_trusted_proxy(bool trusted, string first, string second, bool secondPasses)
    {
        await using var s = await TestServices.StartAsync(o =>
        {
            o.LoginsPerAddressPerMinute = 2;
            o.TrustedProxies = trusted ? ["127.0.0.1"] : [];
        });
        var backend = new Backend(s);
        Task<(HttpStatusCode Status, JsonNode Body)> Login(string from) => backend.CallAsync("LoginWithCustomID",
            new JsonObject { ["TitleId"] = s.Options.TitleId, ["CustomId"] = "proxied", ["CreateAccount"] = true },
            headers: new Dictionary<string, string> { ["X-Forwarded-For"] = from });

        Assert.Equal(HttpStatusCode.OK, (await Login(first)).Status);
        Assert.Equal(HttpStatusCode.OK, (await Login(first)).Status);
        Assert.Equal(429, (int)(await Login(first)).Status);
        Assert.Equal(secondPasses ? HttpStatusCode.OK : (HttpStatusCode)429, (await Login(second)).Status);
    }
}
