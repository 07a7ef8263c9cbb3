using System.Text.Json;

namespace AutoFare.Platform.Backend;

// Requests and results of the client operations the game uses; member names are the wire names.

public sealed class GetPlayerCombinedInfoRequestParams
{
    public bool GetUserAccountInfo { get; set; }
    public bool GetUserVirtualCurrency { get; set; }
    public bool GetPlayerStatistics { get; set; }
    public bool GetUserData { get; set; }
    public bool GetTitleData { get; set; }
    public bool GetPlayerProfile { get; set; }
}

public sealed class LoginWithCustomIDRequest
{
    public string? TitleId { get; set; }
    // Stryker disable String : every caller of this request sets it (the login and rewards code, the tests)
    public string CustomId { get; set; } = "";
    // Stryker restore String
    public bool? CreateAccount { get; set; }
    public GetPlayerCombinedInfoRequestParams? InfoRequestParameters { get; set; }
}

public sealed class GetPlayerCombinedInfoResultPayload
{
    public Dictionary<string, int>? UserVirtualCurrency { get; set; }
    public UserAccountInfo? AccountInfo { get; set; }
}

public sealed class LoginResult
{
    public string SessionTicket { get; set; } = "";
    public string PlayFabId { get; set; } = "";
    public bool NewlyCreated { get; set; }
    public GetPlayerCombinedInfoResultPayload? InfoResultPayload { get; set; }
}

public sealed class GetAccountInfoRequest;

public sealed class UserTitleInfo
{
    public string? DisplayName { get; set; }
}

public sealed class UserAccountInfo
{
    public string PlayFabId { get; set; } = "";
    public UserTitleInfo? TitleInfo { get; set; }
}

public sealed class GetAccountInfoResult
{
    public UserAccountInfo? AccountInfo { get; set; }
}

public sealed class UpdateUserTitleDisplayNameRequest
{
    // Stryker disable String : every caller of this request sets it (the login and rewards code, the tests)
    public string DisplayName { get; set; } = "";
    // Stryker restore String
}

public sealed class UpdateUserTitleDisplayNameResult
{
    public string? DisplayName { get; set; }
}

public sealed class StatisticUpdate
{
    // Stryker disable String : every caller of this request sets it (the login and rewards code, the tests)
    public string StatisticName { get; set; } = "";
    // Stryker restore String
    public int Value { get; set; }
}

public sealed class UpdatePlayerStatisticsRequest
{
    public List<StatisticUpdate> Statistics { get; set; } = new();
}

public sealed class UpdatePlayerStatisticsResult;

public sealed class PlayerProfileViewConstraints
{
    public bool ShowDisplayName { get; set; }
}

public sealed class GetLeaderboardRequest
{
    // Stryker disable String : every caller of this request sets it (the login and rewards code, the tests)
    public string StatisticName { get; set; } = "";
    // Stryker restore String
    public int StartPosition { get; set; }
    public int? MaxResultsCount { get; set; }
    public PlayerProfileViewConstraints? ProfileConstraints { get; set; }
}

public sealed class GetLeaderboardAroundPlayerRequest
{
    // Stryker disable String : every caller of this request sets it (the login and rewards code, the tests)
    public string StatisticName { get; set; } = "";
    // Stryker restore String
    public int? MaxResultsCount { get; set; }
    public PlayerProfileViewConstraints? ProfileConstraints { get; set; }
}

public sealed class PlayerLeaderboardEntry
{
    public string PlayFabId { get; set; } = "";
    public string? DisplayName { get; set; }
    public int StatValue { get; set; }
    public int Position { get; set; }

    internal static List<PlayerLeaderboardEntry> Rows(List<PlayerLeaderboardEntry>? rows) =>
        rows is null ? new() : rows.Contains(null!) ? rows.Where(r => r is not null).ToList() : rows;
}

public sealed class GetLeaderboardResult
{
    /// <summary>Never null: an answer's null list or null rows read as none (the board's code counts and reads the rows).</summary>
    public List<PlayerLeaderboardEntry> Leaderboard { get; set => field = PlayerLeaderboardEntry.Rows(value); } = new();
    /// <summary>The statistic's version (its period), when the services reset it.</summary>
    public int Version { get; set; }
    /// <summary>When the statistic starts again (UTC, "yyyy-MM-ddTHH:mm:ssZ"); null for one that is never reset.</summary>
    public string? NextReset { get; set; }
}

public sealed class GetLeaderboardAroundPlayerResult
{
    /// <summary>Never null: an answer's null list or null rows read as none (the board's code counts and reads the rows).</summary>
    public List<PlayerLeaderboardEntry> Leaderboard { get; set => field = PlayerLeaderboardEntry.Rows(value); } = new();
    public int Version { get; set; }
    public string? NextReset { get; set; }
}

public sealed class ExecuteCloudScriptRequest
{
    // Stryker disable String : every caller of this request sets it (the login and rewards code, the tests)
    public string FunctionName { get; set; } = "";
    // Stryker restore String
    public object? FunctionParameter { get; set; }
    public bool? GeneratePlayStreamEvent { get; set; }
}

public sealed class LogStatement
{
    public string? Level { get; set; }
    public string? Message { get; set; }
}

public sealed class ScriptExecutionError
{
    public string? Error { get; set; }
    public string? Message { get; set; }
    public string? StackTrace { get; set; }
}

public sealed class ExecuteCloudScriptResult
{
    public string? FunctionName { get; set; }
    public int Revision { get; set; }
    /// <summary>Any JSON the function returned; absent when it returned nothing or failed.</summary>
    public JsonElement? FunctionResult { get; set; }
    public List<LogStatement>? Logs { get; set; }
    public double ExecutionTimeSeconds { get; set; }
    public ScriptExecutionError? Error { get; set; }
}

/// <summary>A ride's recording for the services to drive again (our own call, not the backend SDK's).</summary>
public sealed class SubmitRideRequest
{
    /// <summary>The recording's bytes in base64.</summary>
    // Stryker disable String : every caller of this request sets it (the login and rewards code, the tests)
    public string Recording { get; set; } = "";
    // Stryker restore String
}

public sealed class SubmitRideResult
{
    public string RideId { get; set; } = "";
    public bool Verified { get; set; }
    public string? Outcome { get; set; }
    public double TimeLeft { get; set; }
    public int Fares { get; set; }
    public string? Error { get; set; }
}

/// <summary>Asks for an episode's ghost: the recording of its best verified ride (our own call).</summary>
public sealed class GetRideGhostRequest
{
    public int Episode { get; set; }
}

public sealed class GetRideGhostResult
{
    /// <summary>False when no verified ride of the episode was found; nothing else is set then.</summary>
    public bool Found { get; set; }
    public int Episode { get; set; }
    public string? RideId { get; set; }
    public string? PlayFabId { get; set; }
    public string? DisplayName { get; set; }
    public double TimeLeft { get; set; }
    public int Fares { get; set; }
    /// <summary>The recording's bytes in base64.</summary>
    public string? Recording { get; set; }
}
