using System.Diagnostics;
using System.Text;
using AutoFare.Engine.Storage;
using static AutoFare.Faults.Tests.GameProcess;

namespace AutoFare.Faults.Tests;

/// <summary>
/// One game per data folder: a second start on a busy folder says so, hands its link to the running
/// game and stops without touching the store or the log; the first game's progress stays whole.
/// </summary>
public sealed class SecondStartTests(Xunit.Abstractions.ITestOutputHelper output) : KilledGameTest("autofare-second-")
{
    const string Invite = "autofare://invite?code=FRIEND42";

    [Theory]
    [InlineData("headless, with an invite", true, false)]
    [InlineData("headless, no link", false, false)]
    [InlineData("in a window, with an invite", true, true)]
    public void A_second_start_on_a_busy_folder_stops_and_leaves_the_first_games_progress_whole(string _, bool withLink, bool window)
    {
        Directory.CreateDirectory(Dir);
        var data = Path.Combine(Dir, "data");
        var prefs = Path.Combine(data, PreferenceStore.FileName);
        var first = Path.Combine(Dir, "first.txt");
        // Progress first; then, with a link, the first game waits for the second start's link as its own.
        File.WriteAllText(first,
            "set-pref TotalEarning int 1500\nset-pref UnlockedEpisodes int 7\nset-pref AutoMobile11 int 1\n"
            + (withLink ? $"wait-link 120 {Invite}\nset-pref second.link int 1\n" : "")
            + "wait 300\nquit\n");
        var firstLog = new StringBuilder();
        using var game = StartGame(data, first, firstLog, "--realtime");
        Assert.True(WaitFor(() => Snapshot(prefs) is { } s && s.Int("TotalEarning") == 1500, game),
            $"the first game's progress never reached the disk: {Tail(firstLog)}");

        var second = RunSecondStart(data, withLink ? Invite : null, window, out var said);
        output.WriteLine(said);
        Assert.Equal(3, second);
        Assert.Contains("AutoFare is already running.", said);
        Assert.Equal(withLink, said.Contains("The link was handed to the running game.", StringComparison.Ordinal));
        Assert.DoesNotContain("could not take the link", said);

        if (withLink)
            Assert.True(WaitFor(() => Snapshot(prefs) is { } s && s.Int("second.link") == 1, game),
                $"the running game never took the second start's link: {Tail(firstLog)}");
        // The log file is the first game's alone.
        var logText = File.ReadAllText(Path.Combine(data, "autofare.log"));
        Assert.DoesNotContain("already running", logText);
        Assert.Equal(withLink, logText.Contains("A second start handed its link to this game.", StringComparison.Ordinal));

        // Killed afterwards, the first game still leaves a store the next start loads whole.
        KillNow(game);
        RestartAndCheck(data, Path.Combine(Dir, "check.txt"),
            "expect-pref TotalEarning 1500\nexpect-pref UnlockedEpisodes 7\nexpect-pref AutoMobile11 1\n"
            + (withLink ? "expect-pref second.link 1\n" : "") + "quit\n", new StringBuilder());
    }

    [Fact]
    public void Games_on_different_data_folders_run_side_by_side()
    {
        Directory.CreateDirectory(Dir);
        var script = Path.Combine(Dir, "both.txt");
        File.WriteAllText(script, "set-pref side int 1\nwait 3\nexpect-pref side 1\nquit\n");
        var logs = new[] { new StringBuilder(), new StringBuilder() };
        var games = new[]
        {
            StartGame(Path.Combine(Dir, "one"), script, logs[0], "--realtime"),
            StartGame(Path.Combine(Dir, "two"), script, logs[1], "--realtime"),
        };
        for (var i = 0; i < games.Length; i++)
        {
            using var g = games[i];
            Assert.True(g.WaitForExit(60_000), "a game did not finish its script");
            g.WaitForExit();
            Assert.True(g.ExitCode == 0, $"game {i + 1} ended with {g.ExitCode}: {Tail(logs[i])}");
            Assert.DoesNotContain("already running", Tail(logs[i]));
        }
    }

    /// <summary>The second start as a process of its own: its exit code, and what it printed.</summary>
    static int RunSecondStart(string data, string? link, bool window, out string said)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "AutoFare.dll"));
        if (!window) psi.ArgumentList.Add("--headless");
        else
        {
            Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "the window case needs an X display (scripts/test.sh starts one)");
            psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        }
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(data);
        if (link is not null) psi.ArgumentList.Add(link);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // The message window closes by itself after a few seconds.
        if (!p.WaitForExit(60_000))
        {
            p.Kill();
            Assert.Fail("the second start did not stop");
        }
        p.WaitForExit();
        said = stdout.Result + stderr.Result;
        return p.ExitCode;
    }

    static bool WaitFor(Func<bool> condition, Process game)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(60))
        {
            if (condition()) return true;
            if (game.HasExited) return condition();
            Thread.Sleep(50);
        }
        return false;
    }
}
