namespace AutoFare.Launch;

/// <summary>
/// All settings of the game, bound from appsettings.json, AUTOFARE_ environment variables and
/// --Section:Key=value arguments, in that order of precedence (last wins). Defaults live here.
/// </summary>
public sealed class GameSettings
{
    /// <summary>The publisher's privacy-policy page that More Games opens.</summary>
    public string PrivacyPolicyUrl { get; set; } = "https://vexa-games.example/privacy-policy-2/";

    public WindowSettings Window { get; set; } = new();

    /// <summary>Addresses of the services the game talks to.</summary>
    public ServicesSettings Services { get; set; } = new();
}

public sealed class WindowSettings
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool Fullscreen { get; set; }
    public bool VSync { get; set; } = true;
}

/// <summary>Service addresses and ids; each service's section is added by the code that talks to it.</summary>
public sealed class ServicesSettings
{
}
