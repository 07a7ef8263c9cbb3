using AutoFare.Launch;

namespace AutoFare.Tests;

/// <summary>The real entry point, in-process, headless, on a fresh data folder.</summary>
public sealed class LauncherTests : IDisposable
{
    readonly string dir = TempDir.Make();

    public void Dispose() => TempDir.Delete(dir);

    (int Code, string Errors, string Log) Launch(string? script, params string[] extra)
    {
        // A backend that refuses at once: no services start, so the runs are quick and the same every time.
        var args = new List<string> { "--headless", "--data-dir", Path.Combine(dir, "data"), "--seed", "3", "--Rewards:BackendBaseUrl=http://127.0.0.1:9/" };
        if (script is not null)
        {
            var path = Path.Combine(dir, "steps.txt");
            File.WriteAllText(path, script);
            args.AddRange(["--script", path]);
        }
        args.AddRange(extra);
        var errors = new StringWriter();
        var code = GameLauncher.Run(args.ToArray(), output: TextWriter.Null, errors: errors, settingsDirectory: dir);
        var logPath = Path.Combine(dir, "data", "autofare.log");
        return (code, errors.ToString(), File.Exists(logPath) ? File.ReadAllText(logPath) : "");
    }

    /// <summary>The menu's first-start dialogs, answered as a player would.</summary>
    const string Dismiss = "click Consent/ConsentDialog/Panel/Accept\nclick EarnSatPanel/Card/Go\n";

    const string WholeChain = """
        # splash, menu, garage, episode selection, level, back to the menu
        expect-scene Splash
        wait 3.1
        expect-scene Menu
        # a first start asks about ads, and every start offers the earn panel once
        click Consent/ConsentDialog/Panel/Accept
        click EarnSatPanel/Card/Go
        click Menu/Play
        wait 3.1
        expect-scene Garage
        click Garage/Next
        wait 3.1
        expect-scene EpisodeSelection
        expect-pref UnlockedEpisodes 1
        click _Episode_Container/Episode1
        wait 3.1
        expect-scene Episode1
        expect-pref CurrentEpisode 1
        # the level's way back is on its pause panel
        click Pause
        click Episode1/Menu

        wait 3.1
        expect-scene Menu
        quit
        """;

    [Fact]
    public void A_script_that_walks_the_chain_passes_with_0()
    {
        var (code, errors, _) = Launch(WholeChain);
        Assert.True(code == 0, errors);
    }

    [Theory]
    [InlineData("expect-scene Garage", "line 1: expected scene 'Garage'")]
    [InlineData("wait 0.1\nexpect-pref UnlockedEpisodes 1", "line 2: expected UnlockedEpisodes = 1, but the key is absent")]
    [InlineData("set-pref vol int 1\nexpect-pref vol 0", "but it is 1 (int)")]
    [InlineData("set-pref GameOver string Crashed\nexpect-pref GameOver MissionCompleted", "but it is \"Crashed\" (string)")]
    [InlineData("click Menu/Nowhere", "line 1: click Menu/Nowhere: no active widget")]
    [InlineData("wait 3.2\nclick Menu/Logo", "line 2: click Menu/Logo: 'Menu/Logo' is not something that can be clicked")]
    [InlineData("click _Episode_Container/Episode2", "is not interactable")]
    [InlineData("wait 3.2\n" + Dismiss + "click Menu/Quit\nclick QuitConfirm/Panel/Card/Yes\nexpect-scene Garage", "line 6: the game quit before the script reached its end")]
    public void A_failed_expectation_ends_the_run_with_1_and_says_why(string script, string message)
    {
        var scene = script.Contains("Episode2", StringComparison.Ordinal) ? "EpisodeSelection" : "Splash";
        var (code, errors, log) = Launch(script, "--scene", scene);
        Assert.Equal(1, code);
        Assert.Contains(message, errors, StringComparison.Ordinal);
        Assert.Contains(message, log, StringComparison.Ordinal);
    }

    [Fact]
    public void A_click_lands_where_a_player_would_so_the_loading_overlay_blocks_what_lies_beneath()
    {
        var (code, errors, log) = Launch("""
            set-pref vol int 0
            click Consent/ConsentDialog/Panel/Accept
            click EarnSatPanel/Card/Go
            click Menu/Play
            click Sound/SoundOn
            expect-pref vol 0
            expect-scene Menu
            """, "--scene", "Menu");
        Assert.True(code == 0, errors);
        Assert.Contains("the press on Sound/SoundOn was taken by 'Loading/_Loading'", log, StringComparison.Ordinal);
    }

