namespace AutoFare.EndToEnd.Tests.Rig;

/// <summary>Script pieces a player goes through on every first start, and the checks every run makes.</summary>
public static class Journey
{
    /// <summary>Splash with the big in-house ad, the app-open ad, the ads question, then the menu's first-start panels.</summary>
    public static string FirstStart(string prefix) => ToNamePanel(prefix) + """
        click Rewards/UserNamePanel/Card/Close
        wait 0.5

        """ + ToMenu(prefix);

    /// <summary>From an empty data folder up to the menu with the driver-name panel open.</summary>
    public static string ToNamePanel(string prefix) => $"""
        wait 4
        screenshot {GameSession.Shots}{prefix}splash-big-ad.png
        click VexaOverlay/BigAdL/Close
        wait 4
        screenshot {GameSession.Shots}{prefix}app-open-ad.png
        tap 1835 85
        wait 1.5
        expect-scene Menu
        screenshot {GameSession.Shots}{prefix}consent.png
        click Consent/ConsentDialog/Panel/Accept
        expect-pref UserConsent 1
        wait 3
        screenshot {GameSession.Shots}{prefix}name-entry.png

        """;

    /// <summary>With the name panel gone: the tournament and earn-sats panels closed, the menu itself.</summary>
    public static string ToMenu(string prefix) => $"""
        click Rewards/TournamentPanel/Card/Close
        wait 0.5
        click Rewards/EarnSatPanel/Card/Go
        wait 1
        expect-scene Menu
        screenshot {GameSession.Shots}{prefix}menu.png

        """;

    /// <summary>Checks the condition every 100 ms until it holds or the time is up; its last value.</summary>
    public static async Task<bool> Poll(Func<bool> condition, TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < end)
        {
            if (condition()) return true;
            await Task.Delay(100);
        }
        return condition();
    }

    /// <summary>Where the full-screen ads draw their close button (1920x1080 reference point).</summary>
    public const string AdClose = "tap 1835 85";

    /// <summary>Runs a script to its end within the time and checks that it passed.</summary>
    public static async Task<GameSession> RunAsync(VirtualScreen screen, DataFolder data, string artifacts, string name, string script, TimeSpan timeout, params string[] args)
    {
        var game = GameSession.Start(screen, data, artifacts, name, script, args);
        var code = await game.ExitAsync(timeout);
        AssertPassed(game, code);
        game.Dispose();
        return game;
    }

    /// <summary>The script ended by its own quit (0), not by a failed step or a crash.</summary>
    public static void AssertPassed(GameSession s, int exitCode)
    {
        var log = s.Data.Log();
        Assert.True(exitCode == 0, $"{s.Name} ended with {exitCode} (artifacts in {s.Artifacts}).\n{GameSession.Tail(s.Output, 15)}\n{GameSession.Tail(log, 25)}");
        Assert.Contains("[script] " + s.Name + ".txt: passed.", log, StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled", log, StringComparison.Ordinal);
    }

    /// <summary>The screenshot exists, is the window's size and shows a drawn frame rather than a blank one.</summary>
    public static Png AssertDrawn(GameSession s, string file)
    {
        var path = Path.Combine(s.Artifacts, file);
        Assert.True(File.Exists(path), $"No screenshot {path}.");
        var png = Png.Load(path);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        var deviation = png.LuminanceDeviation();
        Assert.True(deviation > 8.0, $"{file} looks blank (luminance deviation {deviation:0.0}).");
        return png;
    }

    /// <summary>Two screenshots of different screens differ clearly; the same frame twice would mean nothing moved on.</summary>
    public static void AssertChanged(GameSession s, string before, string after)
    {
        var d = AssertDrawn(s, before).DifferenceTo(AssertDrawn(s, after));
        Assert.True(d > 4.0, $"{before} and {after} are nearly the same picture (mean difference {d:0.0}).");
    }
}
