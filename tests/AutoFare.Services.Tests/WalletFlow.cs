using System.Net;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace AutoFare.Services.Tests;

/// <summary>Walks the wallet sign-in over HTTP the way the browser does, and links wallets through "getUserData".</summary>
public static partial class WalletFlow
{
    public const string LoopbackRedirect = "http://127.0.0.1:48213/zbd/callback";

    [GeneratedRegex("name=\"request\" value=\"([^\"]+)\"")]
    private static partial Regex RequestField();

    public static (string Verifier, string Challenge) NewPkce()
    {
        var verifier = Base64Url(RandomNumberGenerator.GetBytes(32));
        return (verifier, Base64Url(SHA256.HashData(System.Text.Encoding.ASCII.GetBytes(verifier))));
    }

    public static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public static Uri AuthorizeUri(TestServices s, string challenge, string state, string redirect = LoopbackRedirect, string? clientId = null, string method = "S256") =>
        new(s.Next().WalletBase, "v0/oauth2/authorize?redirect_uri=" + Uri.EscapeDataString(redirect) + "&scope=user&client_id=" +
            Uri.EscapeDataString(clientId ?? s.Options.WalletClientId) + "&response_type=code&code_challenge=" + challenge +
            "&code_challenge_method=" + method + "&state=" + Uri.EscapeDataString(state));

    /// <summary>Signs in (or creates) the wallet and approves; answers the redirect address the browser is sent to.</summary>
    public static async Task<Uri> SignInAsync(TestServices s, string challenge, string state, string gamertag, string email, string redirect = LoopbackRedirect, bool approve = true)
    {
        var page = await s.Http.GetStringAsync(AuthorizeUri(s, challenge, state, redirect));
        var requestId = RequestField().Match(page).Groups[1].Value;
        Assert.NotEmpty(requestId);
        using var signIn = await s.Http.PostAsync(new Uri(s.Next().WalletBase, "v0/oauth2/authorize"),
            new FormUrlEncodedContent(new Dictionary<string, string> { ["request"] = requestId, ["gamertag"] = gamertag, ["email"] = email }));
        var approvePage = await signIn.Content.ReadAsStringAsync();
        Assert.Contains("approve", approvePage, StringComparison.Ordinal);
        using var decision = await s.Http.PostAsync(new Uri(s.Next().WalletBase, "v0/oauth2/approve"),
            new FormUrlEncodedContent(new Dictionary<string, string> { ["request"] = requestId, ["decision"] = approve ? "approve" : "deny" }));
        Assert.Equal(HttpStatusCode.Redirect, decision.StatusCode);
        return decision.Headers.Location!;
    }

    public static string? Query(Uri uri, string name)
    {
        foreach (var pair in uri.Query.TrimStart('?').Split('&'))
        {
            var eq = pair.IndexOf('=', StringComparison.Ordinal);
            if (eq > 0 && pair[..eq] == name)
            {
                return Uri.UnescapeDataString(pair[(eq + 1)..]);
            }
        }
        return null;
    }

    public static JsonObject ExchangeArgs(TestServices s, string code, string verifier, string redirect = LoopbackRedirect) => new()
    {
        ["client_id"] = s.Options.WalletClientId,
        ["code_verifier"] = verifier,
        ["grant_type"] = "authorization_code",
        ["redirect_uri"] = redirect,
        ["code"] = code,
    };

    /// <summary>The whole login: sign in, approve, and hand code and verifier to "getUserData".</summary>
    public static async Task<(string Type, bool Success, JsonNode? Data)> LinkAsync(Backend backend, string ticket, string gamertag, string email)
    {
        var s = backend.Services;
        var (verifier, challenge) = NewPkce();
        var state = Guid.NewGuid().ToString();
        var back = await SignInAsync(s, challenge, state, gamertag, email);
        Assert.Equal(state, Query(back, "state"));
        return await backend.ResultAsync(ticket, "getUserData", ExchangeArgs(s, Query(back, "code")!, verifier));
    }
}
