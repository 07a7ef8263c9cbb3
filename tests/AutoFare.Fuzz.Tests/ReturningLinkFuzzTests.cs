using AutoFare.Engine.Scenes;
using AutoFare.Platform.Backend;
using AutoFare.Rewards;
using CsCheck;
using Xunit.Abstractions;

namespace AutoFare.Fuzz.Tests;

/// <summary>The wallet sign-in's returning link: the parameter reader and the controller that takes the link.</summary>
public sealed class ReturningLinkFuzzTests(ITestOutputHelper output)
{
    const string Redirect = "http://127.0.0.1:53682/zbd/callback";

    static readonly Gen<string> Value = Gen.OneOf(Gen.String[0, 16], Gen.Char["abcXYZ019-_.~%+=#?/"].Array[0, 24].Select(c => new string(c)));

    /// <summary>Any text and any name: a value or null, never an exception; a value never runs past the next '&'.</summary>
    [Fact]
    public void getParam_never_throws_and_stops_at_the_next_ampersand() => Bounded.Run(output, nameof(getParam_never_throws_and_stops_at_the_next_ampersand), 50_000, n =>
        Gen.Select(Value, Gen.OneOf(Gen.OneOf<string>("code", "state", "CODE", "", "="), Gen.String[0, 4])).Sample((url, name) =>
        {
            var v = ZBDLoginController.getParam(url, name);
            if (v is null) Assert.DoesNotContain(name + "=", url, StringComparison.OrdinalIgnoreCase);
            else Assert.DoesNotContain('&', v);
        }, iter: n, threads: 1));

    /// <summary>In a query of distinct names that are not part of one another, each value is read back as written.</summary>
    [Fact]
    public void getParam_reads_each_written_value() => Bounded.Run(output, nameof(getParam_reads_each_written_value), 20_000, n =>
        Gen.Select(Gen.Char["abcdefghijklmnopqrstuvwxyz0123456789-._~%"].Array[0, 40].Select(c => new string(c)).Array[3],
                Gen.Shuffle(new[] { "code", "state", "scope" }))
            .Sample((values, names) =>
            {
                var url = Redirect + "?" + string.Join("&", names.Select((k, i) => k + "=" + values[i]));
                for (var i = 0; i < names.Length; i++) Assert.Equal(values[i], ZBDLoginController.getParam(url, names[i]));
                Assert.Null(ZBDLoginController.getParam(url, "error"));
            }, iter: n, threads: 1));

    static readonly Gen<string> Link = Gen.Select(
            Gen.OneOf<string>(Redirect, Redirect + "/", "http://127.0.0.1:1/zbd/callback", "autofare://open", "", "HTTP://127.0.0.1:53682/ZBD/CALLBACK"),
            Gen.OneOf<string>("?", "&", "#", "?x=1&", ""),
            Gen.OneOf(
                Gen.Const("state=STORED"), Gen.Const("STATE=STORED"), Gen.Const("state=STOREDx"), Gen.Const("state=stored"),
                Gen.Const("state="), Gen.Const("xstate=STORED"), Value.Select(v => "state=" + v), Value.Select(v => "code=" + v),
                Gen.Const("error=access_denied"), Value).Array[0, 4].Select(p => string.Join("&", p)))
        .Select((head, sep, query) => head + sep + query);

    /// <summary>
    /// Random returning links never throw, and the stored sign-in pair is consumed only by a link that
    /// comes back to the registered address carrying the stored state; a proper return always is.
    /// </summary>
    [Fact]
    public void Only_a_link_with_the_stored_state_consumes_the_sign_in()
    {
        var services = LoopbackServices.Start();
        using var host = new TestHost(seed: 5);
        try
        {
            BackendClient.Settings = new BackendSettings { TitleId = "AF7E1", BaseUrl = services.Running.BackendBase.ToString() };
            BackendClient.LoginWithCustomID(new LoginWithCustomIDRequest { CustomId = "fuzz-link", CreateAccount = true }, _ => { }, _ => { });
            Assert.True(host.WaitUntil(() => BackendClient.IsClientLoggedIn, 15) is not null, "no backend login");
            var zbd = new GameObject("ZBD").AddComponent<ZBDLoginController>();
            zbd.redirectUrl = Redirect;
            var prefs = host.Rt.Prefs;
            var proper = Gen.Select(Value, Gen.Int[0, 1]).Select((code, order) => order == 0
                ? $"{Redirect}?code={code.Replace("&", "", StringComparison.Ordinal)}&state=STORED"
                : $"{Redirect}?state=STORED&code={code.Replace("&", "", StringComparison.Ordinal)}");
            var accepted = 0;
            Bounded.Run(output, nameof(Only_a_link_with_the_stored_state_consumes_the_sign_in), 3_000, n =>
                Gen.Frequency((5, Link.Select(l => (l, false))), (1, proper.Select(l => (l, true)))).Sample((link, mustAccept) =>
                {
                    prefs.SetString(ZBDLoginController.StateKey, "STORED");
                    prefs.SetString(ZBDLoginController.VerifierKey, "verifier");
                    zbd.ContinueLogin(link);
                    var consumed = !prefs.HasKey(ZBDLoginController.VerifierKey);
                    if (consumed)
                    {
                        accepted++;
                        Assert.StartsWith(Redirect, link, StringComparison.Ordinal);
                        Assert.Contains("state=STORED", link, StringComparison.OrdinalIgnoreCase);
                    }
                    if (mustAccept) Assert.True(consumed, $"a proper return was refused: {link}");
                }, iter: n, threads: 1));
            output.WriteLine($"{accepted} links consumed the sign-in");
        }
        finally
        {
            services.Dispose();
        }
    }
}
