namespace AutoFare.Game.Flow;

/// <summary>
/// Store keys of game flow and gameplay, with the value a read gets when the key is absent.
/// Keys of other subsystems live with their owners.
/// </summary>
public static class PrefKeys
{
    /// <summary>The player's coin balance (int, 0).</summary>
    public const string TotalEarning = "TotalEarning";
    /// <summary>Fare of one stop, shown as the mission's earning (int, 0).</summary>
    public const string Earning = "Earning";
    /// <summary>How the last level ended: "", "MissionCompleted" or "Crashed" (string, "").</summary>
    public const string GameOver = "GameOver";
    /// <summary>Number of playable episodes, 1 to 20 once the selection opened (int, 0).</summary>
    public const string UnlockedEpisodes = "UnlockedEpisodes";
    /// <summary>Number (from 1) of the episode being played (int, 0).</summary>
    public const string CurrentEpisode = "CurrentEpisode";
    /// <summary>Index of the selected vehicle in the garage's list (int, 0).</summary>
    public const string Auto = "Auto";
    /// <summary>Ownership key of the first vehicle, always 1 once the garage opened (int, 0).</summary>
    public const string FirstVehicleOwned = "AutoMobile00";
    /// <summary>Prices have been written once (int, 0).</summary>
    public const string StartedFirstTime = "StartedFirstTime";
    /// <summary>Run-time channel: non-zero while the level is paused (int, 0).</summary>
    public const string PauseMenu = "pausemenu";
    /// <summary>Run-time channel: the steering value (float, 0).</summary>
    public const string Steer = "steer";
    /// <summary>1 mutes all game sound, 0 is sound on (int, 0).</summary>
    public const string Volume = "vol";
    /// <summary>Coin count of the share-and-subscribe rewards (int, 0).</summary>
    public const string ShareRewardCoins = Publisher.GameData.CoinsKey;

    /// <summary>Number of episodes of the game.</summary>
    public const int EpisodeCount = 20;

    public const string MissionCompleted = "MissionCompleted";
    public const string Crashed = "Crashed";

    /// <summary>Ownership key of a vehicle entry: its name followed by its index ("AutoMobile0", 0 gives "AutoMobile00").</summary>
    public static string VehicleOwned(string entryName, int index) =>
        entryName + index.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Price key of a vehicle entry: "Cost" followed by its name.</summary>
    public static string VehicleCost(string entryName) => "Cost" + entryName;
}
