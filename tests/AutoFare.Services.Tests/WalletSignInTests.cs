using System.Net;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using AutoFare.Services.Wallet;

namespace AutoFare.Services.Tests;

public class WalletSignInTests : ServicesTestBase
{
    [Fact]
    public void The_challenge_of_the_RFC_7636_reference_verifier_is_the_reference_challenge()
    {
        Assert.Equal("E9Melhoa2OwvFrEMTJguCHaoeK1t8URWbuGJSstw-cM", Pkce.Challenge("dBjftJeZ4CVP-mB92K27uhbUJU1p1r_wW1gFWFOEjXk"));
        Assert.True(Pkce.Matches("dBjftJeZ4CVP-mB92K27uhbUJU1p1r_wW1gFWFOEjXk", "E9Melhoa2OwvFrEMTJguCHaoeK1t8URWbuGJSstw-cM"));
        Assert.False(Pkce.Matches("dBjftJeZ4CVP-mB92K27uhbUJU1p1r_wW1gFWFOEjXK", "E9Melhoa2OwvFrEMTJguCHaoeK1t8URWbuGJSstw-cM"));
    }

    [Fact]
    public async Task The_full_sign_in_links_the_wallet_and_returns_its_email_and_gamer_tag()
    {
        var (ticket, _) = await backend.LoginAsync("si-full");
        var (verifier, challenge) = WalletFlow.NewPkce();
        var state = Guid.NewGuid().ToString();
        var back = await WalletFlow.SignInAsync(s, challenge, state, "Speedy_Auto", "speedy@example.com");

        Assert.Equal("127.0.0.1", back.Host);
        Assert.Equal(48213, back.Port);
        Assert.Equal("/zbd/callback", back.AbsolutePath);
        Assert.Equal(state, WalletFlow.Query(back, "state"));
        var code = WalletFlow.Query(back, "code")!;

        var (type, success, data) = await backend.ResultAsync(ticket, "getUserData", WalletFlow.ExchangeArgs(s, code, verifier));
        Assert.Equal(("getUserData", true), (type, success));
        Assert.Equal("speedy@example.com", data!["email"]!.GetValue<string>());
        Assert.Equal("Speedy_Auto", data["gamertag"]!.GetValue<string>());

        await backend.AddPointsAsync(ticket, 5);
        Assert.True((await backend.ResultAsync(ticket, "withdraw", Backend.Amount(5))).Success);
    }

    [Fact]
    public async Task A_wrong_verifier_links_nothing()
    {
        var (ticket, _) = await backend.LoginAsync("si-wrong-verifier");
        var (_, challenge) = WalletFlow.NewPkce();
        var (otherVerifier, _) = WalletFlow.NewPkce();
        var back = await WalletFlow.SignInAsync(s, challenge, "s1", "wrongv", "wrongv@example.com");
        var result = (await backend.RunAsync(ticket, "getUserData", WalletFlow.ExchangeArgs(s, WalletFlow.Query(back, "code")!, otherVerifier)))["FunctionResult"]!;
        Assert.Equal((false, "The wallet login could not be completed"), (result["success"]!.GetValue<bool>(), result["message"]!.GetValue<string>()));
        Assert.Equal("", result["data"]!["gamertag"]!.GetValue<string>());
        await backend.AddPointsAsync(ticket, 5);
        Assert.Equal("please login with ZEBEDEE", (await backend.ResultAsync(ticket, "withdraw", Backend.Amount(5))).Data!.GetValue<string>());
    }

    public static TheoryData<string, string, string> BadExchanges => new()
    {
        // argument, its value, the message of the refusal
        { "grant_type", "refresh_token", "grant_type must be authorization_code" },
        { "client_id", "another-client", "unknown client_id" },
        { "code_verifier", "", "code, code_verifier and redirect_uri are required" },
        { "redirect_uri", "", "code, code_verifier and redirect_uri are required" },
        { "code", "", "code, code_verifier and redirect_uri are required" },
    };

    [Theory]
    [MemberData(nameof(BadExchanges))]
    public async Task GetUserData_with_a_wrong_argument_links_nothing_even_with_a_good_code(string name, string value, string message)
    {
        var (ticket, _) = await backend.LoginAsync("si-bad-" + name);
        var (verifier, challenge) = WalletFlow.NewPkce();
        var back = await WalletFlow.SignInAsync(s, challenge, "sb", "bad" + name.Replace("_", "", StringComparison.Ordinal), name + "@example.com");
        var args = WalletFlow.ExchangeArgs(s, WalletFlow.Query(back, "code")!, verifier);
        args[name] = value;
        var result = (await backend.RunAsync(ticket, "getUserData", args))["FunctionResult"]!;
        Assert.Equal(("getUserData", false, message), (result["type"]!.GetValue<string>(), result["success"]!.GetValue<bool>(), result["message"]!.GetValue<string>()));
        // The game reads both whatever success says.
        Assert.Equal(("", ""), (result["data"]!["email"]!.GetValue<string>(), result["data"]!["gamertag"]!.GetValue<string>()));
        await backend.AddPointsAsync(ticket, 5);
        Assert.Equal("please login with ZEBEDEE", (await backend.ResultAsync(ticket, "withdraw", Backend.Amount(5))).Data!.GetValue<string>());
    }

