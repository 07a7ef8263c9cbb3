using System.Collections.Concurrent;
using System.Text;
using System.Text.RegularExpressions;

namespace AutoFare.Services.WorldTime;

/// <summary>
/// Zone abbreviations ("EST", "CEST") from the POSIX rule at the end of the system's tz file;
/// .NET itself has none. Null when the system has no tz database or the rule names no letters.
/// </summary>
internal static partial class ZoneAbbreviations
{
    private const string ZoneInfo = "/usr/share/zoneinfo";

    private static readonly ConcurrentDictionary<string, (string? Standard, string? Daylight)> Known = new(StringComparer.Ordinal);

    [GeneratedRegex(@"^[A-Za-z0-9_+-]+(/[A-Za-z0-9_+-]+)*$")]
    private static partial Regex ZoneName();

    [GeneratedRegex(@"^(?<std>[A-Za-z]{3,}|<[^>]+>)[-+0-9:]+(?<dst>[A-Za-z]{3,}|<[^>]+>)?")]
    private static partial Regex PosixRule();

    public static string? For(string ianaName, bool daylight)
    {
        var (standard, summer) = Known.GetOrAdd(ianaName, Read);
        return daylight ? summer ?? standard : standard;
    }

    private static (string?, string?) Read(string ianaName)
    {
        // The name comes from the zone lookup; still, only a plain relative name may become a path.
        if (!ZoneName().IsMatch(ianaName))
        {
            return (null, null);
        }
        try
        {
            var bytes = File.ReadAllBytes(Path.Combine(ZoneInfo, ianaName));
            var text = Encoding.ASCII.GetString(bytes, Math.Max(0, bytes.Length - 128), Math.Min(128, bytes.Length)).TrimEnd('\n');
            var footer = text[(text.LastIndexOf('\n') + 1)..];
            var match = PosixRule().Match(footer);
            return match.Success ? (Letters(match.Groups["std"].Value), Letters(match.Groups["dst"].Value)) : (null, null);
        }
        catch (IOException)
        {
            return (null, null);
        }
        catch (UnauthorizedAccessException)
        {
            return (null, null);
        }
    }

    // "<+0530>" style names are numeric: the caller shows the offset instead.
    private static string? Letters(string name) => name.Length == 0 || name.StartsWith('<') ? null : name;
}
