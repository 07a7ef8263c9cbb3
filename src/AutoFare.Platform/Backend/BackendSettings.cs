namespace AutoFare.Platform.Backend;

/// <summary>Where the backend client sends its calls; settings, never literals in game code.</summary>
public sealed class BackendSettings
{
    /// <summary>The title; the hosted address is made from it when <see cref="BaseUrl"/> is empty.</summary>
    // Stryker disable String : every settings the game makes name the title (the rewards wiring, also offline); only a test sets none
    public string TitleId { get; set; } = "";
    // Stryker restore String
    /// <summary>Base address of the title's API, such as http://127.0.0.1:5000/backend/; empty means the hosted service.</summary>
    public string BaseUrl { get; set; } = "";
    public double TimeoutSeconds { get; set; } = 10;
    /// <summary>Upper bound of an answer's size.</summary>
    public long MaxResponseBytes { get; set; } = 1024 * 1024;
    public string SdkHeader { get; set; } = "AutoFareSDK/1.0.0";
    /// <summary>No service to reach (the local one could not start): every call fails at once, nothing leaves the machine.</summary>
    public bool Offline { get; set; }

    public string ResolveBase() =>
        (BaseUrl.Length > 0 ? BaseUrl : $"https://{TitleId}.playfabapi.com").TrimEnd('/');
}
