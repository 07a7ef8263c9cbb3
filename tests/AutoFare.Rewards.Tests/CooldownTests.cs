using AutoFare.Engine.Core;
using AutoFare.Rewards.Tests.Rig;

namespace AutoFare.Rewards.Tests;

/// <summary>The cash-out cooldown against a clock server; the machine's own clock is moved to show it does not count.</summary>
public sealed class CooldownTests : IAsyncLifetime
{
    static readonly DateTimeOffset Evening = new(2025, 1, 10, 20, 0, 0, TimeSpan.Zero);
    ClockServer server = null!;

    public async Task InitializeAsync() => server = await ClockServer.StartAsync();
    public async Task DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public void A_cooldown_started_at_20_00_ends_at_the_server_midnight_and_not_by_moving_the_machine_clock()
    {
        server.Now = Evening;
        var dir = Path.Combine(Path.GetTempPath(), "af-cooldown-" + Guid.NewGuid().ToString("N"));
        using (var rig = new GateRig(server, Evening, dir) { KeepData = true })
        {
            Assert.True(rig.RunUntil(() => rig.Count("==> Enableing button") == 1));
            Assert.True(rig.ButtonOn);
            Assert.Equal("*You can withdraw 200 sats in a day.", rig.Label);
            rig.Cooldown.rewardClicked();
            Assert.False(rig.ButtonOn);
            Assert.Equal("Checking the time", rig.Label);
            rig.WaitChecks(1);
            Assert.Equal("20:00:00", Prefs.GetString(GateRig.StartKey));
            Assert.Equal(20250110, Prefs.GetInt(GateRig.DayKey));
            Assert.Equal(1, rig.Count("Day had passed - configuring now"));
            rig.Host.Frame();
            Assert.Matches(@"^Come back in 23:59:5\d to more Withdrawal$", rig.Label);
            Assert.False(rig.ButtonOn);
        }

        // Later that evening, with the machine's clock moved two days on: still the same server day.
        server.Now = Evening.AddMinutes(30);
        using (var rig = new GateRig(server, Evening.AddDays(2), dir) { KeepData = true })
        {
            rig.WaitChecks(1);
            Assert.Equal(1, rig.Count("Same Day - configuring now"));
            Assert.False(rig.ButtonOn);
            Assert.InRange(rig.Cooldown.timer, TimeSpan.FromMinutes(1409).TotalMilliseconds, TimeSpan.FromMinutes(1410).TotalMilliseconds);
            rig.Host.Frame();
            Assert.Matches(@"^Come back in 23:29:5\d to more Withdrawal$", rig.Label);
        }

        // After the server's midnight the next check finds a later day.
        server.Now = new DateTimeOffset(2025, 1, 11, 0, 0, 5, TimeSpan.Zero);
        using (var rig = new GateRig(server, Evening, dir))
        {
            rig.WaitChecks(1);
            Assert.Equal(1, rig.Count("Day has passed"));
            Assert.True(rig.ButtonOn);
            Assert.Equal("*You can withdraw 200 sats in a day.", rig.Label);
        }
    }

    [Fact]
    public void A_countdown_run_faster_than_real_time_is_rechecked_and_resumes_with_the_server_remainder()
    {
        server.Now = Evening;
        using var rig = new GateRig(server, Evening, length: (0, 1, 0));
        Assert.True(rig.RunUntil(() => rig.Count("==> Enableing button") == 1));
        rig.Cooldown.rewardClicked();
        rig.WaitChecks(1);
        // The game's frames run a minute while the server has seen 20 seconds.
        server.Now = Evening.AddSeconds(20);
        Assert.True(rig.RunUntil(() => rig.Count("==> Validating time to make sure no speed hack!") == 1, 30));
        rig.WaitChecks(2);
        Assert.False(rig.ButtonOn);
        Assert.False(rig.Cooldown._timerComplete);
        Assert.InRange(rig.Cooldown.timer, 39_000, 40_000);
        Assert.InRange(rig.Cooldown._value, 0.64f, 0.67f);
        rig.Host.Frame();
        Assert.Matches(@"^Come back in 00:00:(39|40) to more Withdrawal$", rig.Label);
        Assert.Equal(rig.Cooldown._value, rig.Cooldown._progress!.FillAmount, 4);
    }

    [Fact]
    public void A_panel_shown_again_takes_the_remainder_from_the_server()
    {
        server.Now = Evening;
        using var rig = new GateRig(server, Evening);
        Assert.True(rig.RunUntil(() => rig.Count("==> Enableing button") == 1));
        rig.Cooldown.rewardClicked();
        rig.WaitChecks(1);
        var panel = rig.Cooldown.GameObject;
        panel.SetActive(false);
        server.Now = Evening.AddHours(1);
        rig.Host.Frames(10);
        panel.SetActive(true);
        rig.WaitChecks(2);
        rig.Host.Frame();
        Assert.Matches(@"^Come back in 22:59:5\d to more Withdrawal$", rig.Label);
        Assert.False(rig.ButtonOn);
    }

    [Fact]
    public void A_server_date_behind_the_stored_start_leaves_the_button_off()
    {
        server.Now = new DateTimeOffset(2025, 1, 9, 12, 0, 0, TimeSpan.Zero);
        using var rig = new GateRig(server, Evening, null);
        Prefs.SetString(GateRig.StartKey, "10:00:00");
        Prefs.SetInt(GateRig.DayKey, 20250110);
        // The component's start finds a stored start and checks the time.
        rig.WaitChecks(1);
        Assert.Equal(1, rig.Count("error with date"));
        Assert.Equal("Checking the time", rig.Label);
        Assert.False(rig.ButtonOn);
        rig.Host.Frames(5);
        Assert.Equal("Checking the time", rig.Label);
    }

    [Theory]
    [InlineData(1, 2, 3, 0, "01:02:03")]
    [InlineData(0, 2, 3, 4, "02:03:04")]
    [InlineData(0, 0, 0, 9, "00:00:09")]
    public void The_countdown_text_shows_days_hours_minutes_or_hours_minutes_seconds(int d, int h, int m, int s, string expected)
    {
        server.Now = Evening;
        using var rig = new GateRig(server, Evening);
        Prefs.SetString(GateRig.StartKey, "20:00:00");
        Prefs.SetInt(GateRig.DayKey, 20250110);
        rig.WaitChecks(1);
        var ms = new TimeSpan(d, h, m, s).TotalMilliseconds;
        Assert.Equal(expected, rig.Cooldown.GetRemainingTime(ms));
        // One frame counts down from a little more than the span.
        rig.Cooldown.timer = ms + 1000.0 / 60 + 25;
        rig.Host.Frame();
        Assert.Equal("Come back in " + expected + " to more Withdrawal", rig.Label);
        Assert.Equal(expected, rig.Cooldown.Timeformat);
    }
}
