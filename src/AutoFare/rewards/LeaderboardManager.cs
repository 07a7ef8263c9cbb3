using AutoFare.Engine.Core;
using AutoFare.Engine.Scenes;
using AutoFare.Engine.UI;
using AutoFare.Platform.Backend;
using AutoFare.Ui;

namespace AutoFare.Rewards;

/// <summary>Fills the leaderboard panel: the ten best of "PlayerScore", the winner's name and the player's own row.</summary>
public sealed class LeaderboardManager : Component
{
    const string Channel = PlayfabGameController.Channel;
    const string StatisticName = "PlayerScore";

    static readonly RuntimeSlot<LeaderboardManager?> latest = new(() => null);

    public static LeaderboardManager? instance { get => latest.Value; set => latest.Value = value; }

    public Text[] RankTxt = [], NameTxt = [], ScoreTxt = [];
    public Text? WinnerTxt;
    public Text? URankTxt, UNameTxt, UScoreTxt;
    /// <summary>One object per row, index for index with the texts: rows without an entry are hidden.</summary>
    public GameObject[] Rows = [];
    /// <summary>A friendly line under the last row while the board has few entries.</summary>
    public Text? FewTxt;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public void GetTopPlayers() =>
        BackendClient.GetLeaderboard(new GetLeaderboardRequest
        {
            StatisticName = StatisticName,
            StartPosition = 0,
            MaxResultsCount = 10,
            ProfileConstraints = new PlayerProfileViewConstraints { ShowDisplayName = true },
        }, r =>
        {
            for (var i = 0; i < r.Leaderboard.Count; i++)
            {
                var e = r.Leaderboard[i];
                SetText(RankTxt, i, (e.Position + 1) + ".");
                SetText(NameTxt, i, e.DisplayName ?? "");
                SetText(ScoreTxt, i, e.StatValue.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
            if (WinnerTxt is not null && NameTxt.Length > 0) WinnerTxt.Content = NameTxt[0].Content;
            ShowRows(r.Leaderboard.Count);
            ShowReset(ReadReset(r.NextReset));
            GetPlayerLeaderboardData();
        }, e => GameLog.Error(Channel, "Failed to retrieve leaderboard: " + e.GenerateErrorReport()));

    public void GetPlayerLeaderboardData() =>
        BackendClient.GetLeaderboardAroundPlayer(new GetLeaderboardAroundPlayerRequest
        {
            StatisticName = StatisticName,
            MaxResultsCount = 1,
            // Without it the service leaves the name out and the own row would show none.
            ProfileConstraints = new PlayerProfileViewConstraints { ShowDisplayName = true },
        }, r =>
        {
            if (r.Leaderboard.Count == 0)
            {
                GameLog.Info(Channel, "Player data not found in the leaderboard");
                return;
            }
            var e = r.Leaderboard[0];
            if (e.StatValue > 0)
            {
                if (URankTxt is not null) URankTxt.Content = (e.Position + 1) + ".";
                // A player who has not picked a name still knows the row is theirs.
                if (UNameTxt is not null) UNameTxt.Content = string.IsNullOrEmpty(e.DisplayName) ? "You" : e.DisplayName;
                if (UScoreTxt is not null) UScoreTxt.Content = e.StatValue.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
            GameLog.Info(Channel, "Position: " + e.Position + ", Name: " + e.DisplayName + ", Score: " + e.StatValue);
        }, e => GameLog.Error(Channel, "Failed to retrieve player leaderboard data: " + e.GenerateErrorReport()));

    /// <summary>The line shown under the rows for a board of <paramref name="entries"/> entries; empty for a full board.</summary>
    public static string FewLine(int entries, int rows) => entries switch
    {
        0 => "No drivers on the board yet. Win a ride to take first place!",
        1 => "Only 1 driver so far. Win rides to stay on top!",
        _ when entries < rows => "Only " + entries + " drivers so far. Win rides to climb the board!",
        _ => "",
    };

    /// <summary>When the board starts again, under the player's own row; hidden when the services gave no period end.</summary>
    public Text? ResetTxt;
    DateTimeOffset? nextReset;
    float sinceResetShown;

    /// <summary>The line for a board that starts again in <paramref name="left"/>: whole days, hours or minutes, to the nearest.</summary>
    public static string ResetLine(TimeSpan left)
    {
        static string Count(double value, long most, string unit)
        {
            var n = Math.Clamp((long)Math.Round(value, MidpointRounding.AwayFromZero), 1, most);
            return n + " " + unit + (n == 1 ? "" : "s");
        }
        var when = left.TotalMinutes < 1 ? "less than a minute"
            : left.TotalHours < 1 ? Count(left.TotalMinutes, 59, "minute")
            : left.TotalDays < 1 ? Count(left.TotalHours, 23, "hour")
            : Count(left.TotalDays, long.MaxValue, "day");
        return "The board starts again in " + when + ".";
    }

    /// <summary>The services' NextReset as an instant; null when absent or unreadable.</summary>
    public static DateTimeOffset? ReadReset(string? text) =>
        DateTimeOffset.TryParse(text, System.Globalization.CultureInfo.InvariantCulture,
            System.Globalization.DateTimeStyles.AssumeUniversal | System.Globalization.DateTimeStyles.AdjustToUniversal, out var at) ? at : null;

    void ShowReset(DateTimeOffset? at)
    {
        nextReset = at;
        sinceResetShown = 0f;
        if (ResetTxt is null) return;
        // The period's end is the services'; the machine's clock only counts down to it.
        if (at is { } next) ResetTxt.Content = ResetLine(next - TimeGates.DeviceClock.Provider.GetUtcNow());
        ResetTxt.GameObject.SetActive(at is not null);
    }

    protected override void Update()
    {
        // An open board counts down: its line is made again once a second.
        if (nextReset is null || Panel is not { ActiveInHierarchy: true }) return;
        sinceResetShown += Runtime.Clock.UnscaledDeltaTime;
        if (sinceResetShown >= 1f) ShowReset(nextReset);
    }

    void ShowRows(int entries)
    {
        for (var i = 0; i < Rows.Length; i++) Rows[i].SetActive(i < entries);
        if (FewTxt is null) return;
        FewTxt.Content = FewLine(entries, Rows.Length);
        FewTxt.GameObject.SetActive(FewTxt.Content.Length > 0);
        OnFewLinePlaced?.Invoke(FewTxt, entries);
    }

    /// <summary>The "race the leader" button and its line: which ride it races, or why there is none.</summary>
    public GameButton? RaceButton;
    public Text? RaceTxt;
    /// <summary>The panel to close and the loading overlay to show when the race starts.</summary>
    public GameObject? Panel;
    public Func<GameObject>? LoadingFactory;
    /// <summary>The episode the last answer was about; the button races only a ride that was found.</summary>
    int leaderEpisode;

    public const string RaceLabel = "RACE THE LEADER";

    /// <summary>
    /// The episode raced from the board: the newest one the player has unlocked, the one the episode
    /// selection puts first and the one a player is still working on.
    /// </summary>
    public static int RaceEpisode() =>
        Math.Clamp(Prefs.GetInt(Game.Flow.PrefKeys.UnlockedEpisodes, 0), 1, Game.Flow.PrefKeys.EpisodeCount);

    /// <summary>Asks the services whether the race episode has a verified ride; the button waits for the answer.</summary>
    public void CheckLeaderRide()
    {
        var episode = RaceEpisode();
        leaderEpisode = 0;
        SetRace(false, "");
        if (!BackendClient.IsClientLoggedIn)
        {
            SetRace(false, PlayfabGameController.OfflineText);
            return;
        }
        SetRace(false, "Looking for the leader's ride of episode " + episode + "...");
        BackendClient.GetRideGhost(new GetRideGhostRequest { Episode = episode }, r =>
        {
            if (IsDestroyed || episode != RaceEpisode()) return;
            if (!r.Found)
            {
                SetRace(false, "No verified ride of episode " + episode + " yet. Win it to be the ghost!");
                return;
            }
            leaderEpisode = episode;
            var who = string.IsNullOrWhiteSpace(r.DisplayName) ? "the leader" : r.DisplayName;
            SetRace(true, "Episode " + episode + ": race " + who + " (" +
                r.TimeLeft.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " s left)");
        }, e =>
        {
            if (IsDestroyed) return;
            GameLog.Info(Channel, "No leader's ride to race: " + e.ErrorMessage);
            SetRace(false, PlayfabGameController.OfflineText);
        });
    }

    /// <summary>Opens the race episode's level as the episode selection does; the level brings the leader's ghost.</summary>
    public void RaceTheLeader()
    {
        // Only a ride the services said exists, of the episode the player can still play.
        if (leaderEpisode == 0 || leaderEpisode != RaceEpisode()) return;
        leaderEpisode = 0;
        SetRace(false, "Starting episode " + RaceEpisode() + "...");
        Prefs.SetInt(Game.Flow.PrefKeys.CurrentEpisode, RaceEpisode());
        Panel?.SetActive(false);
        LoadingFactory?.Invoke().SetActive(true);
        Invoke(() => Runtime.Scenes.LoadScene(Game.Flow.SceneNames.Episode1), Game.Flow.LevelSelectionManager.EpisodeDelay);
    }

    void SetRace(bool ready, string line)
    {
        if (RaceButton is not null) RaceButton.Interactable = ready;
        if (RaceTxt is not null) RaceTxt.Content = line;
    }

    /// <summary>Lets the panel move the friendly line right under the last shown row.</summary>
    public Action<Text, int>? OnFewLinePlaced;

    // More entries than rows are not shown rather than failing the whole list.
    static void SetText(Text[] row, int i, string value)
    {
        if (i < row.Length) row[i].Content = value;
    }
}
