using AutoFare.Engine.App;
using AutoFare.Engine.Core;
using AutoFare.Engine.Diagnostics;
using AutoFare.Engine.Hosting;
using AutoFare.Game.Flow;
using AutoFare.Scenes;

namespace AutoFare.Launch;

/// <summary>The game's entry point: command line, settings, host, scenes, script, run.</summary>
public static class GameLauncher
{
    public const int UsageError = 2;
    /// <summary>Another game owns the data folder; this start handed over its link (if any) and stopped.</summary>
    public const int AlreadyRunning = 3;
    public const string AlreadyRunningMessage = "AutoFare is already running.";

    /// <summary>Exit code of a replay whose end differs from the recording's claim.</summary>
    public const int RideNotReproduced = 4;

    /// <summary>One line per ride: "replayed PATH END"; fails when a ride cannot be read or does not reproduce its claim.</summary>
    static int ReplayRides(IReadOnlyList<string> paths, TextWriter output, TextWriter errors)
    {
        var code = 0;
        foreach (var path in paths)
        {
            try
            {
                var recording = Game.Ride.RideRecording.Parse(File.ReadAllBytes(path));
                var end = Game.Ride.RideReplay.Run(recording);
                output.WriteLine($"replayed {path} {end}");
                if (!Game.Ride.RideReplay.Reproduces(recording, end))
                {
                    errors.WriteLine($"{path}: the replay does not end as recorded (claimed {recording.Claim?.ToString() ?? "nothing"}).");
                    code = Math.Max(code, RideNotReproduced);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or Game.Ride.RideFormatException)
            {
                errors.WriteLine($"{path}: {e.Message}");
                code = UsageError;
            }
        }
        return code;
    }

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
        if (launch.ReplayRides.Count > 0) return ReplayRides(launch.ReplayRides, output, errors);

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

        // Before the runtime: it opens the store and the log, which belong to the folder's owner.
        using var folderLock = DataFolderLock.TryAcquire(options.DataDir);
        if (folderLock is null) return SecondStart(launch, options, loaded.Settings.Window, errors);

        using var signals = processWide ? QuitSignals.Register() : null;
        // The embedded services and the sounds are made on the thread pool while the window opens; the wiring waits for the services.
        var early = StartServicesEarly(loaded.Configuration, options.DataDir);
        Game.Sound.SoundBank.PrepareInBackground();
        var host = CreateHost(launch, options, loaded.Settings.Window, errors);
        if (host is null)
        {
            early?.Abandon();
            return UsageError;
        }
        Rewards.Wiring.RewardsConnection? connection = null;
        LinkHandOver? handOver = null;
        try
        {
            var rt = host.Runtime;
            if (processWide) rt.MakeProcessRuntime();
            handOver = ListenForLinks(rt);
            if (signals is not null) host.BeforeFrame += () => QuitOnSignal(rt, signals);
            foreach (var w in loaded.Warnings) rt.Log.Warning("settings", w);
            GameConfig.Settings = loaded.Settings;
            WindowHost.WireDisplaySettings(host);
            connection = ServiceStartup.Start(loaded.Configuration, rt, early);
            early = null;
            if (launch.Autopilot) Game.Bot.Autopilot.Enable(rt, launch.AutopilotHud);
            SceneRegistry.RegisterAll(rt.Scenes);
            ServiceStartup.CreateKeptObjects(host);
            rt.Scenes.LoadNow(StartScene(rt, launch.Scene));
            var runner = script is null ? null : new ScriptRunner(host, script, Path.GetFileName(launch.ScriptPath!), errors);
            var code = host.Run();
            return runner is null || runner.Finished ? code : runner.EndedByGame();
        }
        finally
        {
            early?.Abandon();
            handOver?.Dispose();
            // The services finish the requests in flight while the game saves and unloads (no game
            // code calls them on the way out): the two waits overlap instead of adding up.
            var servicesStop = connection is null ? null : Task.Run(() => connection.DisposeAsync().AsTask());
            try
            {
                (host as IDisposable)?.Dispose();
            }
            finally
            {
                if (servicesStop is not null) StartupWait.For(servicesStop);
            }
        }
    }

    static Rewards.Wiring.EarlyServices? StartServicesEarly(Microsoft.Extensions.Configuration.IConfiguration configuration, string dataDir)
    {
        try
        {
            return Rewards.Wiring.RewardsWiring.StartEarly(configuration, dataDir);
        }
        catch (InvalidOperationException)
        {
            // Settings that cannot be read: the wiring meets them again with the log open and says so there.
            return null;
        }
    }

    /// <summary>A signal quits through the game's own Quit, on the main thread, so components hear it as any quit.</summary>
    static void QuitOnSignal(GameRuntime rt, QuitSignals signals)
    {
        if (!signals.Raised || rt.App.QuitRequested) return;
        rt.Log.Info("engine", $"{signals.Signal} received; quitting.");
        rt.App.Quit();
    }

    /// <summary>Links of later starts on this folder arrive as links that opened the running game.</summary>
    static LinkHandOver? ListenForLinks(GameRuntime rt)
    {
        try
        {
            // The link itself may carry a sign-in code: it is never logged.
            return LinkHandOver.Listen(rt.Options.DataDir, link => rt.MainThread.Post(() =>
            {
                rt.Log.Info("engine", "A second start handed its link to this game.");
                rt.Loop.QueueLink(link);
            }));
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or IOException or ArgumentException or PlatformNotSupportedException or UnauthorizedAccessException)
        {
            rt.Log.Warning("engine", $"Links of a second start cannot reach this game: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Another game owns the folder: say so (console and a short message window), hand the link over,
    /// and stop without touching the store or the log file.
    /// </summary>
    static int SecondStart(LaunchOptions launch, RuntimeOptions options, WindowSettings window, TextWriter errors)
    {
        // The log file is the running game's: these lines go to the console alone.
        void Say(LogLevel level, string text) => errors.WriteLine(new LogLine(DateTime.UtcNow, level, "engine", text).ToString());
        Say(LogLevel.Warning, $"{AlreadyRunningMessage} Another game uses the data folder {options.DataDir}.");
        var message = AlreadyRunningMessage + "\nSwitch to the open game window.";
        if (options.LaunchLink is { Length: > 0 } link)
        {
            var handed = StartupWait.For(LinkHandOver.SendAsync(options.DataDir, link, TimeSpan.FromSeconds(3)));
            if (handed) Say(LogLevel.Info, "The link was handed to the running game.");
            else Say(LogLevel.Warning, "The running game could not take the link; open it again once that game has closed.");
            message = AlreadyRunningMessage + (handed ? "\nYour link was passed to the open game." : "\nThe open game could not take your link.");
        }
        if (!launch.Headless) WindowHost.ShowMessage(AlreadyRunningMessage, message, window);
        return AlreadyRunning;
    }

    static IGameHost? CreateHost(LaunchOptions launch, RuntimeOptions options, WindowSettings window, TextWriter errors)
    {
        if (launch.Headless) return new HeadlessHost(options) { Realtime = launch.Realtime };
        var host = WindowHost.TryCreate(options, window, out var reason, keepFrames: launch.ScriptPath is not null);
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
