namespace AutoFare.Publisher;

/// <summary>The site list asset shipped with the game: the publisher's label sites, most specific first.</summary>
public static class VexaSitesAsset
{
    public static VexaSitesDataScriptable Create() => new()
    {
        listOfSitesData =
        [
            new VexaSitesData
            {
                siteName = "autofare",
                website = "https://autofare.vexagames.com/",
                privacyPolicyUrl = "https://autofare.vexagames.com/privacy-policy",
                termsOfUseUrl = "https://autofare.vexagames.com/terms-of-use",
                urlPlayStoreAccount = "https://play.google.com/store/apps/dev?id=7000000000000000001",
                urlAppStoreAccount = "https://apps.apple.com/developer/vexa-games/id1600000000",
            },
            new VexaSitesData
            {
                siteName = "rickshaw",
                website = "https://rickshaw.vexagames.com/",
                privacyPolicyUrl = "https://rickshaw.vexagames.com/privacy-policy",
                termsOfUseUrl = "https://rickshaw.vexagames.com/terms-of-use",
                urlPlayStoreAccount = "https://play.google.com/store/apps/dev?id=7000000000000000002",
                urlAppStoreAccount = "",
            },
            new VexaSitesData
            {
                siteName = "vexa",
                website = "https://www.vexagames.com/",
                privacyPolicyUrl = "https://www.vexagames.com/privacy-policy",
                termsOfUseUrl = "https://www.vexagames.com/terms-of-use",
                urlPlayStoreAccount = "https://play.google.com/store/apps/dev?id=7000000000000000000",
                urlAppStoreAccount = "https://apps.apple.com/developer/vexa-games/id1500000000",
            },
        ],
    };
}
