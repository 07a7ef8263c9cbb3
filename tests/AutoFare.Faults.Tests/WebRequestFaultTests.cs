using AutoFare.Platform.Web;

namespace AutoFare.Faults.Tests;

/// <summary>The platform's HTTP helpers through the fault proxy.</summary>
public sealed class WebRequestFaultTests(Xunit.Abstractions.ITestOutputHelper output)
{
    static string WorldTime(FaultRig rig) => rig.Front(rig.Services!.WorldTimeBase) + "api/ip";

    [Fact]
    public void A_stalled_answer_times_out_within_the_timeout_and_reaches_the_main_thread()
    {
        using var rig = FaultRig.Start();
        rig.Proxy.Mode = ProxyMode.Stall;
        WebResult? result = null;
        var onMain = false;
        WebRequests.Get(WorldTime(rig), r => { result = r; onMain = rig.OnMainThread; }, TimeSpan.FromSeconds(1));
        var took = rig.PumpUntil(() => result is not null, 10);
        Assert.NotNull(took);
        output.WriteLine($"stall answered after {took.Value.TotalSeconds:0.000} s");
        Assert.InRange(took.Value.TotalSeconds, 0.9, 3);
        Assert.False(result!.Ok);
        Assert.True(result.TimedOut);
        Assert.True(onMain);
    }

    [Theory]
    [InlineData(ProxyMode.Reset)]
    [InlineData(ProxyMode.Garble)]
    public async Task A_cut_or_scrambled_connection_is_a_failed_result_not_an_exception(ProxyMode mode)
    {
        using var rig = FaultRig.Start();
        rig.Proxy.Mode = mode;
        var result = await WebRequests.GetAsync(WorldTime(rig), TimeSpan.FromSeconds(2));
        if (mode == ProxyMode.Reset)
        {
            Assert.False(result.Ok);
            Assert.False(result.TimedOut);
        }
        // A scrambled chunk size can leave the client waiting for bytes that never come (a time-out), and a
        // scrambled body may still arrive as text with a 200: the callers' parsers must reject it (tests below).
        else Assert.True(!result.Ok || !result.Text.Contains("\"unixtime\"", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("HTTP/1.1 200 OK\r\nContent-Length: 5\r\n\r\nab")]         // body cut short
    [InlineData("HTTP/1.1 999999999 Huge\r\nContent-Length: 0\r\n\r\n")]   // status out of range
    [InlineData("\u0001\u0002garbage\r\n\r\n")]                             // not HTTP at all
    [InlineData("HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\nzz\r\n")] // broken chunk size
    [InlineData("HTTP/1.1 200 OK\r\nContent-Length: 2000000\r\n\r\n{}")]    // larger than the limit
    public async Task A_malformed_answer_is_a_failed_result(string raw)
    {
        using var rig = FaultRig.Start();
        rig.Proxy.Mode = ProxyMode.Canned;
        rig.Proxy.CannedAnswer = System.Text.Encoding.Latin1.GetBytes(raw);
        var result = await WebRequests.GetAsync(WorldTime(rig), TimeSpan.FromSeconds(3));
        Assert.False(result.Ok, $"accepted: {result.Status} '{result.Text}'");
        Assert.False(result.TimedOut);
    }

    [Fact]
    public async Task After_a_fault_the_next_request_succeeds_on_a_fresh_connection()
    {
        using var rig = FaultRig.Start();
        Assert.True((await WebRequests.GetAsync(WorldTime(rig))).Ok);
        rig.Proxy.Mode = ProxyMode.Reset;
        Assert.False((await WebRequests.GetAsync(WorldTime(rig))).Ok);
        rig.Proxy.Mode = ProxyMode.Pass;
        var again = await WebRequests.GetAsync(WorldTime(rig));
        Assert.True(again.Ok, again.Error);
        Assert.Contains("\"unixtime\"", again.Text, StringComparison.Ordinal);
    }
}
