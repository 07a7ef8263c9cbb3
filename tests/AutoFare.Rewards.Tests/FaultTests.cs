using AutoFare.Engine.Core;
using AutoFare.Engine.Diagnostics;
using AutoFare.Rewards.Tests.Rig;
using AutoFare.TimeGates;

namespace AutoFare.Rewards.Tests;

/// <summary>Services stopped, slower than the timeout, answering HTTP 500 or garbage: the game goes on, logs the prefixes, keeps its values.</summary>
public sealed class FaultTests
{
    public static TheoryData<Fault> Faults => new() { Fault.Stopped, Fault.Slow, Fault.Http500, Fault.Garbage };

    /// <summary>The login's faults and a login answered without a session ticket, which would leave every later call unauthenticated.</summary>
    public static TheoryData<Fault> LoginFaults => new() { Fault.Stopped, Fault.Slow, Fault.Http500, Fault.Garbage, Fault.NoTicket };

    [Theory]
    [MemberData(nameof(LoginFaults))]
    public async Task A_failed_login_keeps_the_game_running_and_a_returning_link_waits_with_its_stored_pair(Fault fault)
    {
        await using var server = await FaultServer.StartAsync(fault);
        if (fault == Fault.Stopped) await server.StopAsync();
        var dir = GameRig.NewDataDir();
        await using (var game = await GameRig.StartAsync(server.Settings(), dir))
        {
            game.KeepData = true;
            var c = game.Controller;
            var frames = game.Runtime.Clock.FrameCount;
            Assert.True(game.RunUntil(() => game.Logged("Failed to log in to PlayFab. Error: ")));
            Assert.Contains(game.Runtime.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("Failed to log in to PlayFab. Error: ", StringComparison.Ordinal));
            Assert.True(game.RunUntil(() => game.Logged("Failed to synchronize time with the server")));
            // Once warmed up, another login and time fetch go out; no frame may wait for them.
            game.ResetFrameTimes();
            // Posted, so they run inside a frame, where a wait would show.
            game.Runtime.MainThread.Post(() =>
            {
                c.Login();
                TimeManger.sharedInstance!.getCurrentTimeNow();
            });
            Assert.True(game.RunUntil(() => game.CountLogged("Failed to log in to PlayFab. Error: ") == 2 && game.CountLogged("Failed to synchronize time with the server") == 2));
            game.RunWall(0.3);
            Assert.True(game.Runtime.Clock.FrameCount - frames > 30, "frames stalled while requests were out");
            // A frame that waited for a reply would take at least the timeout.
            Assert.True(game.SlowestFrameMs < server.WaitedFrameMs, $"a frame took {game.SlowestFrameMs} ms");
            // The failed login is said plainly (the header's offline line with its retry) instead of an endless spinner.
            Assert.False(c.loding_canva!.ActiveSelf);
            Assert.True(c.LoginFailed);
            Assert.False(c.LoggedIn);
            Assert.Equal(0, c.Totalsats);
            Assert.False(c.TournamentPanel!.ActiveSelf);
            Assert.Equal(10101, TimeManger.sharedInstance!.getCurrentDateNow());
            Assert.Equal("01/01/0001 00:00:00", TimeManger.sharedInstance._timeData);

            // A mission completed offline changes nothing and shows nothing.
            c.AddPoint(1);
            game.RunWall(server.TimeoutSeconds + 0.3);
            Assert.Equal(0, c.Totalsats);
            Assert.False(c.NoticeMsg!.ActiveSelf);

            game.Wallet.StartLogin();
            var state = Prefs.GetString("state");
            game.Runtime.Loop.QueueLink(game.Wallet.redirectUrl + "?code=abc&state=" + state);
            game.RunWall(0.2);
            Assert.Equal(state, Prefs.GetString("state"));
        }
        // The pair is on disk for the next start.
        using var store = Engine.Storage.PreferenceStore.Open(Path.Combine(dir, "prefs.json"), null);
        Assert.True(store.HasKey("verifier") && store.HasKey("state"));
        Directory.Delete(dir, true);
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task Calls_after_the_login_fail_with_their_prefixes_and_leave_the_balances(Fault fault)
    {
        await using var server = await FaultServer.StartAsync(fault);
        server.LoginWorks = true;
        await using var game = await GameRig.StartAsync(server.Settings());
        var c = game.Controller;
        game.WaitLoggedIn();
        Assert.Equal(7, c.Totalsats);
        Assert.Equal(3, c.satsRedeemed);
        Assert.True(game.RunUntil(() => game.Logged("Cloud Script execution failed: ") && game.Logged("Failed to retrieve leaderboard: ") && game.Logged("Failed to get player profile: ")));
        Assert.True(c.UserNamePanel!.ActiveSelf);
        Assert.False(game.Logged("Position: "));
        if (fault == Fault.Stopped) await server.StopAsync();

        game.ResetFrameTimes();
        game.Wallet.LoggedIn = true;
        game.Runtime.MainThread.Post(() =>
        {
            c.GetPoint();
            c.AddPoint(1);
            c.WithdrawAll();
            c.PostScoreToLeaderboard(5);
            c.SetPlayerDisplayName("Somebody");
        });
        Assert.True(game.RunUntil(() => game.CountLogged("Failed to execute cloud script. Error: ") >= 2
            && game.Logged("Failed to post score to leaderboard: ") && game.Logged("Failed to set display name: ")));
        game.RunWall(0.3);
        Assert.Equal(7, c.Totalsats);
        Assert.Equal(3, c.satsRedeemed);
        Assert.False(c.NoticeMsg!.ActiveSelf);
        Assert.Equal("*Name is already exist.", c.UserNoticeText!.Content);
        Assert.True(game.SlowestFrameMs < server.WaitedFrameMs, $"a frame took {game.SlowestFrameMs} ms");
        var log = string.Join("\n", game.Runtime.Log.Lines.Select(l => l.Message));
        Assert.DoesNotContain(FaultServer.Ticket, log, StringComparison.Ordinal);
        // The error report names what went wrong.
        var line = game.Runtime.Log.Lines.First(l => l.Message.StartsWith("Failed to execute cloud script. Error: ", StringComparison.Ordinal)).Message;
        Assert.Contains(fault switch { Fault.Slow => "timed out", Fault.Http500 => "HTTP 500", Fault.Garbage => "not JSON", _ => "connect" }, line, StringComparison.OrdinalIgnoreCase);
    }
}
