namespace AutoFare.Rewards.Tests;

/// <summary>The PKCE pair, the returning link's parameters and the redirect's encoding in the authorize link.</summary>
public sealed class PkceTests
{
    [Fact]
    public void The_reference_pair_of_RFC_7636_goes_through_Sha256_and_URLEncode()
    {
        const string verifier = "dBjftJeZ4CVP-mB92K27uhbUJU1p1r_wW1gFWFOEjXk";
        const string challenge = "E9Melhoa2OwvFrEMTJguCHaoeK1t8URWbuGJSstw-cM";
        Assert.Equal(challenge, ZBDLoginController.URLEncode(Convert.ToBase64String(ZBDLoginController.Sha256(verifier))));
        Assert.Equal(challenge, ZBDLoginController.Challenge(verifier));
    }

    [Fact]
    public void Generated_pairs_are_43_url_safe_characters_and_match()
    {
        var seen = new HashSet<string>();
        for (var i = 0; i < 200; i++)
        {
            var (v, c) = ZBDLoginController.GeneratePKCE();
            Assert.Matches("^[A-Za-z0-9_-]{43}$", v);
            Assert.Matches("^[A-Za-z0-9_-]{43}$", c);
            Assert.Equal(ZBDLoginController.Challenge(v), c);
            Assert.True(seen.Add(v));
        }
    }

    [Theory]
    [InlineData("+/+/==", "-_-_")]
    [InlineData("ab+c/d=", "ab-c_d")]
    public void URLEncode_turns_Base64_into_Base64url(string base64, string expected) =>
        Assert.Equal(expected, ZBDLoginController.URLEncode(base64));

    [Theory]
    [InlineData("http://127.0.0.1:5/zbd/callback?code=AbC&state=s1", "code", "AbC")]
    [InlineData("http://127.0.0.1:5/zbd/callback?CODE=AbC&state=s1", "code", "AbC")]
    [InlineData("http://127.0.0.1:5/zbd/callback?state=s1&code=A%2Bb", "code", "A%2Bb")]
    [InlineData("http://127.0.0.1:5/zbd/callback?state=s1", "code", null)]
    [InlineData("http://127.0.0.1:5/zbd/callback?code=&state=s1", "code", "")]
    [InlineData("http://127.0.0.1:5/zbd/callback?code=AbC&state=s1", "state", "s1")]
    public void getParam_reads_the_first_value_without_decoding(string url, string name, string? expected) =>
        Assert.Equal(expected, ZBDLoginController.getParam(url, name));

    [Theory]
    [InlineData("http://127.0.0.1:47615/zbd/callback", "http%3a%2f%2f127.0.0.1%3a47615%2fzbd%2fcallback")]
    [InlineData("a b", "a+b")]
    [InlineData("x-y_z.~*()", "x-y_z.~*()")]
    [InlineData("@&;<>=?\"'\\!#%+$,{}|^[]`", "%40%26%3b%3c%3e%3d%3f%22%27%5c%21%23%25%2b%24%2c%7b%7d%7c%5e%5b%5d%60")]
    [InlineData("é\t", "%c3%a9%09")]
    public void The_redirect_is_encoded_byte_by_byte_with_lowercase_hex(string text, string expected) =>
        Assert.Equal(expected, RedirectEncoding.Encode(text));

    [Fact]
    public void The_authorize_link_joins_its_parts_in_order()
    {
        using var host = new TestHost(seed: null);
        var go = new Engine.Scenes.GameObject("Wallet");
        var z = go.AddComponent<ZBDLoginController>();
        z.baseUrl = "https://wallet.example/api/";
        z.clientId = "client-1";
        z.redirectUrl = "http://127.0.0.1:9/zbd/callback";
        z.StartLogin();
        var url = host.Platform.OpenedUrls.Single();
        var state = Engine.Core.Prefs.GetString("state");
        var challenge = ZBDLoginController.Challenge(Engine.Core.Prefs.GetString("verifier"));
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", state);
        Assert.Equal("https://wallet.example/api/v0/oauth2/authorize?redirect_uri=http%3a%2f%2f127.0.0.1%3a9%2fzbd%2fcallback&scope=user&client_id=client-1"
            + "&response_type=code&code_challenge=" + challenge + "&code_challenge_method=S256&state=" + state, url);
        // The log names the address, but not the state that guards the return.
        Assert.True(host.Rt.Log.Contains("zbdOauthUrl:" + url[..^state.Length] + "(hidden)"));
        Assert.False(host.Rt.Log.Contains(state));
    }
}
