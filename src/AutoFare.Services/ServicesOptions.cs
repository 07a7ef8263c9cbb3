using System.Text.Json.Serialization;
using Microsoft.Extensions.Configuration;

namespace AutoFare.Services;

/// <summary>Every setting of the local services with its default; bound from the configuration section "Services".</summary>
public sealed class ServicesOptions
{
    public const string SectionName = "Services";

    /// <summary>
    /// Binds a configuration section. Prefer this to the binder's own Get&lt;ServicesOptions&gt;(),
    /// which would add configured list items (games, records, redirect URIs) to the defaults
    /// instead of replacing them.
    /// </summary>
    public static ServicesOptions FromConfiguration(IConfiguration section) => Hosting.OptionsBinding.BindSection(section);

    /// <summary>Folder of the database file; empty means the per-user data folder.</summary>
    public string DataDir { get; set; } = "";
    /// <summary>
    /// A PostgreSQL connection string (Npgsql's form: Host=...;Port=...;Username=...;Database=...) for
    /// several instances on one database; empty means the SQLite file in <see cref="DataDir"/>.
    /// </summary>
    public string Database { get; set; } = "";
    /// <summary>
    /// On a shared database, a withdrawal left between reservation and payment is settled or given
    /// back at start only when older than this: another instance may still be paying a younger one.
    /// </summary>
    public int PendingWithdrawalGraceSeconds { get; set; } = 60;
    /// <summary>
    /// Addresses of reverse proxies in front of the services: from these only, X-Forwarded-For names
    /// the client (for the per-address rate limits and the world-time answer). Empty: none.
    /// </summary>
    public List<string> TrustedProxies { get; set; } = [];
    public string Host { get; set; } = "127.0.0.1";
    /// <summary>0 picks a free port.</summary>
    public int Port { get; set; }
    public string TitleId { get; set; } = "AF7E1";
    /// <summary>Session tickets expire after this many hours.</summary>
    public int SessionHours { get; set; } = 24;

    public int AddPointMaxPerCall { get; set; } = 100;
    /// <summary>
    /// A completed mission's point (addPoint of <see cref="MissionPoint"/>) is credited only against a
    /// verified, unused ride of the player. Off here, since only a host with a simulation can verify;
    /// the game turns it on for the services it embeds.
    /// </summary>
    public bool? VerifyRides { get; set; }
    /// <summary>The amount the outcome screen sends for a completed mission (the wheel's awards are other amounts).</summary>
    public const int MissionPoint = 1;
    /// <summary>
    /// With verified rides, the period of the leaderboard the game shows: "Day", "Week" (from Monday
    /// 00:00) or "Month" in <see cref="WorldTimeZone"/>, after which it starts again from nothing (each
    /// period is a version of the statistic); "None" keeps one board for all time.
    /// </summary>
    public string ShownStatisticPeriod { get; set; } = "Week";
    /// <summary>A verified ride credits a mission within this many minutes of its upload.</summary>
    public int RideCreditMinutes { get; set; } = 10;
    /// <summary>Recordings driven again at once; more wait their turn.</summary>
    public int RideVerifyWorkers { get; set; } = 2;
    /// <summary>The largest recording served as an episode's ghost; a larger one is passed over for the next best.</summary>
    public int RideGhostMaxBytes { get; set; } = 64 * 1024;
    /// <summary>The ride simulation of the host (the game); none in the standalone services.</summary>
    [JsonIgnore]
    public Rides.IRideSimulator? RideSimulator { get; set; }
    public int AddPointDailyLimit { get; set; } = 1000;
    public int DailyWithdrawAllowance { get; set; } = 200;
    /// <summary>Sats one wallet may receive per day, whichever accounts it is linked to.</summary>
    public int WalletDailyWithdrawAllowance { get; set; } = 200;
    /// <summary>Accounts one wallet may be linked to at once; linking it to one more moves it from the earliest.</summary>
    public int WalletAccountsLimit { get; set; } = 1;

    /// <summary>Logins per client address per minute (0: no limit).</summary>
    public int LoginsPerAddressPerMinute { get; set; } = 300;
    /// <summary>New accounts per client address per hour (0: no limit).</summary>
    public int AccountsPerAddressPerHour { get; set; } = 100;
    /// <summary>Backend writes (server functions, statistics, display names) per player per minute (0: no limit).</summary>
    public int WritesPerPlayerPerMinute { get; set; } = 1200;

