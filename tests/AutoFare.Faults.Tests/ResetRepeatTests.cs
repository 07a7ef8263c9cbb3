using AutoFare.Platform.Backend;
using AutoFare.Platform.Mediation;
using AutoFare.Platform.Web;

namespace AutoFare.Faults.Tests;

/// <summary>
/// A reset surfaces in several ways (wrapped in HttpRequestException, as IOException, or now and then
/// as a bare SocketException), so each client meets many resets in a row: every one must end as its
/// documented failure.
/// </summary>
public sealed class ResetRepeatTests
{
    const int Rounds = 40;
    const string Unit = "0123456789abcdef";

    [Fact]
    public async Task The_web_helpers_task_never_faults_on_a_reset()
    {
        using var rig = FaultRig.Start();
        rig.Proxy.Mode = ProxyMode.Reset;
        var url = rig.Front(rig.Services!.WorldTimeBase) + "api/ip";
        for (var i = 0; i < Rounds; i++)
        {
            var task = WebRequests.GetAsync(url, TimeSpan.FromSeconds(3));
            var done = await Task.WhenAny(task, Task.Delay(5000));
            Assert.Same(task, done);
            Assert.False(task.IsFaulted, $"round {i}: the task faulted with {task.Exception?.InnerException?.GetType().Name}");
            Assert.False((await task).Ok);
        }
    }

    [Fact]
    public void Every_backend_call_meeting_a_reset_gets_its_error_callback()
    {
        using var rig = FaultRig.Start();
        BackendClient.Settings = new BackendSettings { TitleId = "AF7E1", BaseUrl = rig.Front(rig.Services!.BackendBase), TimeoutSeconds = 3 };
        rig.Proxy.Mode = ProxyMode.Reset;
        var errors = 0;
        for (var i = 0; i < Rounds; i++)
        {
            BackendClient.LoginWithCustomID(new LoginWithCustomIDRequest { CustomId = "reset-" + i, CreateAccount = true },
                _ => Assert.Fail("a reset login succeeded"), _ => errors++);
            Assert.True(rig.PumpUntil(() => errors == i + 1, 6) is not null, $"round {i}: no callback");
        }
    }

    [Fact]
    public void Every_ad_load_meeting_a_reset_fails_and_frees_its_unit()
    {
        using var rig = FaultRig.Start();
        var sdk = MediationSdk.Configure(new MediationOptions { AdNetworkBaseUrl = rig.Front(rig.Services!.AdNetworkBase), RequestTimeoutSeconds = 3 });
        rig.Proxy.Mode = ProxyMode.Reset;
        var failed = 0;
        sdk.Interstitial.LoadFailed += (_, _) => failed++;
        for (var i = 0; i < Rounds; i++)
        {
            sdk.Interstitial.Load(Unit);
            Assert.True(rig.PumpUntil(() => failed == i + 1, 6) is not null, $"round {i}: no callback; the unit is stuck loading");
        }
    }
}
