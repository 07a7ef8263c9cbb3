using AutoFare.Engine.Hosting;
using System.Diagnostics;
using System.Globalization;

/// <summary>
/// The floor (bench/AutoFare.Floor, a bare Raylib-cs program) run beside the game: the same window,
/// the same screen drawn in raw calls, so each figure of the game has one to be held against.
/// </summary>
static class Floor
{
    /// <summary>The floor's screen for a game screen; null where it draws none.</summary>
    public static string? ScreenFor(string scene) => scene switch
    {
        _ when scene.StartsWith("Menu", StringComparison.Ordinal) => "menu",
        "EpisodeSelection" => "selection",
        _ when scene.StartsWith("Episode1", StringComparison.Ordinal) => "level",
        _ => null,
    };

    static string Dll()
    {
        // Built beside this bench (a project reference that only orders the build).
        var beside = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "AutoFare.Floor", "bin", "Release", "net10.0", "AutoFare.Floor.dll");
        var full = Path.GetFullPath(beside);
        if (!File.Exists(full)) throw new FileNotFoundException("The floor program is not built: dotnet build -c Release bench/AutoFare.Floor", full);
        return full;
    }

    public static ProcessStartInfo Start(IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Dll());
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>The floor's line for a screen: "floor menu: median fps ..., frame p50 X ms ...".</summary>
    public static string? Frames(string screen, int frames, bool uncapped)
    {
        var args = new List<string> { "--screen", screen, "--frames", frames.ToString(CultureInfo.InvariantCulture) };
        if (uncapped) args.Add("--uncapped");
        if (WindowRun.NoInterface) args.Add("--no-interface");
        using var p = Process.Start(Start(args))!;
        var errors = p.StandardError.ReadToEndAsync();
        string? line = null;
        while (p.StandardOutput.ReadLine() is { } l) if (l.StartsWith("floor ", StringComparison.Ordinal)) line = l;
        p.WaitForExit();
        StartupWait.For(errors);
        return line;
    }

    /// <summary>A number that follows a word in one of the floor's lines.</summary>
    public static double After(string line, string word)
    {
        var i = line.IndexOf(word, StringComparison.Ordinal);
        if (i < 0) return double.NaN;
        var rest = line[(i + word.Length)..].TrimStart();
        var end = 0;
        while (end < rest.Length && (char.IsDigit(rest[end]) || rest[end] == '.')) end++;
        return double.TryParse(rest[..end], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : double.NaN;
    }
}
