using System.Globalization;

namespace AutoFare.Launch;

/// <summary>How the game was started, from its command line.</summary>
public sealed class LaunchOptions
{
    public string? ScriptPath { get; init; }
    public string? DataDir { get; init; }
    public string? Scene { get; init; }
    public int? Seed { get; init; }
    public bool Dev { get; init; }
    public bool Headless { get; init; }
    public bool Realtime { get; init; }
    public bool Touch { get; init; }
    public bool Autopilot { get; init; }
    /// <summary>The bot sees only the arrow, the distance under it and the map.</summary>
    public bool AutopilotHud { get; init; }
    public string? Link { get; init; }
    public bool Help { get; init; }
    /// <summary>Replay this recorded ride headless, print how it ends and stop.</summary>
    public IReadOnlyList<string> ReplayRides { get; init; } = [];
    /// <summary>--Section:Key=value arguments, handed to the settings.</summary>
    public IReadOnlyList<string> SettingArgs { get; init; } = Array.Empty<string>();

    public const string Usage = """
        Usage: AutoFare [options] [LINK]
          --script FILE     run the steps in FILE, one a line ('#' comments):
                              wait SECONDS        game-loop seconds (frames of 1/60 s headless; a pause does not stop them)
                              click WIDGET        press and release at the widget's centre (name or path, e.g. Menu/Play)
                              key NAME down|up    hold or release a key (A..Z, Space, Left, Escape, ...)
                              tap X Y             press and release at a point of the 1920x1080 screen (ads drawn over it)
                              type TEXT           type into the focused text field
                              set-pref KEY int|float|string VALUE
                              expect-pref KEY VALUE, expect-scene NAME
                              screenshot FILE, quit
                            exit code 0 when the script ends, 1 on a failed expectation, 2 on a bad line
          --data-dir DIR    where the store, the log and the device id live (default: the per-user data folder)
          --scene NAME      start in this scene instead of the splash
          --seed N          seed of the shared random generator
          --dev             authoring environment: development log lines on
          --headless        no window; frames of 1/60 s as fast as the machine runs them
          --realtime        pace a headless run to the wall clock
          --touch           the mouse acts as a single touch
          --autopilot       the bot drives every level
          --autopilot-hud   the same, the bot steering only by the arrow, the distance and the map
          --link URL        the link the game was opened with (also as the one positional argument)
          --Section:Key=V   override a setting, e.g. --Window:Width=1600
          --replay-ride F   drive the recorded ride F again headless, print its end and stop (repeatable)
          --help            show this text
        """;

    /// <summary>Reads the arguments; an error text instead when they are not understood.</summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        string? script = null, dataDir = null, scene = null, link = null;
        var replayRides = new List<string>();
        int? seed = null;
        bool dev = false, headless = false, realtime = false, touch = false, help = false, autopilot = false, autopilotHud = false;
        var settingArgs = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string Value()
            {
                if (i + 1 >= args.Count) throw new ArgumentException($"{a} needs a value.");
                return args[++i];
            }
            try
            {
                switch (a)
                {
                    case "--script": script = Value(); break;
                    case "--data-dir": dataDir = Value(); break;
                    case "--scene": scene = Value(); break;
                    case "--seed":
                        var s = Value();
                        if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
                            throw new ArgumentException($"--seed needs a whole number, not '{s}'.");
                        seed = n;
                        break;
                    case "--dev": dev = true; break;
                    case "--headless": headless = true; break;
                    case "--realtime": realtime = true; break;
                    case "--touch": touch = true; break;
                    case "--autopilot": autopilot = true; break;
                    case "--autopilot-hud": autopilot = true; autopilotHud = true; break;
                    case "--link": link = CheckLink(Value(), link); break;
                    case "--help" or "-h" or "-?": help = true; break;
                    case "--replay-ride": replayRides.Add(Value()); break;
                    default:
                        if (a.StartsWith("--", StringComparison.Ordinal) && a.Contains(':', StringComparison.Ordinal) && a.Contains('=', StringComparison.Ordinal))
                            settingArgs.Add(a);
                        else if (a.StartsWith('-'))
                            throw new ArgumentException($"Unknown option '{a}'.");
                        else
                            link = CheckLink(a, link);
                        break;
                }
            }
            catch (ArgumentException e)
            {
                error = e.Message;
                break;
            }
        }
        return new LaunchOptions
        {
            ScriptPath = script, DataDir = dataDir, Scene = scene, Seed = seed, Dev = dev, Headless = headless,
            Realtime = realtime, Touch = touch, Autopilot = autopilot, AutopilotHud = autopilotHud, Link = link, Help = help, ReplayRides = replayRides, SettingArgs = settingArgs,
        };
    }

    static string CheckLink(string value, string? already)
    {
        if (already is not null) throw new ArgumentException("Only one launch link can be given.");
        // A bare path also parses as a file address on Unix; only a written-out scheme counts as a link.
        if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || (uri.IsFile && !value.StartsWith("file:", StringComparison.OrdinalIgnoreCase))) throw new ArgumentException($"'{value}' is not a link (an absolute address).");
        return value;
    }
}
