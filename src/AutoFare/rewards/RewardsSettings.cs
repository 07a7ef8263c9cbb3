namespace AutoFare.Rewards;

/// <summary>Settings of the rewards account (section "Rewards"); empty addresses mean the embedded local services.</summary>
public sealed class RewardsSettings
{
    public const string SectionName = "Rewards";

    public string TitleId { get; set; } = "AF7E1";
    public string BackendBaseUrl { get; set; } = "";
    public double BackendTimeoutSeconds { get; set; } = 10;

    /// <summary>The wallet service's API base address, ending in "/".</summary>
    public string WalletBaseUrl { get; set; } = "";
    public string WalletClientId { get; set; } = "autofare-desktop";
    /// <summary>The registered redirect; empty means the game's own loopback listener.</summary>
    public string RedirectUrl { get; set; } = "";
    /// <summary>Path of the loopback redirect (RFC 8252); the host is always 127.0.0.1.</summary>
    public string RedirectPath { get; set; } = "/zbd/callback";
    /// <summary>Port of the loopback listener; a fixed one lets a restarted game take the returning link. 0 picks a free port.</summary>
    public int RedirectPort { get; set; } = 47615;
    public bool WannaUseFirebase { get; set; } = true;

    /// <summary>Realtime database base address, ending in "/".</summary>
    public string RealtimeDbBaseUrl { get; set; } = "";
    /// <summary>A fixed database token instead of the player's own credential; empty (the default) sends the player's.</summary>
    public string RealtimeDbToken { get; set; } = "";

    public string WorldTimeBaseUrl { get; set; } = "";
    public double WorldTimeTimeoutSeconds { get; set; } = 10;
    /// <summary>The services' invite web page, followed by the inviter's id; empty with the embedded services (filled in at start).</summary>
    public string InvitePageUrl { get; set; } = "";
    public string StoreDetailsUrl { get; set; } = "https://play.google.com/store/apps/details?id=";
    /// <summary>Web share page the desktop share dialog can open; the text is appended percent-encoded.</summary>
    public string WebShareUrl { get; set; } = "https://wa.me/?text=";

    public bool WannaUseLeaderboard { get; set; } = true;
    public int ShowTournamentPanel { get; set; } = 1;
    public int SatsRedeemedValue { get; set; } = 200;

    /// <summary>Key names of the cash-out cooldown; distinct from every other key.</summary>
    public string CooldownStartKey { get; set; } = "CashOutCooldownStart";
    public string CooldownDayKey { get; set; } = "CashOutCooldownDay";
    public int CooldownHours { get; set; } = 23;
    public int CooldownMinutes { get; set; } = 59;
    public int CooldownSeconds { get; set; } = 59;

    /// <summary>Local services instead of outside ones: true when no backend address is configured.</summary>
    public bool UsesEmbeddedServices => BackendBaseUrl.Length == 0;
}