    public string WalletClientId { get; set; } = "autofare-desktop";
    public string WalletClientSecret { get; set; } = "dev-wallet-client-secret";
    public List<string> WalletRedirectUris { get; set; } = ["http://127.0.0.1/zbd/callback"];
    public string WalletApiKey { get; set; } = "dev-wallet-api-key";
    /// <summary>Wallet service the backend calls for token exchange and payouts; empty means these services' own wallet.</summary>
    public string WalletApiBaseUrl { get; set; } = "";
    public int WalletCodeLifetimeSeconds { get; set; } = 120;
    /// <summary>How long the backend waits for any answer of the wallet service.</summary>
    public int WalletTimeoutSeconds { get; set; } = 15;
    /// <summary>How often withdrawals with an unclear payment are looked up at the wallet (also once at start).</summary>
    public int ReconcileIntervalSeconds { get; set; } = 300;
    public int WalletAccessTokenLifetimeSeconds { get; set; } = 3600;

    /// <summary>
    /// The operator's token for the realtime database: full access to every path. Empty (the default)
    /// turns it off; players then reach the database only with their own session ticket.
    /// </summary>
    public string RealtimeDbToken { get; set; } = "";
    /// <summary>Most keys from the root to any stored value: path keys and body depth together.</summary>
    public int RealtimeDbMaxDepth { get; set; } = 32;
    /// <summary>Most bytes one top-level record may hold (keys and values, UTF-8).</summary>
    public long RealtimeDbRecordQuotaBytes { get; set; } = 256 * 1024;
    /// <summary>Most bytes the whole realtime database may hold.</summary>
    public long RealtimeDbTotalQuotaBytes { get; set; } = 64L * 1024 * 1024;

    /// <summary>Share of ad requests that fill, 0 to 1.</summary>
    public double AdFillRate { get; set; } = 0.9;
    /// <summary>Per-format overrides of the fill rate, keyed by format name.</summary>
    public Dictionary<string, double> AdFillRateByFormat { get; set; } = [];

    /// <summary>IANA or system time-zone id; empty means the machine's zone.</summary>
    public string WorldTimeZone { get; set; } = "";

    public long MaxRequestBodyBytes { get; set; } = 64 * 1024;

    public List<GameSettingsRecord> GameSettings { get; set; } =
    [
        new GameSettingsRecord
        {
            Sno = 1, AdsVisibility = 1, PackageName = "com.autofare.game",
            BigAd = "com.autofare.citytaxi", SmallAd = "com.autofare.rickshawrush", FeatureAd = "com.autofare.citytaxi",
            ExitAd = "com.autofare.busdriver", MoregamesAd = "com.autofare.citytaxi|com.autofare.rickshawrush|com.autofare.busdriver",
            DisableAdsVersions = "", DelayInAds = 30, AdsNetworkPriority = 0,
        },
    ];

    public List<GameListEntry> GamesList { get; set; } =
    [
        new GameListEntry { Sno = 1, PackageName = "com.autofare.citytaxi", AppStoreId = "1600000001" },
        new GameListEntry { Sno = 2, PackageName = "com.autofare.rickshawrush", AppStoreId = "1600000002" },
        new GameListEntry { Sno = 3, PackageName = "com.autofare.busdriver", AppStoreId = "1600000003" },
    ];
}

/// <summary>The publisher's settings record for one package; JSON names as the game reads them.</summary>
public sealed class GameSettingsRecord
{
    [JsonPropertyName("sno")] public int Sno { get; set; }
    [JsonPropertyName("adsVisibility")] public int AdsVisibility { get; set; }
    [JsonPropertyName("packageName")] public string PackageName { get; set; } = "";
    [JsonPropertyName("bigAd")] public string BigAd { get; set; } = "";
    [JsonPropertyName("smallAd")] public string SmallAd { get; set; } = "";
    [JsonPropertyName("featureAd")] public string FeatureAd { get; set; } = "";
    [JsonPropertyName("exitAd")] public string ExitAd { get; set; } = "";
    [JsonPropertyName("moregamesAd")] public string MoregamesAd { get; set; } = "";
    [JsonPropertyName("disableAdsVersions")] public string DisableAdsVersions { get; set; } = "";
    [JsonPropertyName("delayInAds")] public int DelayInAds { get; set; }
    [JsonPropertyName("adsNetworkPriority")] public int AdsNetworkPriority { get; set; }
}

/// <summary>One game of the publisher's list.</summary>
public sealed class GameListEntry
{
    [JsonPropertyName("sno")] public int Sno { get; set; }
    [JsonPropertyName("packageName")] public string PackageName { get; set; } = "";
    [JsonPropertyName("appStoreId")] public string AppStoreId { get; set; } = "";
}
