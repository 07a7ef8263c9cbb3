namespace AutoFare.Publisher;

/// <summary>One game of the publisher's list; field names are the JSON member names.</summary>
public sealed class VexaGameListData
{
    public int sno;
    public string packageName = "";
    public string appStoreId = "";
}

/// <summary>The JSON wrapper of the publisher's games list.</summary>
public sealed class VexaGamesList
{
    public List<VexaGameListData>? gamesdata = new();

    /// <summary>The App Store id of the first game with exactly this package; empty text when none.</summary>
    public string GetAppStoreId(string packageName) =>
        gamesdata?.FirstOrDefault(g => g is not null && string.Equals(g.packageName, packageName, StringComparison.Ordinal))?.appStoreId ?? "";
}

/// <summary>One of the publisher's sites and the links that belong to it.</summary>
public sealed class VexaSitesData
{
    public string siteName = "";
    public string website = "";
    public string privacyPolicyUrl = "";
    public string termsOfUseUrl = "";
    public string urlPlayStoreAccount = "";
    public string urlAppStoreAccount = "";
}

/// <summary>The list of publisher sites shipped with the game.</summary>
public sealed class VexaSitesDataScriptable
{
    public List<VexaSitesData> listOfSitesData = new();

    /// <summary>The first site whose name, in any letter case, is part of the package; an empty name matches all.</summary>
    public VexaSitesData? GetSiteData(string packageName)
    {
        var package = packageName.ToLowerInvariant();
        return listOfSitesData.FirstOrDefault(s => package.Contains(s.siteName.ToLowerInvariant(), StringComparison.Ordinal));
    }
}
