using System.Net.Http.Json;
using System.Text.Json.Nodes;
using AutoFare.Engine.Core;
using AutoFare.Platform.Backend;
using AutoFare.Rewards.Tests.Rig;

namespace AutoFare.Rewards.Tests;

/// <summary>The wallet sign-in's returning link, the record it writes, and what it keeps out of the log.</summary>
public sealed class WalletLoginTests(LocalServices services) : IClassFixture<LocalServices>
{
    [Fact]
    public async Task The_same_link_handled_twice_sends_one_exchange_and_secrets_stay_out_of_the_log()
    {
        await using var game = await GameRig.StartAsync(services.Settings());
        game.WaitLoggedIn();
        var tag = WalletLink.NewTag();
        var redirect = await WalletLink.ApprovedRedirectAsync(game, tag);
        var verifier = Prefs.GetString("verifier");
        Assert.Matches("^[A-Za-z0-9_-]{43}$", verifier);

        await WalletLink.ReturnAsync(redirect);
        await WalletLink.ReturnAsync(redirect);
        Assert.True(game.RunUntil(() => game.Wallet.LoggedIn));
        game.RunWall(0.5);

        Assert.Equal(1, game.CountLogged("Received message: "));
        Assert.False(Prefs.HasKey("verifier") || Prefs.HasKey("state"));
        Assert.Equal(tag, game.Wallet.zbdTag);
        Assert.Equal(tag + "@example.com", game.Wallet.emailText!.Content);
        Assert.Equal(tag, game.Wallet.GamerTagText!.Content);

        var code = ZBDLoginController.getParam(redirect, "code")!;
        var ticket = BackendClient.SessionTicket!;
        var log = string.Join("\n", game.Runtime.Log.Lines.Select(l => l.Message)) + File.ReadAllText(Path.Combine(game.DataDir, "autofare.log"));
        foreach (var secret in new[] { code, verifier, ticket, redirect })
            Assert.DoesNotContain(secret, log, StringComparison.Ordinal);

        // The linked wallet is recorded under its gamer tag, and the player's own ticket reads it back.
        using var http = new HttpClient();
        var record = await http.GetFromJsonAsync<JsonObject>(services.Running.RealtimeDbBase + tag + ".json?auth=" + Uri.EscapeDataString(ticket));
        Assert.Equal($"{{\"GamerTag\":\"{tag}\",\"Email\":\"{tag}@example.com\"}}", record!.ToJsonString());
    }

    [Fact]
    public async Task A_game_closed_while_the_browser_was_open_finishes_the_login_when_the_link_starts_it_again()
    {
        var s = services.Settings();
        s.RedirectPort = FreePort();
        var dir = GameRig.NewDataDir();
        string redirect;
        await using (var first = await GameRig.StartAsync(s, dir))
        {
            first.KeepData = true;
            first.WaitLoggedIn();
            redirect = await WalletLink.ApprovedRedirectAsync(first, WalletLink.NewTag());
        }

        var again = services.Settings();
        again.RedirectPort = s.RedirectPort;
        await using var second = await GameRig.StartAsync(again, dir, launchLink: redirect);
        Assert.True(second.RunUntil(() => second.Wallet.LoggedIn));
        Assert.Equal(1, second.CountLogged("Received message: "));
        Assert.DoesNotContain("\"success\":false", second.Runtime.Log.Lines.Single(l => l.Message.StartsWith("Received message: ", StringComparison.Ordinal)).Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("wrong-state")]
    [InlineData("")]
    public async Task A_link_with_another_state_or_none_is_ignored(string state)
    {
        await using var game = await GameRig.StartAsync(services.Settings());
        game.WaitLoggedIn();
        var redirect = await WalletLink.ApprovedRedirectAsync(game, WalletLink.NewTag());
        var forged = redirect[..redirect.IndexOf("&state=", StringComparison.Ordinal)] + (state.Length > 0 ? "&state=" + state : "");
        game.Runtime.Loop.QueueLink(forged);
        game.Runtime.Loop.QueueLink("http://127.0.0.1:1/elsewhere?code=x&state=" + Prefs.GetString("state"));
        game.RunWall(0.5);
        Assert.False(game.Wallet.LoggedIn);
        Assert.Equal(0, game.CountLogged("Received message: "));
        Assert.True(Prefs.HasKey("state"));
    }

    static int FreePort()
    {
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        var port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
