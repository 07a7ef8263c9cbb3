using System.Globalization;
using AutoFare.Engine.Input;

namespace AutoFare.Launch;

public enum PrefType { Int, Float, String }

/// <summary>One step of a script, with the line it came from.</summary>
public abstract record ScriptStep(int Line);
public sealed record WaitStep(int Line, float Seconds) : ScriptStep(Line);
public sealed record ClickStep(int Line, string Widget) : ScriptStep(Line);
public sealed record KeyStep(int Line, Key Key, bool Down) : ScriptStep(Line);
/// <summary>A press and release at a point of the 1920x1080 reference screen (ads drawn over the interface have no widget).</summary>
public sealed record TapStep(int Line, float X, float Y) : ScriptStep(Line);
public sealed record SetPrefStep(int Line, string Key, PrefType Type, string Value) : ScriptStep(Line);
public sealed record ExpectPrefStep(int Line, string Key, string Value) : ScriptStep(Line);
public sealed record ExpectSceneStep(int Line, string Scene) : ScriptStep(Line);
public sealed record ScreenshotStep(int Line, string Path) : ScriptStep(Line);
public sealed record QuitStep(int Line) : ScriptStep(Line);
/// <summary>Waits until the link that last opened the game is this one; fails when the seconds pass first.</summary>
public sealed record WaitLinkStep(int Line, float Seconds, string Link) : ScriptStep(Line);
/// <summary>Fails when an element of the screen leaves the window or lies over a control.</summary>
public sealed record ExpectLayoutStep(int Line) : ScriptStep(Line);
/// <summary>Types the rest of the line into the focused text field, as the keyboard would.</summary>
public sealed record TypeStep(int Line, string Text) : ScriptStep(Line);

public sealed class ScriptException : Exception
{
    public ScriptException(int line, string message) : base($"line {line}: {message}") => Line = line;
    public int Line { get; }
}

/// <summary>Reads a whole script before anything runs, so a typo fails the run at once, not halfway.</summary>
public static class ScriptParser
{
    public static IReadOnlyList<ScriptStep> Parse(string text)
    {
        var steps = new List<ScriptStep>();
        var lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            steps.Add(ParseLine(i + 1, line));
        }
        return steps;
    }

    static ScriptStep ParseLine(int n, string line)
    {
        var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        var cmd = parts[0];
        string Arg(int k) => k < parts.Length ? parts[k] : throw new ScriptException(n, $"'{cmd}' needs more arguments.");
        void Count(int expected)
        {
            if (parts.Length != expected) throw new ScriptException(n, $"'{cmd}' takes {expected - 1} argument{(expected == 2 ? "" : "s")}.");
        }
        switch (cmd)
        {
            case "wait":
                Count(2);
                if (!float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !float.IsFinite(s) || s < 0)
                    throw new ScriptException(n, $"'{parts[1]}' is not a number of seconds.");
                return new WaitStep(n, s);
            case "wait-link":
                Count(3);
                if (!float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var ls) || !float.IsFinite(ls) || ls < 0)
                    throw new ScriptException(n, $"'{parts[1]}' is not a number of seconds.");
                return new WaitLinkStep(n, ls, parts[2]);
            case "click":
                Count(2);
                return new ClickStep(n, parts[1]);
            case "type":
                if (parts.Length < 2) throw new ScriptException(n, "'type' needs the text to type.");
                return new TypeStep(n, line.Trim()[4..].Trim());
            case "tap":
                Count(3);
                if (!float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var tx) || !float.IsFinite(tx)
                    || !float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var ty) || !float.IsFinite(ty))
                    throw new ScriptException(n, "'tap' takes two numbers: X and Y of the 1920x1080 screen.");
                return new TapStep(n, tx, ty);
            case "key":
                Count(3);
                // One key by its name: Enum parsing would also take numbers and comma lists ("A,B").
                if (!Enum.TryParse<Key>(parts[1], ignoreCase: true, out var key) || key == Key.None || !Enum.IsDefined(key) || !parts[1].All(char.IsAsciiLetterOrDigit) || int.TryParse(parts[1], out _))
                    throw new ScriptException(n, $"'{parts[1]}' is not a key name.");
                var down = parts[2] switch
                {
                    "down" => true,
                    "up" => false,
                    _ => throw new ScriptException(n, $"'key' ends with down or up, not '{parts[2]}'."),
                };
                return new KeyStep(n, key, down);
            case "set-pref":
                var type = Arg(2) switch
                {
                    "int" => PrefType.Int,
                    "float" => PrefType.Float,
                    "string" => PrefType.String,
                    _ => throw new ScriptException(n, $"the type is int, float or string, not '{parts[2]}'."),
                };
                var value = type == PrefType.String ? RestAfter(line, 3) : Arg(3);
                if (type != PrefType.String) Count(4);
                if (type == PrefType.Int && !int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
                    throw new ScriptException(n, $"'{value}' is not an int.");
                if (type == PrefType.Float && !float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out _))
                    throw new ScriptException(n, $"'{value}' is not a float.");
                return new SetPrefStep(n, parts[1], type, value);
            case "expect-pref":
                Arg(2);
                return new ExpectPrefStep(n, parts[1], RestAfter(line, 2));
            case "expect-scene":
                Count(2);
                return new ExpectSceneStep(n, parts[1]);
            case "screenshot":
                Count(2);
                return new ScreenshotStep(n, parts[1]);
            case "quit":
                Count(1);
                return new QuitStep(n);
            case "expect-layout":
                Count(1);
                return new ExpectLayoutStep(n);
            default:
                throw new ScriptException(n, $"unknown step '{cmd}'.");
        }
    }

    /// <summary>The text after the first k words, so string values may hold spaces; "" written as two quotes is empty.</summary>
    static string RestAfter(string line, int k)
    {
        var rest = line;
        for (var i = 0; i < k; i++)
        {
            rest = rest.TrimStart();
            var sp = rest.IndexOfAny([' ', '\t']);
            rest = sp < 0 ? "" : rest[sp..];
        }
        rest = rest.Trim();
        return rest == "\"\"" ? "" : rest;
    }
}
