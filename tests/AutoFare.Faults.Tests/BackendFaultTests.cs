using System.Text.Json;
using AutoFare.Platform.Backend;

namespace AutoFare.Faults.Tests;

/// <summary>The backend client through the fault proxy: one callback per call, on the main thread, whatever the wire does.</summary>
public sealed class BackendFaultTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>What came back from one call.</summary>
    sealed class Outcome<T>
    {
        public int Callbacks;
        public T? Result;
        public BackendError? Error;
        public bool AllOnMain = true;
        public bool Done => Callbacks > 0;
    }

    static void UseProxy(FaultRig rig, double timeoutSeconds = 10) =>
        BackendClient.Settings = new BackendSettings { TitleId = "AF7E1", BaseUrl = rig.Front(rig.Services!.BackendBase), TimeoutSeconds = timeoutSeconds };

    static Outcome<LoginResult> Login(FaultRig rig, string id)
    {
        var o = new Outcome<LoginResult>();
        BackendClient.LoginWithCustomID(new LoginWithCustomIDRequest { CustomId = id, CreateAccount = true },
            r => { o.Callbacks++; o.Result = r; o.AllOnMain &= rig.OnMainThread; },
            e => { o.Callbacks++; o.Error = e; o.AllOnMain &= rig.OnMainThread; });
        return o;
    }

    static Outcome<ExecuteCloudScriptResult> Cloud(FaultRig rig, string function, object? argument = null)
    {
        var o = new Outcome<ExecuteCloudScriptResult>();
        BackendClient.ExecuteCloudScript(new ExecuteCloudScriptRequest { FunctionName = function, FunctionParameter = argument },
            r => { o.Callbacks++; o.Result = r; o.AllOnMain &= rig.OnMainThread; },
            e => { o.Callbacks++; o.Error = e; o.AllOnMain &= rig.OnMainThread; });
        return o;
    }

    /// <summary>The answer of a server function, read as the game reads it ({type, success, data}).</summary>
    static (bool Success, string Data) Answer(ExecuteCloudScriptResult r)
    {
        var v = r.FunctionResult!.Value;
        return (v.GetProperty("success").GetBoolean(), v.GetProperty("data").ValueKind == JsonValueKind.String ? v.GetProperty("data").GetString()! : v.GetProperty("data").GetRawText());
    }

    static void Settle<T>(FaultRig rig, Outcome<T> o, double seconds = 8)
    {
        Assert.NotNull(rig.PumpUntil(() => o.Done, seconds));
        // Nothing more may follow: exactly one callback per call.
        rig.PumpFor(0.3);
        Assert.Equal(1, o.Callbacks);
        Assert.True(o.AllOnMain, "a callback ran outside a frame of the main thread");
    }

    /// <summary>A login answered by the proxy itself with this body, settled.</summary>
    static Outcome<LoginResult> LoginAnswered(FaultRig rig, string body)
    {
        UseProxy(rig);
        rig.Proxy.Mode = ProxyMode.Canned;
        rig.Proxy.CannedAnswer = FaultProxy.Http(200, "application/json", body);
        var login = Login(rig, "canned");
        Settle(rig, login);
        return login;
    }

    [Fact]
    public void A_stalled_call_fails_once_within_its_timeout()
    {
        using var rig = FaultRig.Start();
        UseProxy(rig, timeoutSeconds: 1);
        rig.Proxy.Mode = ProxyMode.Stall;
        var login = Login(rig, "stall-1");
        var took = rig.PumpUntil(() => login.Done, 10);
        Assert.NotNull(took);
        output.WriteLine($"stall answered after {took.Value.TotalSeconds:0.000} s");
        Assert.InRange(took.Value.TotalSeconds, 0.9, 3);
        Settle(rig, login);
        Assert.Equal(BackendError.ServiceUnavailable, login.Error!.Error);
        Assert.Contains("timed out", login.Error.ErrorMessage, StringComparison.OrdinalIgnoreCase);
        Assert.False(BackendClient.IsClientLoggedIn);
    }

    [Theory]
    [InlineData(ProxyMode.Reset)]
    [InlineData(ProxyMode.Garble)]
    public void A_cut_or_scrambled_answer_is_an_error_callback(ProxyMode mode)
    {
        using var rig = FaultRig.Start();
        UseProxy(rig, timeoutSeconds: 5);
        rig.Proxy.Mode = mode;
        var login = Login(rig, "cut-" + mode);
        Settle(rig, login);
        Assert.Null(login.Result);
        Assert.NotNull(login.Error);
        Assert.False(BackendClient.IsClientLoggedIn);
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("[]")]
    [InlineData("{\"code\":\"200\",\"data\":{}}")]
    [InlineData("{\"code\":200}")]
    [InlineData("{\"code\":200,\"data\":[1,2]}")]
    [InlineData("{\"code\":200,\"data\":{\"SessionTicket\":5,\"PlayFabId\":\"x\"}}")]
    [InlineData("{\"code\":2147483648,\"data\":{}}")]
    [InlineData("{\"code\":400,\"error\":7,\"errorCode\":\"x\",\"errorDetails\":{\"a\":{\"b\":[1]}}}")]
    [InlineData("{\"code\":200,\"data\":{\"SessionTicket\":\"t\",\"PlayFabId\":\"p\",\"InfoResultPayload\":{\"UserVirtualCurrency\":{\"PT\":\"many\"}}}}")]
    [InlineData("\u00ef\u00bb\u00bf{\"code\":200,\"data\":")]
    public void Garbage_in_a_well_formed_HTTP_answer_is_an_error_callback(string body)
    {
        using var rig = FaultRig.Start();
        var login = LoginAnswered(rig, body);
        Assert.Null(login.Result);
        Assert.NotNull(login.Error);
    }

    [Fact]
    public void Deeply_nested_garbage_is_an_error_callback()
    {
        using var rig = FaultRig.Start();
        var login = LoginAnswered(rig, "{\"code\":200,\"data\":" + new string('[', 5000));
        Assert.NotNull(login.Error);
    }

    /// <summary>A login answer without a session ticket is no login: later calls could only fail.</summary>
    [Theory]
    [InlineData("{\"code\":200,\"status\":\"OK\",\"data\":{}}")]
    [InlineData("{\"code\":200,\"status\":\"OK\",\"data\":{\"SessionTicket\":null,\"PlayFabId\":null}}")]
    public void A_login_answer_without_a_ticket_is_an_error(string body)
    {
        using var rig = FaultRig.Start();
        var login = LoginAnswered(rig, body);
        Assert.False(BackendClient.IsClientLoggedIn, "logged in without a session ticket");
        Assert.NotNull(login.Error);
    }

    [Fact]
    public void Services_stopped_and_started_again_keep_the_points_and_the_client_recovers()
    {
        using var rig = FaultRig.Start();
        UseProxy(rig, timeoutSeconds: 5);
        var login = Login(rig, "restart-player");
        Settle(rig, login);
        Assert.NotNull(login.Result);
        var add = Cloud(rig, "addPoint", new { amount = 5 });
        Settle(rig, add);
        Assert.True(Answer(add.Result!).Success);

        rig.StopServices();
        var down = Cloud(rig, "getPoints");
        Settle(rig, down);
        Assert.NotNull(down.Error);
        Assert.Equal(BackendError.ServiceUnavailable, down.Error!.Error);

        rig.RestartServices();
        var points = Cloud(rig, "getPoints");
        Settle(rig, points);
        Assert.True(points.Result is not null, points.Error?.GenerateErrorReport());
        Assert.Equal("5", Answer(points.Result!).Data);
        Assert.True(File.Exists(Path.Combine(rig.ServicesDir, "services.db")));
    }

    /// <summary>A call in flight when the services stop: one callback; a success means the point was kept.</summary>
    [Fact]
    public void A_call_in_flight_when_the_services_stop_is_answered_once_and_never_lies()
    {
        using var rig = FaultRig.Start();
        UseProxy(rig, timeoutSeconds: 5);
        var login = Login(rig, "inflight-player");
        Settle(rig, login);
        var add = Cloud(rig, "addPoint", new { amount = 3 });
        rig.StopServices();
        Settle(rig, add);

        rig.RestartServices();
        var points = Cloud(rig, "getPoints");
        Settle(rig, points);
        var kept = Answer(points.Result!).Data;
        if (add.Result is not null && Answer(add.Result).Success) Assert.Equal("3", kept);
        else Assert.Contains(kept, new[] { "0", "3" });
    }
}
