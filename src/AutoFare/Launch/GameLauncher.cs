using AutoFare.Engine.Core;
using AutoFare.Engine.Hosting;
using AutoFare.Game.Flow;
using AutoFare.Scenes;

namespace AutoFare.Launch;

/// <summary>The game's entry point: command line, settings, host, scenes, script, run.</summary>
public static class GameLauncher
{
    public const int UsageError = 2;

    /// <param name="args">The command line.</param>
    /// <param name="processWide">The game executable's own run: the runtime is the process's; tests leave it to their flow.</param>
    /// <param name="settingsDirectory">Where appsettings.json is looked for; beside the executable when null.</param>
    public static int Run(string[] args, bool processWide = false, TextWriter? output = null, TextWriter? errors = null, string? settingsDirectory = null)
    {
        output ??= Console.Out;
        errors ??= Console.Error;
        var launch = LaunchOptions.Parse(args, out var argError);
        if (argError is not null)
        {
            errors.WriteLine(argError);
            errors.WriteLine(LaunchOptions.Usage);
            return UsageError;
        }
        if (launch.Help)
        {
            output.WriteLine(LaunchOptions.Usage);
            return 0;
        }

        IReadOnlyList<ScriptStep>? script = null;
        if (launch.ScriptPath is { } scriptPath)
        {
            try
            {
                script = ScriptParser.Parse(File.ReadAllText(scriptPath));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                errors.WriteLine($"{scriptPath}: the script cannot be read ({e.Message}).");
                return ScriptRunner.BadScript;
            }
            catch (ScriptException e)
            {
                errors.WriteLine($"{scriptPath}: {e.Message}");
                return ScriptRunner.BadScript;
            }
        }

        var loaded = SettingsLoader.Load(settingsDirectory ?? AppContext.BaseDirectory, launch.SettingArgs);
        var options = new RuntimeOptions
        {
            DataDir = launch.DataDir is { } d ? Path.GetFullPath(d) : DataFolder.Default(),
            Development = launch.Dev,
            Seed = launch.Seed,
            LaunchLink = launch.Link,
            TouchMode = launch.Touch,
        };

        var host = CreateHost(launch, options, loaded.Settings.Window, errors);
        if (host is null) return UsageError;
        Rewards.Wiring.RewardsConnection? connection = null;
        try
        {
            var rt = host.Runtime;
            if (processWide) rt.MakeProcessRuntime();
            foreach (var w in loaded.Warnings) rt.Log.Warning("settings", w);
            GameConfig.Settings = loaded.Settings;
            WindowHost.WireDisplaySettings(host);
            connection = ServiceStartup.Start(loaded.Configuration, rt);
            if (launch.Autopilot) Game.Bot.Autopilot.Enable(rt);
            SceneRegistry.RegisterAll(rt.Scenes);
            ServiceStartup.CreateKeptObjects(rt);
            rt.Scenes.LoadNow(StartScene(rt, launch.Scene));
            var runner = script is null ? null : new ScriptRunner(host, script, Path.GetFileName(launch.ScriptPath!), errors);
            var code = host.Run();
            return runner is null || runner.Finished ? code : runner.EndedByGame();
        }
        finally
        {
            (host as IDisposable)?.Dispose();
            connection?.Dispose();
        }
    }

    static IGameHost? CreateHost(LaunchOptions launch, RuntimeOptions options, WindowSettings window, TextWriter errors)
    {
        if (launch.Headless) return new HeadlessHost(options) { Realtime = launch.Realtime };
        var host = WindowHost.TryCreate(options, window, out var reason);
        if (host is null) errors.WriteLine($"No window: {reason}.");
        return host;
    }

    /// <summary>The scene asked for on the command line, or the splash; an unknown name is logged and the splash opens.</summary>
    static string StartScene(GameRuntime rt, string? asked)
    {
        if (asked is null) return SceneNames.Splash;
        if (rt.Scenes.IsRegistered(asked)) return asked;
        rt.Log.Error("engine", $"Scene '{asked}' couldn't be loaded: it is not one of the game's scenes. Starting with the splash.");
        return SceneNames.Splash;
    }
}
