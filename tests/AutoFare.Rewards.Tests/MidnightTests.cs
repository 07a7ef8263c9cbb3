using AutoFare.Rewards.Tests.Rig;
using AutoFare.TimeGates;

namespace AutoFare.Rewards.Tests;

/// <summary>The game left running over the server's midnight: the withdrawn-today copy starts the new day without a restart.</summary>
// One at a time with the other play-to-services classes: each steps frames on a test thread of its own.
[Collection(PlayCollection.Name)]
public sealed class MidnightTests(LocalServices services) : IClassFixture<LocalServices>, IAsyncLifetime
{
    ClockServer clock = null!;

    public async Task InitializeAsync() => clock = await ClockServer.StartAsync();
    public async Task DisposeAsync() => await clock.DisposeAsync();

    static int Stamp(DateTime d) => d.Year * 10000 + d.Month * 100 + d.Day;

    [Fact]
    public async Task Past_midnight_the_full_day_is_forgotten_and_the_next_cash_out_sends_the_balance()
    {
        var lateEvening = new DateTimeOffset(DateTime.UtcNow.Date.AddSeconds(86400 - 10), TimeSpan.Zero);
        clock.Now = lateEvening;
        var settings = services.Settings();
        settings.WorldTimeBaseUrl = clock.BaseUrl;
        await using var game = await GameRig.StartAsync(settings);
        var device = new ManualClock(lateEvening);
        game.Runtime.MakeCurrent();
        DeviceClock.Provider = device;
        DeviceClock.Zone = TimeZoneInfo.Utc;
        game.WaitLoggedIn();
        var id = game.Runtime.App.DeviceUniqueIdentifier;
        await WalletLink.LinkAsync(game, WalletLink.NewTag());
        var c = game.Controller;
        c.AddPoint(5);
        Assert.True(game.RunUntil(() => c.Totalsats == 5 && game.Logged("type getPoints")));

        // Today's allowance is used up.
        services.Run("UPDATE players SET redeemed_today = 200, redeemed_day = $d WHERE custom_id = $c", ("$d", Stamp(DateTime.UtcNow)), ("$c", id));
        c.CheckHasDayPassed();
        c.GetsatRedeemed();
        Assert.True(game.RunUntil(() => c.satsRedeemed == 200 && game.CountLogged("A day has not passed yet.") >= 2));
        c.OpenWithdrawPanel();
        Assert.Equal("200/200", c.FillText!.Content);
        Assert.True(game.RunUntil(() => TimeManger.sharedInstance?.serverTime.Year > 2000));
        game.RunWall(0.3);
        Assert.False(game.Logged("A new day on the server"));

        // Midnight on the world-time service while the game runs; the backend's day has turned too.
        services.Run("UPDATE players SET redeemed_day = $d WHERE custom_id = $c", ("$d", Stamp(DateTime.UtcNow.AddDays(-1))), ("$c", id));
        device.Now = lateEvening.AddSeconds(20);
        Assert.True(game.RunUntil(() => c.satsRedeemed == 0 && c.FillText.Content == "0/200"));
        Assert.Equal(1, game.CountLogged("A new day on the server"));
        Assert.True(game.Logged("A day has passed!"));

        c.WithdrawAll();
        Assert.True(game.RunUntil(() => c.ErrorMsg!.Content.StartsWith("5 sats sent", StringComparison.Ordinal)), c.ErrorMsg!.Content);
        Assert.Equal("5/200", c.FillText.Content);
        game.RunWall(0.2);
        Assert.Equal(1, game.CountLogged("A new day on the server"));
    }
}
