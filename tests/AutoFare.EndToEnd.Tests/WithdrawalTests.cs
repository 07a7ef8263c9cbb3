using AutoFare.EndToEnd.Tests.Rig;
using Xunit.Abstractions;

namespace AutoFare.EndToEnd.Tests;

/// <summary>
/// A cash-out from the menu: the wallet sign-in opened by the game, completed in headless Chromium and returned over
/// the loopback listener; the withdrawal of the day's sats and the cooldown it starts.
/// </summary>
[Collection(Lane.Four)]
public sealed class WithdrawalTests(VirtualScreen screen, ITestOutputHelper output)
{
    [Fact]
    public async Task The_wallet_sign_in_returns_to_the_game_and_the_withdrawal_starts_the_cooldown()
    {
        using var data = new DataFolder();
        var artifacts = Paths.ArtifactsFor(nameof(WithdrawalTests));
        output.WriteLine("Screenshots and logs: " + artifacts);
        var tag = "e2e" + Guid.NewGuid().ToString("N")[..8];
        // The wheel's 10 sats are the whole balance; a daily cap of 10 lets one withdrawal fill the day and start the cooldown.
        // The game waits on the linked panel while this test signs in.
        var script = Journey.FirstStart("") + WheelTests.SpinAndClaim("") + $"""
            click Menu/RewardsHeader/Withdraw
            wait 1.5
            screenshot {GameSession.Shots}withdraw-panel.png
            click Rewards/WithdrawPanel/Card/LinkWallet
            wait 1
            screenshot {GameSession.Shots}link-wallet-notice.png
            wait 34
            click Rewards/NoticeMsg/Card/Ok
            wait 0.5
            screenshot {GameSession.Shots}wallet-linked.png
            click Rewards/WithdrawPanel/Card/CashOut
            wait 4
            screenshot {GameSession.Shots}withdrawn.png
            click Rewards/NoticeMsg/Card/Ok
            wait 3
            screenshot {GameSession.Shots}cooldown.png
            quit
            """;
        using var game = GameSession.Start(screen, data, artifacts, "withdrawal", script, "--seed", "7", "--Rewards:SatsRedeemedValue=10");

        Assert.True(await game.LogShowsAsync("zbdOauthUrl:", TimeSpan.FromSeconds(80)), "The game never opened the wallet sign-in.\n" + GameSession.Tail(data.Log(), 20));
        // The page went to the system's opener (ours only notes it); the log shows it without its state.
        Assert.True(await Journey.Poll(() => data.OpenedUrls().Any(IsAuthorize), TimeSpan.FromSeconds(10)), "The opener was not given the sign-in address.");
        var authorize = data.OpenedUrls().Last(IsAuthorize);
        Assert.StartsWith("http://127.0.0.1:", authorize, StringComparison.Ordinal);
        Assert.Contains("code_challenge_method=S256", authorize, StringComparison.Ordinal);
        var logged = AuthorizeUrl(data.Log());
        Assert.EndsWith("state=(hidden)", logged, StringComparison.Ordinal);
        Assert.StartsWith(logged[..^"(hidden)".Length], authorize, StringComparison.Ordinal);
        var state = authorize[(authorize.LastIndexOf("state=", StringComparison.Ordinal) + 6)..];
        Assert.DoesNotContain(state, data.Log(), StringComparison.Ordinal);

        var (returnedTo, heading) = await WalletSignIn.CompleteAsync(authorize, tag, Path.Combine(artifacts, "browser-return.png"));
        Assert.Equal("You can return to the game", heading);
        Assert.Contains("code=", returnedTo, StringComparison.Ordinal);
        // The game exchanged the returned code and shows the linked wallet.
        Assert.True(await game.LogShowsAsync(tag + "@example.com " + tag, TimeSpan.FromSeconds(30)), "The game did not take the returned sign-in.\n" + GameSession.Tail(data.Log(), 20));

        var code = await game.ExitAsync(TimeSpan.FromMinutes(2));
        Journey.AssertPassed(game, code);
        foreach (var shot in new[] { "withdraw-panel.png", "link-wallet-notice.png", "wallet-linked.png", "withdrawn.png", "cooldown.png" })
            Journey.AssertDrawn(game, shot);
        Journey.AssertChanged(game, "withdraw-panel.png", "link-wallet-notice.png");
        // The linked wallet's name replaces "No wallet linked yet" (its place in the 1280x720 window); the
        // banner at the bottom is the same in both pictures, so the whole-picture difference is small.
        var linked = Journey.AssertDrawn(game, "withdraw-panel.png").DifferenceIn(Journey.AssertDrawn(game, "wallet-linked.png"), 760, 160, 280, 70);
        Assert.True(linked > 5.0, $"The linked wallet does not show in the panel (mean difference {linked:0.0}).");

        var log = data.Log();
        Assert.Contains("Withdrawing 10 sats", log, StringComparison.Ordinal);
        Assert.Contains("==> Claim Button Clicked", log, StringComparison.Ordinal);
        Assert.Contains("Day had passed - configuring now", log, StringComparison.Ordinal);
        // The returned link's code and the verifier stay out of the log.
        var query = returnedTo[(returnedTo.IndexOf('?', StringComparison.Ordinal) + 1)..];
        Assert.DoesNotContain(query, log, StringComparison.Ordinal);
        Assert.DoesNotContain("code=", log, StringComparison.Ordinal);

        var store = data.Store();
        Assert.False(store.Has("verifier"), "The sign-in's verifier stayed in the store after the exchange.");
        var start = store.String("CashOutCooldownStart");
        Assert.False(string.IsNullOrEmpty(start) || start == "Standby", $"The cooldown did not start (CashOutCooldownStart = '{start}').");
        Assert.True(store.Int("CashOutCooldownDay") > 0, "The cooldown's day was not stored.");
        output.WriteLine($"withdrawal run took {game.Elapsed.TotalSeconds:0.0} s");
    }

    static bool IsAuthorize(string url) => url.Contains("/v0/oauth2/authorize?", StringComparison.Ordinal);

    static string AuthorizeUrl(string log)
    {
        var line = log.Split('\n').Last(l => l.Contains("zbdOauthUrl:", StringComparison.Ordinal));
        return line[(line.IndexOf("zbdOauthUrl:", StringComparison.Ordinal) + "zbdOauthUrl:".Length)..].Trim();
    }
}
