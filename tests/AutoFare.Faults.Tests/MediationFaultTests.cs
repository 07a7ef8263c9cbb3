using AutoFare.Platform.Mediation;

namespace AutoFare.Faults.Tests;

/// <summary>The mediation SDK stand-in's ad loads through the fault proxy.</summary>
public sealed class MediationFaultTests(Xunit.Abstractions.ITestOutputHelper output)
{
    const string Unit = "0123456789abcdef";

    sealed class Load
    {
        public int Callbacks;
        public AdError? Error;
        public bool Loaded;
        public bool AllOnMain = true;
    }

    static Load Start(FaultRig rig, double timeoutSeconds = 5)
    {
        var sdk = MediationSdk.Configure(new MediationOptions { AdNetworkBaseUrl = rig.Front(rig.Services!.AdNetworkBase), RequestTimeoutSeconds = (float)timeoutSeconds });
        var load = new Load();
        sdk.Interstitial.Loaded += (_, _) => { load.Callbacks++; load.Loaded = true; load.AllOnMain &= rig.OnMainThread; };
        sdk.Interstitial.LoadFailed += (_, e) => { load.Callbacks++; load.Error = e; load.AllOnMain &= rig.OnMainThread; };
        sdk.Interstitial.Load(Unit);
        return load;
    }

    static void Settle(FaultRig rig, Load load, double seconds = 8)
    {
        Assert.NotNull(rig.PumpUntil(() => load.Callbacks > 0, seconds));
        rig.PumpFor(0.3);
        Assert.Equal(1, load.Callbacks);
        Assert.True(load.AllOnMain, "a load callback ran outside a frame of the main thread");
    }

    [Fact]
    public void Through_a_passing_proxy_an_ad_loads()
    {
        using var rig = FaultRig.Start();
        var load = Start(rig);
        Settle(rig, load);
        Assert.True(load.Loaded, load.Error?.ToString());
    }

    [Fact]
    public void A_stalled_ad_network_is_a_timeout_within_the_request_timeout()
    {
        using var rig = FaultRig.Start();
        rig.Proxy.Mode = ProxyMode.Stall;
        var load = Start(rig, timeoutSeconds: 1);
        var took = rig.PumpUntil(() => load.Callbacks > 0, 10);
        Assert.NotNull(took);
        output.WriteLine($"stall answered after {took.Value.TotalSeconds:0.000} s");
        Assert.InRange(took.Value.TotalSeconds, 0.9, 3);
        Settle(rig, load);
        Assert.Equal(AdError.Timeout, load.Error);
    }

    [Theory]
    [InlineData(ProxyMode.Reset, "NO_NETWORK")]
    [InlineData(ProxyMode.Garble, null)]
    public void A_cut_or_scrambled_answer_fails_the_load(ProxyMode mode, string? codeName)
    {
        using var rig = FaultRig.Start();
        rig.Proxy.Mode = mode;
        var load = Start(rig);
        Settle(rig, load);
        Assert.False(load.Loaded);
        if (codeName is not null) Assert.Equal(codeName, load.Error!.CodeName);
    }

    [Theory]
    [InlineData("application/json", "not json")]
    [InlineData("application/json", "[1,2,3]")]
    [InlineData("application/json", "{\"fill\":true,\"network\":5}")]
    [InlineData("application/json", "{\"fill\":true,\"revenue\":\"lots\"}")]
    [InlineData("application/json", "{\"fill\":true,\"closeAfterSeconds\":\"3\"}")]
    [InlineData("application/json", "{\"fill\":true,\"reward\":{\"amount\":1}}")]
    [InlineData("application/json", "{\"fill\":true,\"reward\":{\"label\":\"coins\",\"amount\":1e20}}")]
    [InlineData("application/json", "{\"fill\":true,\"creativeUrl\":\"http://127.0.0.1:1/none.jpg\"}")]
    [InlineData("application/json", "{\"fill\":false,\"errorCode\":\"x\"}")]
    [InlineData("application/json; charset=no-such-charset", "{\"fill\":true}")]
    [InlineData("text/html", "<html>captive portal</html>")]
    public void Garbage_from_the_ad_network_fails_the_load_once(string contentType, string body)
    {
        using var rig = FaultRig.Start();
        rig.Proxy.Mode = ProxyMode.Canned;
        rig.Proxy.CannedAnswer = FaultProxy.Http(200, contentType, body);
        var load = Start(rig);
        Settle(rig, load);
        Assert.False(load.Loaded);
        Assert.NotNull(load.Error);
    }

    [Fact]
    public void After_a_failed_load_the_next_load_of_the_unit_succeeds()
    {
        using var rig = FaultRig.Start();
        rig.Proxy.Mode = ProxyMode.Reset;
        var first = Start(rig);
        Settle(rig, first);
        Assert.False(first.Loaded);
        rig.Proxy.Mode = ProxyMode.Pass;
        MediationSdk.Current.Interstitial.Load(Unit);
        Assert.NotNull(rig.PumpUntil(() => first.Loaded, 8));
    }
}
