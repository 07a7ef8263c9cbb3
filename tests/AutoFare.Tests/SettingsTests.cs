using System.Collections;
using AutoFare.Launch;

namespace AutoFare.Tests;

public sealed class SettingsTests : IDisposable
{
    readonly string dir = TempDir.Make();

    public void Dispose() => TempDir.Delete(dir);

    [Theory]
    [InlineData(null, null, null, 1280, "is missing")]
    [InlineData("{ \"Window\": { \"Width\": 1600 } }", null, null, 1600, null)]
    [InlineData("{ \"Window\": { \"Width\": ", null, null, 1280, "could not be read")]
    [InlineData("[1, 2]", null, null, 1280, "could not be read")]
    [InlineData("{ \"Window\": { \"Width\": \"wide\" } }", null, null, 1280, "could not be read")]
    [InlineData("{ \"Window\": { \"Width\": 1600 } }", "1700", null, 1700, null)]
    [InlineData("{ \"Window\": { \"Width\": 1600 } }", "1700", "--Window:Width=1800", 1800, null)]
    [InlineData(null, "tall", null, 1280, "were not valid")]
    public void File_then_environment_then_command_line_with_defaults_when_something_is_wrong(
        string? file, string? env, string? arg, int width, string? warning)
    {
        if (file is not null) File.WriteAllText(Path.Combine(dir, SettingsLoader.FileName), file);
        var environment = new Hashtable { ["PATH"] = "/bin", ["AUTOFARE_Ignored"] = "x" };
        if (env is not null) environment["AUTOFARE_Window__Width"] = env;
        var loaded = SettingsLoader.Load(dir, arg is null ? [] : [arg], environment);
        Assert.Equal(width, loaded.Settings.Window.Width);
        Assert.Equal(720, loaded.Settings.Window.Height);
        Assert.EndsWith("privacy-policy-2/", loaded.Settings.PrivacyPolicyUrl, StringComparison.Ordinal);
        if (warning is null) Assert.Empty(loaded.Warnings);
        else Assert.Contains(loaded.Warnings, w => w.Contains(warning, StringComparison.Ordinal));
    }

    [Fact]
    public void The_shipped_settings_file_holds_the_defaults()
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, SettingsLoader.FileName);
        Assert.True(File.Exists(shipped), "appsettings.json is copied beside the executable");
        var loaded = SettingsLoader.Load(AppContext.BaseDirectory, [], new Hashtable());
        Assert.Empty(loaded.Warnings);
        var d = new GameSettings();
        Assert.Equal(d.PrivacyPolicyUrl, loaded.Settings.PrivacyPolicyUrl);
        Assert.Equal((d.Window.Width, d.Window.Height, d.Window.Fullscreen, d.Window.VSync),
            (loaded.Settings.Window.Width, loaded.Settings.Window.Height, loaded.Settings.Window.Fullscreen, loaded.Settings.Window.VSync));
    }
}
