using AutoFare.Engine.Core;
using AutoFare.Rewards.Tests.Rig;
using AutoFare.TimeGates;

namespace AutoFare.Rewards.Tests;

/// <summary>The daily gate: machine clock corrected by the offset to server time, kept across restarts.</summary>
public sealed class DailyGateTests : IAsyncLifetime
{
    static readonly DateTimeOffset Ten = new(2025, 1, 10, 10, 0, 0, TimeSpan.Zero);
    ClockServer server = null!;

    public async Task InitializeAsync() => server = await ClockServer.StartAsync();
    public async Task DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public void A_window_started_at_10_00_is_over_at_10_00_next_day_and_found_over_after_a_restart()
    {
        server.Now = Ten;
        var dir = Path.Combine(Path.GetTempPath(), "af-daygate-" + Guid.NewGuid().ToString("N"));
        // The machine's clock is three hours behind the server.
        using (var rig = new GateRig(server, Ten.AddHours(-3), dir) { KeepData = true })
        {
            var text = rig.Gate.remainingTimeText!;
            Assert.True(rig.RunUntil(() => text.Content == "*You can Cash Out once in a day."));
            Assert.Equal(TimeSpan.FromHours(3), rig.Gate.timeOffset);

            rig.Gate.SetTime();
            Assert.Equal("01/11/2025 10:00:00", Prefs.GetString(DayChecker.TargetDateKey));
            Assert.Equal(1, Prefs.GetInt(DayChecker.TimeStartNowKey));
            // On disk at once, before any frame: a crash right after the cash-out keeps the window.
            using (var disk = Engine.Storage.PreferenceStore.Open(Path.Combine(dir, Engine.Storage.PreferenceStore.FileName), null))
            {
                Assert.Equal("01/11/2025 10:00:00", disk.GetString(DayChecker.TargetDateKey));
                Assert.Equal(1, disk.GetInt(DayChecker.TimeStartNowKey));
            }
            Assert.True(rig.RunUntil(() => rig.Gate.StartNow));
            Assert.Equal(TimeSpan.FromHours(3), rig.Gate.timeOffset);
            rig.Local.Now += TimeSpan.FromSeconds(1);
            rig.Host.Frame();
            Assert.Equal("Next day in: 23:59:59", text.Content);

            rig.Local.Now = Ten.AddHours(-3).AddDays(1).AddSeconds(-1);
            rig.Host.Frame();
            Assert.Equal("Next day in: 00:00:01", text.Content);
            rig.Local.Now += TimeSpan.FromSeconds(1);
            rig.Host.Frames(3);
            Assert.Equal(1, rig.Count("The day is over!"));
            Assert.Equal(0, Prefs.GetInt(DayChecker.TimeStartNowKey));
            Assert.False(rig.Gate.StartNow);
            Assert.Equal("Next day in: 00:00:01", text.Content);
        }

        // A second window, then the game closes; moving the machine's clock on before the next start does not end it.
        server.Now = Ten.AddDays(2);
        using (var rig = new GateRig(server, Ten.AddDays(2), dir) { KeepData = true })
        {
            Assert.True(rig.RunUntil(() => rig.Gate.remainingTimeText!.Content.Length > 0));
            rig.Gate.SetTime();
            Assert.True(rig.RunUntil(() => rig.Gate.StartNow));
        }
        server.Now = Ten.AddDays(2).AddHours(5);
        using (var rig = new GateRig(server, Ten.AddDays(4), dir) { KeepData = true })
        {
            Assert.True(rig.RunUntil(() => rig.Gate.StartNow && rig.Gate.remainingTimeText!.Content.StartsWith("Next day in: ", StringComparison.Ordinal)));
            Assert.Equal("Next day in: 19:00:00", rig.Gate.remainingTimeText!.Content);
            Assert.Equal(0, rig.Count("The day is over!"));
        }

        // The window ended while the game was closed: found over on the first frame after the start routine.
        server.Now = Ten.AddDays(3).AddMinutes(1);
        using (var rig = new GateRig(server, Ten.AddDays(3).AddMinutes(1), dir))
        {
            Assert.True(rig.RunUntil(() => rig.Count("The day is over!") == 1));
            Assert.Equal(0, Prefs.GetInt(DayChecker.TimeStartNowKey));
        }
    }

    [Fact]
    public void Without_the_time_service_the_machine_clock_decides()
    {
        server.Failing = true;
        using var rig = new GateRig(server, Ten);
        Assert.True(rig.RunUntil(() => rig.Gate.remainingTimeText!.Content == "*You can Cash Out once in a day."));
        Assert.Equal(TimeSpan.Zero, rig.Gate.timeOffset);
        Assert.True(rig.Host.Runtime.Log.Contains("Failed to synchronize time with the server"));
        // The service answers again by the time a window starts, half an hour behind the machine: the
        // window's end was taken by the machine's clock, its countdown by the service's.
        server.Failing = false;
        server.Now = Ten.AddMinutes(-30);
        rig.Gate.dayDurationInSeconds = 90000f;
        rig.Gate.SetTime();
        Assert.True(rig.RunUntil(() => rig.Gate.StartNow));
        Assert.Equal(TimeSpan.FromMinutes(-30), rig.Gate.timeOffset);
        rig.Host.Frame();
        // A window longer than a day shows only the hours part.
        Assert.Equal("Next day in: 01:30:00", rig.Gate.remainingTimeText!.Content);
    }
}