    [Fact]
    public async Task A_code_works_once_and_its_reuse_revokes_the_tokens_it_gave()
    {
        var (verifier, challenge) = WalletFlow.NewPkce();
        var back = await WalletFlow.SignInAsync(s, challenge, "s2", "reuse", "reuse@example.com");
        var code = WalletFlow.Query(back, "code")!;
        var (status, first) = await TokenAsync(code, verifier);
        Assert.Equal(HttpStatusCode.OK, status);
        var access = first["access_token"]!.GetValue<string>();
        Assert.Equal(HttpStatusCode.OK, (await UserAsync(access)).Status);

        var (again, error) = await TokenAsync(code, verifier);
        Assert.Equal(HttpStatusCode.BadRequest, again);
        Assert.Equal("invalid_grant", error["error"]!.GetValue<string>());
        Assert.Equal(HttpStatusCode.Unauthorized, (await UserAsync(access)).Status);
    }

    [Fact]
    public async Task A_code_expires_after_its_short_lifetime()
    {
        var (verifier, challenge) = WalletFlow.NewPkce();
        var back = await WalletFlow.SignInAsync(s, challenge, "s3", "slowpoke", "slow@example.com");
        s.Time.Advance(TimeSpan.FromSeconds(s.Options.WalletCodeLifetimeSeconds + 1));
        var (status, error) = await TokenAsync(WalletFlow.Query(back, "code")!, verifier);
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal("invalid_grant", error["error"]!.GetValue<string>());
    }

