using System.Text.Json;
using AutoFare.Engine.Core;
using AutoFare.Platform.Web;

namespace AutoFare.Platform.Backend;

/// <summary>
/// The game backend's client API over HTTP: POST {base}/Client/{Operation} with JSON envelopes and the
/// session ticket header. Every call is asynchronous; exactly one of its callbacks runs, on the main
/// thread of the runtime that made the call.
/// </summary>
public static class BackendClient
{
    sealed class State
    {
        // Until start-up points the client at a service, it stays offline rather than guessing a hosted address.
        public BackendSettings Settings = new() { Offline = true };
        public string? SessionTicket;
        public string? PlayFabId;
    }

    static readonly RuntimeSlot<State> state = new(() => new State());

    internal static readonly JsonSerializerOptions Json = new()
    {
        IncludeFields = true,
        PropertyNamingPolicy = null,
        DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull,
    };

    public static BackendSettings Settings { get => state.Value.Settings; set => state.Value.Settings = value ?? new BackendSettings(); }

    public static bool IsClientLoggedIn => state.Value.SessionTicket is not null;

    /// <summary>This process's session ticket, or null before a login; the realtime database takes it as the player's credential.</summary>
    public static string? SessionTicket => state.Value.SessionTicket;

    /// <summary>The id of the player this process logged in as, or null.</summary>
    public static string? PlayFabId => state.Value.PlayFabId;

    public static void LoginWithCustomID(LoginWithCustomIDRequest request, Action<LoginResult> onResult, Action<BackendError> onError)
    {
        request.TitleId ??= Settings.TitleId;
        Call<LoginResult>("LoginWithCustomID", request, needsTicket: false, r =>
        {
            if (string.IsNullOrEmpty(r.SessionTicket))
            {
                // A login without a ticket would leave every later call unauthenticated: it failed.
                onError(new BackendError { Error = "InvalidRequest", ErrorCode = 1071, ErrorMessage = "The login answer holds no session ticket", ApiEndpoint = "/Client/LoginWithCustomID" });
                return;
            }
            var s = state.Value;
            s.SessionTicket = r.SessionTicket;
            s.PlayFabId = r.PlayFabId;
            onResult(r);
        }, onError);
    }

    public static void GetAccountInfo(GetAccountInfoRequest request, Action<GetAccountInfoResult> onResult, Action<BackendError> onError) =>
        Call("GetAccountInfo", request, true, onResult, onError);

    public static void UpdateUserTitleDisplayName(UpdateUserTitleDisplayNameRequest request, Action<UpdateUserTitleDisplayNameResult> onResult, Action<BackendError> onError) =>
        Call("UpdateUserTitleDisplayName", request, true, onResult, onError);

    public static void UpdatePlayerStatistics(UpdatePlayerStatisticsRequest request, Action<UpdatePlayerStatisticsResult> onResult, Action<BackendError> onError) =>
        Call("UpdatePlayerStatistics", request, true, onResult, onError);

    public static void GetLeaderboard(GetLeaderboardRequest request, Action<GetLeaderboardResult> onResult, Action<BackendError> onError) =>
        Call("GetLeaderboard", request, true, onResult, onError);

    public static void GetLeaderboardAroundPlayer(GetLeaderboardAroundPlayerRequest request, Action<GetLeaderboardAroundPlayerResult> onResult, Action<BackendError> onError) =>
        Call("GetLeaderboardAroundPlayer", request, true, onResult, onError);

    public static void ExecuteCloudScript(ExecuteCloudScriptRequest request, Action<ExecuteCloudScriptResult> onResult, Action<BackendError> onError) =>
        Call("ExecuteCloudScript", request, true, onResult, onError);

    /// <summary>Hands a ride's recording to the services, which drive it again before a mission's point counts.</summary>
    public static void SubmitRide(SubmitRideRequest request, Action<SubmitRideResult> onResult, Action<BackendError> onError) =>
        Call("SubmitRide", request, true, onResult, onError);

    public static void GetRideGhost(GetRideGhostRequest request, Action<GetRideGhostResult> onResult, Action<BackendError> onError) =>
        Call("GetRideGhost", request, true, onResult, onError);

    static void Call<TResult>(string operation, object request, bool needsTicket, Action<TResult> onResult, Action<BackendError> onError)
        where TResult : class
    {
        var rt = GameRuntime.Current;
        var s = state.Value;
        var settings = s.Settings;
        var endpoint = "/Client/" + operation;
        if (settings.Offline)
        {
            var offline = new BackendError { Error = BackendError.ServiceUnavailable, ErrorCode = BackendError.ServiceUnavailableCode, ErrorMessage = "The game is offline: no backend service is running", ApiEndpoint = endpoint };
            rt.MainThread.Post(() => onError(offline));
            return;
        }
        if (needsTicket && s.SessionTicket is null)
        {
            var notLoggedIn = new BackendError { Error = "NotAuthenticated", ErrorCode = 1074, ErrorMessage = "Must be logged in to call this method", ApiEndpoint = endpoint };
            rt.MainThread.Post(() => onError(notLoggedIn));
            return;
        }
        var headers = new List<KeyValuePair<string, string>> { new("X-PlayFabSDK", settings.SdkHeader) };
        if (needsTicket) headers.Add(new("X-Authorization", s.SessionTicket!));
        var body = JsonSerializer.Serialize(request, request.GetType(), Json);
        var task = WebRequests.PostJsonAsync(settings.ResolveBase() + endpoint, body, headers,
            TimeSpan.FromSeconds(settings.TimeoutSeconds), settings.MaxResponseBytes);
        _ = Deliver();

        async Task Deliver()
        {
            // Stryker disable once Boolean : ConfigureAwait(true) is the same here: this runs on the thread pool, with no synchronisation context to come back to
            var web = await task.ConfigureAwait(false);
            BackendReply.Outcome<TResult> outcome;
            // Whatever the answer holds, exactly one callback runs.
            // Stryker disable once all : no answer reaches this fallback: Read catches the reader's own JsonException, and the result types here read any JSON value (duplicate names, nulls, wrong kinds all come back as JsonException or a result); it keeps the one-callback promise should a result type change
            try { outcome = BackendReply.Read<TResult>(web, endpoint); }
            catch (Exception e) when (e is InvalidOperationException or FormatException or ArgumentException)
            {
                outcome = new(null, new BackendError { HttpCode = web.Status, Error = BackendError.ServiceUnavailable, ErrorCode = BackendError.ServiceUnavailableCode, ErrorMessage = "The backend reply could not be read", ApiEndpoint = endpoint });
            }
            rt.MainThread.Post(() =>
            {
                if (outcome.Result is { } ok) onResult(ok);
                else onError(outcome.Error!);
            });
        }
    }
}
