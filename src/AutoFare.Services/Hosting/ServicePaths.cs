namespace AutoFare.Services.Hosting;

/// <summary>Where each area lives under the base address; every prefix ends in "/".</summary>
internal static class ServicePaths
{
    public const string Backend = "backend/";
    public const string Wallet = "wallet/";
    public const string WorldTime = "worldtime/";
    // The game appends "db/" and the script name to this, as it does for the hosted server.
    public const string Publisher = "publisher/vexa/mobile/";
    public const string ImageHost = "images/mobilegames/datagames/imgads/";
    public const string RealtimeDb = "rtdb/";
    public const string AdNetwork = "ads/";

    /// <summary>Route-group prefix: "/" + the path without its trailing slash.</summary>
    public static string Group(string prefix) => "/" + prefix.TrimEnd('/');
}