    [Theory]
    [InlineData("http://127.0.0.1:9/zbd/callback", true)]
    [InlineData("http://127.0.0.1:65000/zbd/callback", true)]
    [InlineData("http://127.0.0.1/zbd/callback", true)]
    [InlineData("http://localhost:9/zbd/callback", false)]
    [InlineData("http://127.0.0.1:9/zbd/callback/evil", false)]
    [InlineData("http://127.0.0.1:9/zbd/../zbd/callbackx", false)]
    [InlineData("https://127.0.0.1:9/zbd/callback", false)]
    [InlineData("http://attacker.example/zbd/callback", false)]
    [InlineData("http://127.0.0.1.attacker.example/zbd/callback", false)]
    [InlineData("http://user@127.0.0.1:9/zbd/callback", false)]
    [InlineData("http://127.0.0.1:9/zbd/callback?next=x", false)]
    public async Task Only_the_registered_loopback_redirect_is_accepted_on_any_port(string redirect, bool accepted)
    {
        var (_, challenge) = WalletFlow.NewPkce();
        using var response = await s.Http.GetAsync(WalletFlow.AuthorizeUri(s, challenge, "st", redirect));
        if (accepted)
        {
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.Contains("name=\"gamertag\"", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        }
        else
        {
            // Never a redirect to an unregistered address, not even with an error.
            Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
            Assert.Null(response.Headers.Location);
        }
    }

    [Fact]
    public async Task The_token_endpoint_wants_the_same_redirect_uri_and_the_client_secret()
    {
        var (verifier, challenge) = WalletFlow.NewPkce();
        var back = await WalletFlow.SignInAsync(s, challenge, "s4", "strict", "strict@example.com");
        var code = WalletFlow.Query(back, "code")!;
        var (badSecret, secretError) = await TokenAsync(code, verifier, secret: "guess");
        Assert.Equal(HttpStatusCode.Unauthorized, badSecret);
        Assert.Equal("invalid_client", secretError["error"]!.GetValue<string>());

        var (foreign, error) = await TokenAsync(code, verifier, redirect: "http://127.0.0.1:1234/zbd/callback");
        Assert.Equal(HttpStatusCode.BadRequest, foreign);
        Assert.Equal("invalid_grant", error["error"]!.GetValue<string>());
    }

    [Theory]
    [InlineData("plain", "unsupported")]
    [InlineData("S256", "short")]
    public async Task Authorize_without_S256_PKCE_redirects_an_invalid_request_error_with_the_state(string method, string challengeKind)
    {
        var challenge = challengeKind == "short" ? "abc" : WalletFlow.NewPkce().Challenge;
        using var response = await s.Http.GetAsync(WalletFlow.AuthorizeUri(s, challenge, "keep-me", method: method));
        Assert.Equal(HttpStatusCode.Redirect, response.StatusCode);
        Assert.Equal("invalid_request", WalletFlow.Query(response.Headers.Location!, "error"));
        Assert.Equal("keep-me", WalletFlow.Query(response.Headers.Location!, "state"));
        Assert.Null(WalletFlow.Query(response.Headers.Location!, "code"));
    }

    [Fact]
    public async Task The_state_comes_back_unchanged_so_the_client_can_refuse_a_foreign_one()
    {
        var (_, challenge) = WalletFlow.NewPkce();
        const string state = "0f8fad5b-d9cb-469f-a165-70867728950e";
        var back = await WalletFlow.SignInAsync(s, challenge, state, "stateful", "state@example.com");
        Assert.Equal(state, WalletFlow.Query(back, "state"));
    }

    [Fact]
    public async Task Denying_redirects_access_denied_and_issues_no_code()
    {
        var (_, challenge) = WalletFlow.NewPkce();
        var back = await WalletFlow.SignInAsync(s, challenge, "no", "denier", "denier@example.com", approve: false);
        Assert.Equal("access_denied", WalletFlow.Query(back, "error"));
        Assert.Null(WalletFlow.Query(back, "code"));
    }

    [Fact]
    public async Task A_gamer_tag_of_another_email_is_not_signed_in()
    {
        var (_, challenge) = WalletFlow.NewPkce();
        await WalletFlow.SignInAsync(s, challenge, "a", "owner", "owner@example.com");
        var page = await s.Http.GetStringAsync(WalletFlow.AuthorizeUri(s, WalletFlow.NewPkce().Challenge, "b"));
        var requestId = System.Text.RegularExpressions.Regex.Match(page, "name=\"request\" value=\"([^\"]+)\"").Groups[1].Value;
        using var signIn = await s.Http.PostAsync(new Uri(s.Running.WalletBase, "v0/oauth2/authorize"),
            new FormUrlEncodedContent(new Dictionary<string, string> { ["request"] = requestId, ["gamertag"] = "owner", ["email"] = "thief@example.com" }));
        var html = await signIn.Content.ReadAsStringAsync();
        Assert.Contains("another e-mail", html, StringComparison.Ordinal);
        Assert.DoesNotContain("name=\"decision\"", html, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Payments_need_the_api_key_and_a_known_gamer_tag()
    {
        var (_, challenge) = WalletFlow.NewPkce();
        await WalletFlow.SignInAsync(s, challenge, "p", "payee", "payee@example.com");
        var uri = new Uri(s.Running.WalletBase, "v0/gamertag/send-payment");
        var body = """{"amount":"5000","gamertag":"payee","description":"test"}""";
        var (noKey, _) = await s.PostJsonAsync(uri, body);
        Assert.Equal(HttpStatusCode.Unauthorized, noKey);
        var key = new Dictionary<string, string> { ["apikey"] = s.Options.WalletApiKey };
        var (ok, paid) = await s.PostJsonAsync(uri, body, headers: key);
        Assert.Equal(HttpStatusCode.OK, ok);
        Assert.Equal("settled", paid["data"]!["status"]!.GetValue<string>());
        foreach (var bad in new[] { """{"amount":"5000","gamertag":"nobody"}""", """{"amount":"-5","gamertag":"payee"}""", """{"amount":5000,"gamertag":"payee"}""", """{"amount":"5000","gamertag":"payee","to":"x"}""" })
        {
            var (status, error) = await s.PostJsonAsync(uri, bad, headers: key);
            Assert.Equal(HttpStatusCode.BadRequest, status);
            Assert.False(error["success"]!.GetValue<bool>());
        }
    }

    private async Task<(HttpStatusCode Status, JsonNode Body)> TokenAsync(string code, string verifier, string redirect = WalletFlow.LoopbackRedirect, string? secret = null)
    {
        using var response = await s.Http.PostAsJsonAsync(new Uri(s.Running.WalletBase, "v1/oauth2/token"), new JsonObject
        {
            ["client_id"] = s.Options.WalletClientId,
            ["client_secret"] = secret ?? s.Options.WalletClientSecret,
            ["grant_type"] = "authorization_code",
            ["redirect_uri"] = redirect,
            ["code"] = code,
            ["code_verifier"] = verifier,
        });
        return (response.StatusCode, JsonNode.Parse(await response.Content.ReadAsStringAsync())!);
    }

    private async Task<(HttpStatusCode Status, string Body)> UserAsync(string token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(s.Running.WalletBase, "v1/oauth2/user"));
        request.Headers.Add("usertoken", token);
        request.Headers.Add("apikey", s.Options.WalletApiKey);
        using var response = await s.Http.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }
}
