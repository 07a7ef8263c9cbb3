using AutoFare.Platform.Backend;
using AutoFare.Rewards.Tests.Rig;

namespace AutoFare.Rewards.Tests;

/// <summary>
/// The backend client on its own against the local services (through a recording proxy): the
/// failures it makes up without asking, the headers and the ticket it sends, where it sends them.
/// </summary>
public sealed class BackendClientTests(LocalServices services) : IClassFixture<LocalServices>
{
    /// <summary>One call of every operation but the login, with what it reports back.</summary>
    sealed class Calls(TestHost host)
    {
        public readonly List<BackendError> Errors = new();
        public int Results;
        public bool AllOnMain = true;

        void Ok<T>(T _) { Results++; AllOnMain &= host.OnMainThread; }
        void Fail(BackendError e) { Errors.Add(e); AllOnMain &= host.OnMainThread; }

        public void Login(string id) => BackendClient.LoginWithCustomID(new LoginWithCustomIDRequest { CustomId = id, CreateAccount = true }, Ok, Fail);

        public void All()
        {
            BackendClient.GetAccountInfo(new GetAccountInfoRequest(), Ok, Fail);
            BackendClient.UpdateUserTitleDisplayName(new UpdateUserTitleDisplayNameRequest { DisplayName = "Rider_7" }, Ok, Fail);
            BackendClient.UpdatePlayerStatistics(new UpdatePlayerStatisticsRequest { Statistics = [new() { StatisticName = "PlayerScore", Value = 1 }] }, Ok, Fail);
            BackendClient.GetLeaderboard(new GetLeaderboardRequest { StatisticName = "PlayerScore", MaxResultsCount = 10 }, Ok, Fail);
            BackendClient.GetLeaderboardAroundPlayer(new GetLeaderboardAroundPlayerRequest { StatisticName = "PlayerScore", MaxResultsCount = 1 }, Ok, Fail);
            BackendClient.ExecuteCloudScript(new ExecuteCloudScriptRequest { FunctionName = "getPoints" }, Ok, Fail);
            BackendClient.SubmitRide(new SubmitRideRequest { Recording = "AAAA" }, Ok, Fail);
            BackendClient.GetRideGhost(new GetRideGhostRequest { Episode = 1 }, Ok, Fail);
        }

        public static readonly string[] Endpoints =
        [
            "/Client/GetAccountInfo", "/Client/UpdateUserTitleDisplayName", "/Client/UpdatePlayerStatistics", "/Client/GetLeaderboard",
            "/Client/GetLeaderboardAroundPlayer", "/Client/ExecuteCloudScript", "/Client/SubmitRide", "/Client/GetRideGhost",
        ];
    }

    static TestHost NewHost()
    {
        var host = new TestHost(seed: 5);
        host.Open("Backend", _ => { });
        return host;
    }

    [Theory]
    [InlineData(true, "ServiceUnavailable", 1123, "The game is offline: no backend service is running")]
    [InlineData(false, "NotAuthenticated", 1074, "Must be logged in to call this method")]
    public void Offline_or_before_a_login_every_call_fails_on_a_later_frame_and_sends_nothing(bool offline, string error, int code, string message)
    {
        using var host = NewHost();
        using var proxy = new ProxyScope(services);
        // Until start-up points it somewhere, the client is offline.
        Assert.True(BackendClient.Settings.Offline);
        BackendClient.Settings = new BackendSettings { TitleId = "AF7E1", BaseUrl = proxy.Base, Offline = offline };
        Assert.False(BackendClient.IsClientLoggedIn);
        var calls = new Calls(host);
        calls.All();
        if (offline) calls.Login("offline-1");
        // Never inside the call: the caller's code after it runs first.
        Assert.Empty(calls.Errors);
        host.Frame();
        Assert.Equal(offline ? [.. Calls.Endpoints, "/Client/LoginWithCustomID"] : Calls.Endpoints, calls.Errors.Select(e => e.ApiEndpoint));
        Assert.All(calls.Errors, e => Assert.Equal((error, code, message), (e.Error, e.ErrorCode, e.ErrorMessage)));
        Assert.True(calls.AllOnMain, "a callback ran outside a frame of the main thread");
        Assert.Equal(0, calls.Results);
        host.RunWall(0.2);
        Assert.Empty(proxy.Recorder.Seen);
        Assert.Null(BackendClient.SessionTicket);
    }

