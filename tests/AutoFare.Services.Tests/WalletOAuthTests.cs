using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;

namespace AutoFare.Services.Tests;

/// <summary>The wallet's sign-in as a standard OAuth 2 client library speaks it: form posts, HTTP Basic, metadata.</summary>
public class WalletOAuthTests : ServicesTestBase
{
    private Uri TokenUri => new(s.Running.WalletBase, "v1/oauth2/token");

    private async Task<(string Code, string Verifier)> CodeAsync(string gamertag)
    {
        var (verifier, challenge) = WalletFlow.NewPkce();
        var back = await WalletFlow.SignInAsync(s, challenge, "st-" + gamertag, gamertag, gamertag + "@example.com");
        return (WalletFlow.Query(back, "code")!, verifier);
    }

    private static string Basic(string id, string secret) =>
        Convert.ToBase64String(Encoding.UTF8.GetBytes(Uri.EscapeDataString(id) + ":" + Uri.EscapeDataString(secret)));

    private async Task<(HttpStatusCode Status, JsonNode Body, HttpResponseHeaders Headers)> FormAsync(Dictionary<string, string> form, string? authorization = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, TokenUri) { Content = new FormUrlEncodedContent(form) };
        if (authorization is not null)
        {
            request.Headers.TryAddWithoutValidation("Authorization", authorization);
        }
        var response = await s.Http.SendAsync(request);
        return (response.StatusCode, JsonNode.Parse(await response.Content.ReadAsStringAsync())!, response.Headers);
    }

    private Dictionary<string, string> CodeForm(string code, string verifier, bool withSecret) => new()
    {
        ["grant_type"] = "authorization_code",
        ["code"] = code,
        ["redirect_uri"] = WalletFlow.LoopbackRedirect,
        ["code_verifier"] = verifier,
        ["client_id"] = s.Options.WalletClientId,
        [withSecret ? "client_secret" : "unused"] = s.Options.WalletClientSecret,
    };

    private async Task<HttpStatusCode> UserStatusAsync(string token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(s.Running.WalletBase, "v1/oauth2/user"));
        request.Headers.Add("usertoken", token);
        request.Headers.Add("apikey", s.Options.WalletApiKey);
        using var response = await s.Http.SendAsync(request);
        return response.StatusCode;
    }

    [Fact]
    public async Task Reusing_a_code_revokes_the_whole_family_refreshed_tokens_included()
    {
        var (code, verifier) = await CodeAsync("family");
        var (_, first, _) = await FormAsync(CodeForm(code, verifier, withSecret: true));
        var (refreshed, second, _) = await FormAsync(new Dictionary<string, string>
        {
            ["grant_type"] = "refresh_token",
            ["refresh_token"] = first["refresh_token"]!.GetValue<string>(),
            ["client_id"] = s.Options.WalletClientId,
            ["client_secret"] = s.Options.WalletClientSecret,
        });
        Assert.Equal(HttpStatusCode.OK, refreshed);
        var access = second["access_token"]!.GetValue<string>();
        Assert.Equal(HttpStatusCode.OK, await UserStatusAsync(access));

        var (reused, error, _) = await FormAsync(CodeForm(code, verifier, withSecret: true));
        Assert.Equal((HttpStatusCode.BadRequest, "invalid_grant"), (reused, error["error"]!.GetValue<string>()));
        Assert.Equal(HttpStatusCode.Unauthorized, await UserStatusAsync(first["access_token"]!.GetValue<string>()));
        Assert.Equal(HttpStatusCode.Unauthorized, await UserStatusAsync(access));
        var (refreshAgain, refreshError, _) = await FormAsync(new Dictionary<string, string>
        {
            ["grant_type"] = "refresh_token",
            ["refresh_token"] = second["refresh_token"]!.GetValue<string>(),
            ["client_id"] = s.Options.WalletClientId,
            ["client_secret"] = s.Options.WalletClientSecret,
        });
        Assert.Equal((HttpStatusCode.BadRequest, "invalid_grant"), (refreshAgain, refreshError["error"]!.GetValue<string>()));
    }

    public static TheoryData<string, int, string?, bool> ClientAuthentication => new()
    {
        // how the client authenticates, HTTP status, OAuth error (null: tokens), WWW-Authenticate sent
        { "basic", 200, null, false },
        { "body", 200, null, false },
        { "basic-wrong-secret", 401, "invalid_client", true },
        { "basic-not-base64", 401, "invalid_client", true },
        { "body-wrong-secret", 401, "invalid_client", false },
        { "basic-and-body", 400, "invalid_request", false },
        { "none", 401, "invalid_client", false },
    };

    [Theory]
    [MemberData(nameof(ClientAuthentication))]
    public async Task The_token_endpoint_accepts_http_basic_and_never_lets_an_answer_be_cached(string how, int status, string? error, bool challenge)
    {
        var (code, verifier) = await CodeAsync("auth_" + how.Replace('-', '_'));
        var id = s.Options.WalletClientId;
        var (form, authorization) = how switch
        {
            "basic" => (CodeForm(code, verifier, withSecret: false), "Basic " + Basic(id, s.Options.WalletClientSecret)),
            "body" => (CodeForm(code, verifier, withSecret: true), null),
            "basic-wrong-secret" => (CodeForm(code, verifier, withSecret: false), "Basic " + Basic(id, "guess")),
            "basic-not-base64" => (CodeForm(code, verifier, withSecret: false), "Basic %%%"),
            "body-wrong-secret" => (CodeForm(code, verifier, withSecret: true), (string?)null),
            "basic-and-body" => (CodeForm(code, verifier, withSecret: true), "Basic " + Basic(id, s.Options.WalletClientSecret)),
            _ => (CodeForm(code, verifier, withSecret: false), null),
        };
        if (how == "body-wrong-secret")
        {
            form["client_secret"] = "guess";
        }
        var (http, body, headers) = await FormAsync(form, authorization);
        Assert.Equal(status, (int)http);
        Assert.Equal(error, body["error"]?.GetValue<string>());
        Assert.Equal(error is null, body["access_token"] is not null);
        Assert.Equal(challenge, headers.WwwAuthenticate.Any(h => h.Scheme == "Basic"));
        Assert.Contains("no-store", headers.CacheControl?.ToString() ?? "", StringComparison.Ordinal);
        Assert.Contains(headers.Pragma, p => p.Name == "no-cache");
    }

    public static TheoryData<string, string?, string> AuthorizeErrors => new()
    {
        // response_type (null: left out), state (null: left out), error in the redirect
        { null!, "s-1", "invalid_request" },
        { null!, null, "invalid_request" },
        { "token", "s-2", "unsupported_response_type" },
        { "token", null, "unsupported_response_type" },
    };

    [Theory]
    [MemberData(nameof(AuthorizeErrors))]
    public async Task Authorize_errors_name_the_fault_and_carry_the_state_only_when_one_was_sent(string? responseType, string? state, string error)
    {
        var query = "redirect_uri=" + Uri.EscapeDataString(WalletFlow.LoopbackRedirect) + "&scope=user&client_id=" + s.Options.WalletClientId +
            "&code_challenge=" + WalletFlow.NewPkce().Challenge + "&code_challenge_method=S256" +
            (responseType is null ? "" : "&response_type=" + responseType) + (state is null ? "" : "&state=" + state);
        using var response = await s.Http.GetAsync(new Uri(s.Running.WalletBase, "v0/oauth2/authorize?" + query));
        Assert.Equal(HttpStatusCode.Redirect, response.StatusCode);
        var location = response.Headers.Location!;
        Assert.Equal(error, WalletFlow.Query(location, "error"));
        Assert.Equal(state, WalletFlow.Query(location, "state"));
        Assert.Equal(state is not null, location.Query.Contains("state=", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_sign_in_without_state_redirects_the_code_without_a_state()
    {
        var (_, challenge) = WalletFlow.NewPkce();
        var page = await s.Http.GetStringAsync(new Uri(WalletFlow.AuthorizeUri(s, challenge, "x").ToString().Replace("&state=x", "", StringComparison.Ordinal)));
        Assert.Contains("name=\"request\"", page, StringComparison.Ordinal);
        var requestId = System.Text.RegularExpressions.Regex.Match(page, "name=\"request\" value=\"([^\"]+)\"").Groups[1].Value;
        using var signIn = await s.Http.PostAsync(new Uri(s.Running.WalletBase, "v0/oauth2/authorize"),
            new FormUrlEncodedContent(new Dictionary<string, string> { ["request"] = requestId, ["gamertag"] = "nostate", ["email"] = "nostate@example.com" }));
        using var decision = await s.Http.PostAsync(new Uri(s.Running.WalletBase, "v0/oauth2/approve"),
            new FormUrlEncodedContent(new Dictionary<string, string> { ["request"] = requestId, ["decision"] = "approve" }));
        var location = decision.Headers.Location!;
        Assert.NotNull(WalletFlow.Query(location, "code"));
        Assert.DoesNotContain("state", location.Query, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(".well-known/oauth-authorization-server")]
    [InlineData(".well-known/oauth-authorization-server/wallet")]
    [InlineData("wallet/.well-known/oauth-authorization-server")]
    public async Task The_authorization_server_metadata_names_endpoints_that_answer(string path)
    {
        using var response = await s.Http.GetAsync(new Uri(s.Running.BaseAddress, path));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var meta = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
        Assert.Equal(new Uri(s.Running.WalletBase.ToString().TrimEnd('/')).ToString().TrimEnd('/'), meta["issuer"]!.GetValue<string>());
        Assert.Equal(TokenUri.ToString(), meta["token_endpoint"]!.GetValue<string>());
        Assert.Contains("S256", meta["code_challenge_methods_supported"]!.AsArray().Select(n => n!.GetValue<string>()));
        Assert.Contains("client_secret_basic", meta["token_endpoint_auth_methods_supported"]!.AsArray().Select(n => n!.GetValue<string>()));
        using var authorize = await s.Http.GetAsync(meta["authorization_endpoint"]!.GetValue<string>() + "?client_id=" + s.Options.WalletClientId);
        // Reached the sign-in endpoint (an error page for an incomplete request, not a 404).
        Assert.Equal(HttpStatusCode.BadRequest, authorize.StatusCode);
        Assert.Contains("redirect_uri", await authorize.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }
}
