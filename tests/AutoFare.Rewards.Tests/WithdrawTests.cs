using AutoFare.Engine.Core;
using AutoFare.Rewards.Tests.Rig;
using AutoFare.TimeGates;

namespace AutoFare.Rewards.Tests;

/// <summary>The withdrawal against the real services: the amount, the reply handling and the cooldown request.</summary>
public sealed class WithdrawTests(LocalServices services) : IClassFixture<LocalServices>
{
    [Theory]
    [InlineData(150, 100, 100, "200/200", true)]
    [InlineData(30, 0, 30, "30/200", false)]
    public async Task Sends_what_fits_in_the_day_and_a_full_day_starts_the_cooldown(int balance, int withdrawnToday, int sent, string fill, bool cooldown)
    {
        await using var game = await GameRig.StartAsync(services.Settings());
        game.WaitLoggedIn();
        var tag = WalletLink.NewTag();
        await WalletLink.LinkAsync(game, tag);
        var id = game.Runtime.App.DeviceUniqueIdentifier;
        services.Run("UPDATE players SET points = $p, redeemed_today = $r, redeemed_day = $d WHERE custom_id = $c",
            ("$p", balance), ("$r", withdrawnToday), ("$d", LocalServices.TodayStamp()), ("$c", id));
        var c = game.Controller;
        c.GetPoint();
        c.GetsatRedeemed();
        Assert.True(game.RunUntil(() => c.Totalsats == balance && c.satsRedeemed == withdrawnToday));
        c.OpenWithdrawPanel();
        Assert.Equal(withdrawnToday + "/200", c.FillText!.Content);
        Assert.True(game.RunUntil(() => TimeCashOutMnager.instance is not null && game.Logged("==> Enableing button")));

        AccountTests.FindButton(c.WithdrawPanel!, "CashOut").Click();
        Assert.Equal(sent, c.satoshiToDetuct);
        Assert.True(game.RunUntil(() => c.NoticeMsg!.ActiveSelf && game.CountLogged("type getPoints") >= 2 && game.CountLogged("type getsatRedeemed") >= 2));

        Assert.Equal(sent, services.Scalar<long>("SELECT amount FROM withdrawals w JOIN players p ON p.id = w.player_id WHERE p.custom_id = $c AND w.status = 'settled'", ("$c", id)));
        Assert.Equal(fill, c.FillText.Content);
        Assert.Equal((float)(withdrawnToday + sent) / 200, c.FillSlider!.Value, 3);
        Assert.Equal(balance - sent, c.Totalsats);
        Assert.Contains(Sats.Text(sent), c.ErrorMsg!.Content, StringComparison.Ordinal);
        Assert.Equal(cooldown, game.Logged("==> Claim Button Clicked"));
        if (cooldown)
        {
            Assert.True(game.RunUntil(() => game.Logged("==> Time check complete!")));
            Assert.Matches(@"^\d\d:\d\d:\d\d$", Prefs.GetString("CashOutCooldownStart"));
            Assert.False(AccountTests.FindButton(c.WithdrawPanel!, "CashOut").Interactable);
        }
    }

    [Fact]
    public async Task Without_a_linked_wallet_the_cash_out_starts_the_sign_in_and_an_empty_balance_shows_the_notice()
    {
        await using var game = await GameRig.StartAsync(services.Settings());
        game.WaitLoggedIn();
        var c = game.Controller;
        c.WithdrawAll();
        Assert.True(game.RunUntil(() => game.Host.Platform.OpenedUrls.Count == 1));
        Assert.True(Prefs.HasKey("verifier") && Prefs.HasKey("state"));

        await WalletLink.LinkAsync(game, WalletLink.NewTag());
        c.Withdraw(5);
        Assert.Equal("NOT ENOUGH BALANCE!", c.ErrorMsg!.Content);
        Assert.True(c.NoticeMsg!.ActiveSelf);
        game.RunWall(0.3);
        Assert.Equal(0L, services.Scalar<long>("SELECT COUNT(*) FROM withdrawals w JOIN players p ON p.id = w.player_id WHERE p.custom_id = $c", ("$c", game.Runtime.App.DeviceUniqueIdentifier)));
    }

    [Fact]
    public async Task A_withdrawal_the_services_answer_with_please_login_starts_the_wallet_sign_in_again()
    {
        await using var game = await GameRig.StartAsync(services.Settings());
        game.WaitLoggedIn();
        await WalletLink.LinkAsync(game, WalletLink.NewTag());
        var c = game.Controller;
        c.AddPoint(5);
        Assert.True(game.RunUntil(() => c.Totalsats == 5 && game.Logged("type getPoints")));
        // The link is gone on the services' side (linked to another account since), the game still thinks it linked.
        var id = game.Runtime.App.DeviceUniqueIdentifier;
        services.Run("UPDATE players SET wallet_id = NULL, wallet_gamertag = NULL, wallet_email = NULL, wallet_linked = NULL WHERE custom_id = $c", ("$c", id));
        var opened = game.Host.Platform.OpenedUrls.Count;
        Prefs.DeleteKey("verifier");
        c.WithdrawAll();
        Assert.True(game.RunUntil(() => game.Host.Platform.OpenedUrls.Count == opened + 1));
        Assert.Contains("/v0/oauth2/authorize", game.Host.Platform.OpenedUrls[^1], StringComparison.Ordinal);
        Assert.True(Prefs.HasKey("verifier"));
        Assert.True(game.RunUntil(() => c.ErrorMsg!.Content == "please login with ZEBEDEE" && c.NoticeMsg!.ActiveSelf));
        Assert.Equal(5, c.Totalsats);
        Assert.Equal(0L, services.Scalar<long>("SELECT COUNT(*) FROM withdrawals w JOIN players p ON p.id = w.player_id WHERE p.custom_id = $c", ("$c", id)));
    }

    [Fact]
    public async Task The_first_withdrawal_of_a_new_day_pays_at_the_first_tap()
    {
        await using var game = await GameRig.StartAsync(services.Settings());
        game.WaitLoggedIn();
        await WalletLink.LinkAsync(game, WalletLink.NewTag());
        var c = game.Controller;
        c.AddPoint(5);
        Assert.True(game.RunUntil(() => c.Totalsats == 5 && game.Logged("type getPoints")));

        // The last withdrawals were yesterday: the backend starts the new day and pays in the same call.
        var yesterday = DateTime.UtcNow.AddDays(-1);
        services.Run("UPDATE players SET redeemed_today = 200, redeemed_day = $d WHERE custom_id = $c",
            ("$d", yesterday.Year * 10000 + yesterday.Month * 100 + yesterday.Day), ("$c", game.Runtime.App.DeviceUniqueIdentifier));
        c.WithdrawAll();
        Assert.True(game.RunUntil(() => c.ErrorMsg!.Content.StartsWith("5 sats sent", StringComparison.Ordinal)));
        Assert.True(game.RunUntil(() => c.Totalsats == 0));
        Assert.False(game.Logged("Sat Update"));
        Assert.Equal(5L, services.Scalar<long>("SELECT redeemed_today FROM players WHERE custom_id = $c", ("$c", game.Runtime.App.DeviceUniqueIdentifier)));
    }
}
