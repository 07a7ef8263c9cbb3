namespace AutoFare.Publisher;

/// <summary>Which ad network goes first.</summary>
public enum priorityType
{
    google = 0,
    other = 1,
}

/// <summary>The publisher's settings record of this game; field names are the JSON member names.</summary>
public sealed class VexaBasicGameSettingsData
{
    public int sno;
    public int adsVisibility;
    public string packageName = "";
    public string bigAd = "";
    public string smallAd = "";
    public string featureAd = "";
    public string exitAd = "";
    public string moregamesAd = "";
    public string disableAdsVersions = "";
    public int delayInAds;
    public priorityType adsNetworkPriority;

    /// <summary>Advertising is off for the whole game or for this one version.</summary>
    public bool AdsOffFor(string appVersion) =>
        adsVisibility == 0 || string.Equals(appVersion, disableAdsVersions, StringComparison.Ordinal);

    /// <summary>A JSON null leaves a string null; readers expect text.</summary>
    internal void FillNulls()
    {
        packageName ??= "";
        bigAd ??= "";
        smallAd ??= "";
        featureAd ??= "";
        exitAd ??= "";
        moregamesAd ??= "";
        disableAdsVersions ??= "";
    }
}

/// <summary>The JSON wrapper of the settings record.</summary>
public sealed class VexaBasicGameSettings
{
    public VexaBasicGameSettingsData? basicSettings = new();
}