    [Fact]
    public void A_script_may_end_by_pressing_the_games_own_quit_button()
    {
        var (code, errors, _) = Launch(Dismiss + "click Menu/Quit\nclick QuitConfirm/Panel/Card/Yes", "--scene", "Menu");
        Assert.True(code == 0, errors);
    }

    [Fact]
    public void Keys_and_prefs_set_by_a_script_reach_the_game_and_the_store()
    {
        var (code, errors, _) = Launch("""
            key Space down
            set-pref Earning int 500
            set-pref steer float -0.5
            set-pref GameOver string Mission Completed
            expect-pref Earning 500
            expect-pref steer -0.5
            expect-pref GameOver Mission Completed
            key Space up
            """, "--scene", "Menu");
        Assert.True(code == 0, errors);
        var prefs = File.ReadAllText(Path.Combine(dir, "data", "prefs.json"));
        Assert.Contains("\"Earning\": 500", prefs, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("wait 1\njump 3", "line 2: unknown step 'jump'")]
    [InlineData("wait soon", "line 1: 'soon' is not a number of seconds")]
    [InlineData("# fine\n\nkey Q sideways", "line 3: 'key' ends with down or up")]
    [InlineData("key Hyper down", "line 1: 'Hyper' is not a key name")]
    [InlineData("set-pref vol bool 1", "line 1: the type is int, float or string")]
    [InlineData("set-pref vol int one", "line 1: 'one' is not an int")]
    [InlineData("expect-scene Nope\nquit now", "line 2: 'quit' takes 0 arguments")]
    [InlineData("click", "line 1: 'click' takes 1 argument")]
    public void A_bad_line_stops_the_run_before_it_starts_with_2_and_its_line_number(string script, string message)
    {
        var (code, errors, _) = Launch(script);
        Assert.Equal(2, code);
        Assert.Contains(message, errors, StringComparison.Ordinal);
        // Nothing ran: not even the data folder was made.
        Assert.False(Directory.Exists(Path.Combine(dir, "data")));
    }

    [Fact]
    public void The_arrow_following_bot_drives_a_whole_ride_from_the_command_line()
    {
        var (code, errors, _) = Launch("""
            wait 170
            expect-scene GameOver
            expect-pref GameOver MissionCompleted
            quit
            """, "--scene", "Episode1", "--autopilot-hud");
        Assert.True(code == 0, errors);
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--seed", "many")]
    [InlineData("--script")]
    [InlineData("not-a-link")]
    [InlineData("autofare://a", "autofare://b")]
    public void Arguments_that_are_not_understood_exit_with_2(params string[] args)
    {
        var errors = new StringWriter();
        Assert.Equal(2, GameLauncher.Run(args, output: TextWriter.Null, errors: errors, settingsDirectory: dir));
        Assert.Contains("Usage", errors.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_script_file_exits_with_2()
    {
        var errors = new StringWriter();
        var code = GameLauncher.Run(["--headless", "--script", Path.Combine(dir, "none.txt")], output: TextWriter.Null, errors: errors, settingsDirectory: dir);
        Assert.Equal(2, code);
        Assert.Contains("cannot be read", errors.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void An_unknown_start_scene_is_logged_and_the_splash_opens()
    {
        var (code, errors, log) = Launch("expect-scene Splash", "--scene", "Level99");
        Assert.True(code == 0, errors);
        Assert.Contains("Scene 'Level99' couldn't be loaded", log, StringComparison.Ordinal);
    }

    [Fact]
    public void A_damaged_settings_file_is_a_warning_in_the_log_and_the_game_runs_on_defaults()
    {
        File.WriteAllText(Path.Combine(dir, SettingsLoader.FileName), "{ \"Window\": { \"Width\": ");
        var (code, errors, log) = Launch("wait 3.1\nexpect-scene Menu");
        Assert.True(code == 0, errors);
        Assert.Contains("WARN [settings] The settings file", log, StringComparison.Ordinal);
        Assert.Contains("could not be read", log, StringComparison.Ordinal);
    }

    [Fact]
    public void A_launch_link_and_the_switches_are_read_from_the_command_line()
    {
        var (code, errors, _) = Launch("quit", "autofare://wallet?code=1");
        Assert.True(code == 0, errors);
        var parsed = LaunchOptions.Parse(["--link", "https://x.test/a", "--seed", "-4", "--touch", "--dev", "--Window:Width=900=1"], out var error);
        Assert.Null(error);
        Assert.Equal("https://x.test/a", parsed.Link);
        Assert.Equal(-4, parsed.Seed);
        Assert.True(parsed.Touch && parsed.Dev);
        Assert.Equal(["--Window:Width=900=1"], parsed.SettingArgs);
    }
}