    [Fact]
    public void A_login_takes_the_settings_title_and_every_later_call_carries_its_ticket_and_the_sdk_header()
    {
        using var host = NewHost();
        using var proxy = new ProxyScope(services);
        BackendClient.Settings = new BackendSettings { TitleId = "AF7E1", BaseUrl = proxy.Base + "/", SdkHeader = "TestSDK/9.9" };
        // A title the request names itself is kept (the services refuse it; no ticket comes).
        var answered = false;
        BackendClient.LoginWithCustomID(new LoginWithCustomIDRequest { TitleId = "OTHER", CustomId = "client-other" }, _ => answered = true, _ => answered = true);
        Assert.NotNull(host.WaitUntil(() => answered));
        Assert.True(proxy.Recorder.Seen.TryDequeue(out var other));
        Assert.StartsWith("{\"TitleId\":\"OTHER\",", other.Body, StringComparison.Ordinal);
        Assert.False(BackendClient.IsClientLoggedIn);
        LoginResult? login = null;
        BackendClient.LoginWithCustomID(new LoginWithCustomIDRequest { CustomId = "client-" + Guid.NewGuid().ToString("N"), CreateAccount = true },
            r => login = r, e => Assert.Fail(e.GenerateErrorReport()));
        Assert.NotNull(host.WaitUntil(() => login is not null));
        Assert.True(BackendClient.IsClientLoggedIn);
        Assert.Equal(login!.SessionTicket, BackendClient.SessionTicket);
        Assert.Equal(login.PlayFabId, BackendClient.PlayFabId);
        Assert.False(string.IsNullOrEmpty(login.PlayFabId));

        var calls = new Calls(host);
        calls.All();
        Assert.NotNull(host.WaitUntil(() => calls.Results + calls.Errors.Count == Calls.Endpoints.Length));
        Assert.True(calls.AllOnMain, "a callback ran outside a frame of the main thread");
        var seen = proxy.Recorder.Seen.ToArray();
        var under = services.Running.BackendBase.AbsolutePath.TrimEnd('/');
        Assert.Equal(under + "/Client/LoginWithCustomID", seen[0].Path);
        Assert.Equal(Calls.Endpoints.Select(e => under + e).Order(StringComparer.Ordinal), seen.Skip(1).Select(r => r.Path).Order(StringComparer.Ordinal));
        Assert.Contains("\"TitleId\":\"AF7E1\"", seen[0].Body, StringComparison.Ordinal);
        Assert.Null(seen[0].Authorization);
        Assert.All(seen, r => Assert.Equal("TestSDK/9.9", r.Sdk));
        Assert.All(seen.Skip(1), r => Assert.Equal(login.SessionTicket, r.Authorization));
    }

    [Fact]
    public async Task A_login_answered_without_a_session_ticket_fails_at_its_endpoint_and_stays_logged_out()
    {
        using var host = NewHost();
        await using var server = await FaultServer.StartAsync(Fault.NoTicket);
        BackendClient.Settings = new BackendSettings { TitleId = "AF7E1", BaseUrl = server.BaseUrl };
        BackendError? error = null;
        BackendClient.LoginWithCustomID(new LoginWithCustomIDRequest { CustomId = "no-ticket" }, _ => Assert.Fail("logged in without a ticket"), e => error = e);
        Assert.True(await host.PumpUntil(() => error is not null));
        Assert.Equal(("InvalidRequest", 1071, "/Client/LoginWithCustomID"), (error!.Error, error.ErrorCode, error.ApiEndpoint));
        Assert.NotEmpty(error.ErrorMessage);
        Assert.False(BackendClient.IsClientLoggedIn);
        Assert.Null(BackendClient.PlayFabId);
    }

    [Fact]
    public void The_hosted_address_is_made_from_the_title_and_a_set_base_loses_its_trailing_slash()
    {
        var defaults = new BackendSettings { TitleId = "AF7E1" };
        Assert.Equal("https://AF7E1.playfabapi.com", defaults.ResolveBase());
        Assert.Equal("http://127.0.0.1:5000/backend", new BackendSettings { TitleId = "AF7E1", BaseUrl = "http://127.0.0.1:5000/backend/" }.ResolveBase());
        Assert.False(defaults.Offline);
        Assert.Equal((10.0, 1024L * 1024, "AutoFareSDK/1.0.0"), (defaults.TimeoutSeconds, defaults.MaxResponseBytes, defaults.SdkHeader));
    }

    /// <summary>A recording proxy in front of the services' backend, for a synchronous test.</summary>
    sealed class ProxyScope : IDisposable
    {
        public ProxyScope(LocalServices services)
        {
            Recorder = RecordingProxy.StartAsync(services.Running.BaseAddress).GetAwaiter().GetResult();
            Base = Recorder.Through(services.Running.BackendBase).TrimEnd('/');
        }

        public RecordingProxy Recorder { get; }
        public string Base { get; }
        public void Dispose() => Recorder.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
