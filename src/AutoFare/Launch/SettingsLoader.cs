using System.Collections;
using Microsoft.Extensions.Configuration;

namespace AutoFare.Launch;

/// <summary>The settings and what went wrong reading them (reported to the log once it exists).</summary>
public sealed record LoadedSettings(GameSettings Settings, IReadOnlyList<string> Warnings)
{
    /// <summary>Every setting as read, for the sections other parts bind themselves (Rewards, Ads, Publisher, LocalServices).</summary>
    public IConfiguration Configuration { get; init; } = new ConfigurationBuilder().Build();
}

/// <summary>Reads the settings file beside the executable, then the environment, then setting arguments.</summary>
public static class SettingsLoader
{
    public const string FileName = "appsettings.json";
    public const string EnvironmentPrefix = "AUTOFARE_";

    /// <param name="directory">Folder holding the settings file.</param>
    /// <param name="settingArgs">Command-line settings in the form --Section:Key=value.</param>
    /// <param name="environment">Environment variables; the process's own when null.</param>
    public static LoadedSettings Load(string directory, IEnumerable<string> settingArgs, IDictionary? environment = null)
    {
        var warnings = new List<string>();
        var path = Path.Combine(directory, FileName);
        var useFile = File.Exists(path);
        if (!useFile) warnings.Add($"The settings file {path} is missing; using the defaults.");
        var overrides = EnvironmentOverrides(environment ?? Environment.GetEnvironmentVariables());
        var args = settingArgs.ToArray();

        var settings = TryBind(path, useFile, overrides, args, out var config, out var error);
        if (settings is null && useFile)
        {
            warnings.Add($"The settings file {path} could not be read ({error}); using the defaults.");
            settings = TryBind(path, false, overrides, args, out config, out error);
        }
        if (settings is null)
        {
            warnings.Add($"Settings from the environment or the command line were not valid ({error}); using the defaults.");
            settings = new GameSettings();
            config = null;
        }
        return new LoadedSettings(settings, warnings) { Configuration = config ?? new ConfigurationBuilder().Build() };
    }

    static GameSettings? TryBind(string path, bool useFile, Dictionary<string, string?> env, string[] args, out IConfiguration? config, out string error)
    {
        error = "";
        config = null;
        try
        {
            var builder = new ConfigurationBuilder();
            if (useFile) builder.AddJsonFile(path, optional: true, reloadOnChange: false);
            builder.AddInMemoryCollection(env);
            builder.AddCommandLine(args);
            var settings = new GameSettings();
            var built = builder.Build();
            built.Bind(settings);
            config = built;
            return settings;
        }
        catch (Exception e) when (e is InvalidDataException or FormatException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            error = e.InnerException?.Message ?? e.Message;
            return null;
        }
    }

    /// <summary>AUTOFARE_Window__Width=1600 sets Window:Width.</summary>
    static Dictionary<string, string?> EnvironmentOverrides(IDictionary environment)
    {
        var result = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        foreach (DictionaryEntry e in environment)
        {
            if (e.Key is not string key || !key.StartsWith(EnvironmentPrefix, StringComparison.OrdinalIgnoreCase)) continue;
            var name = key[EnvironmentPrefix.Length..].Replace("__", ":", StringComparison.Ordinal);
            if (name.Length > 0) result[name] = e.Value as string;
        }
        return result;
    }
}
