namespace AutoFare.Publisher;

/// <summary>
/// Addresses and ids of the publisher's services. The defaults point at the local services as
/// they run standalone; the game passes the addresses of the ones it started.
/// </summary>
public sealed class PublisherSettings
{
    public const string SectionName = "Publisher";

    /// <summary>Base of the settings server, ending with "/vexa/mobile/".</summary>
    public string GameSettingsLink { get; set; } = "http://127.0.0.1:5080/publisher/vexa/mobile/";
    /// <summary>Base of the image host, ending with "/mobilegames/datagames/imgads/".</summary>
    public string ImageLink { get; set; } = "http://127.0.0.1:5080/images/mobilegames/datagames/imgads/";
    /// <summary>Put in front of the settings answer; must open an object naming "basicSettings".</summary>
    public string SettingsJsonPrefix { get; set; } = "{\"basicSettings\":";
    /// <summary>Put in front of the games-list answer; must open an object naming "gamesdata".</summary>
    public string GamesJsonPrefix { get; set; } = "{\"gamesdata\":";

    public string PlayStoreHost { get; set; } = "https://play.google.com/";
    public string AppStoreHost { get; set; } = "https://apps.apple.com/";
    public string YouTubeHost { get; set; } = "https://www.youtube.com/";
    public string ChannelId { get; set; } = "UCvexaGamesAutoFare0001";
    public string PlayStoreDeveloperId { get; set; } = "7000000000000000001";
    public string PrivacyPolicyUrl { get; set; } = "https://www.vexagames.com/privacy-policy";
    public string AppStoreAccountUrl { get; set; } = "https://apps.apple.com/developer/vexa-games/id1600000000";

    /// <summary>Largest settings or games-list answer read; anything longer is a failed request.</summary>
    public long MaxAnswerBytes { get; set; } = 64 * 1024;
    /// <summary>Largest picture downloaded from the image host.</summary>
    public long MaxPictureBytes { get; set; } = 4 * 1024 * 1024;
    public double TimeoutSeconds { get; set; } = 10;

    /// <summary>Replace some AdMob unit ids by the network's test units.</summary>
    public bool UseTestAds { get; set; }

    public string PlayStoreDetails => Slash(PlayStoreHost) + "store/apps/details?id=";
    public string AppStoreApp => Slash(AppStoreHost) + "in/app/";
    public string ChannelUrl => Slash(YouTubeHost) + "channel/" + ChannelId;
    public string ChannelSubscribeUrl => ChannelUrl + "?sub_confirmation=1";
    public string PlayStoreAccountUrl => Slash(PlayStoreHost) + "store/apps/dev?id=" + PlayStoreDeveloperId;

    static string Slash(string s) => s.EndsWith('/') ? s : s + "/";
}
