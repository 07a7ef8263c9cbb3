using AutoFare.Engine.Diagnostics;
using AutoFare.Engine.Scenes;
using AutoFare.Faults.Tests;
using AutoFare.Publisher;
using CsCheck;
using Xunit.Abstractions;

namespace AutoFare.Fuzz.Tests;

/// <summary>
/// The settings and games-list fetches of the running components, answered with fuzzed bodies by a
/// loopback proxy: every fetch ends in a notification or its logged rejection, and no routine fails.
/// </summary>
public sealed class PublisherFetchFuzzTests(ITestOutputHelper output)
{
    const long Cases = 1_000;

    sealed class Watch
    {
        public int Ends;
        public int RoutineFailures;
        public string? LastFailure;
    }

    static Watch Observe(Logger log, string rejected)
    {
        var w = new Watch();
        log.LineWritten += l =>
        {
            if (l.Message.Contains(rejected, StringComparison.Ordinal)) w.Ends++;
            if (l.Channel == "engine" && l.Message.StartsWith("Routine of", StringComparison.Ordinal)) { w.RoutineFailures++; w.LastFailure = l.Message; }
        };
        return w;
    }

    static bool Pump(TestHost host, Func<bool> done) => host.WaitUntil(done, 5) is not null;

    [Fact]
    public void Settings_fetch_ends_once_whatever_the_answer()
    {
        using var host = new TestHost(seed: 2);
        using var proxy = new ProxyScope();
        proxy.Proxy.Mode = ProxyMode.Canned;
        var watch = Observe(host.Rt.Log, "is not a settings record");
        VexaSettings.GameSettingsFetchNotifies += _ => watch.Ends++;
        VexaSettings? settings = null;
        host.Rt.Scenes.Register("Fetch", _ =>
        {
            settings = new GameObject("Settings").AddComponent<VexaSettings>();
            settings.gameSettingsLink = $"http://127.0.0.1:{proxy.Proxy.Port}/publisher/";
        });
        host.Rt.Scenes.LoadNow("Fetch");
        Assert.True(Pump(host, () => watch.Ends == 1), "the start-up fetch never ended");
        Bounded.Run(output, nameof(Settings_fetch_ends_once_whatever_the_answer), Cases, n =>
            PublisherAnswerFuzzTests.Answer(PublisherAnswerFuzzTests.Obj(PublisherAnswerFuzzTests.SettingsMember)).Sample(body =>
            {
                var before = watch.Ends;
                proxy.Proxy.CannedAnswer = FaultProxy.Http(200, "text/html; charset=UTF-8", body);
                settings!.FetchGameData("com.autofare.game");
                Assert.True(Pump(host, () => watch.Ends > before), $"no end for {body}");
                Assert.Equal(before + 1, watch.Ends);
                Assert.True(watch.RoutineFailures == 0, watch.LastFailure);
            }, iter: n, threads: 1));
    }

    [Fact]
    public void Games_list_fetch_ends_once_whatever_the_answer()
    {
        using var host = new TestHost(seed: 2);
        using var proxy = new ProxyScope();
        proxy.Proxy.Mode = ProxyMode.Canned;
        proxy.Proxy.CannedAnswer = FaultProxy.Http(200, "text/html", "Not Found");
        var watch = Observe(host.Rt.Log, "is not a games list");
        VexaGames.MoreGamesFetchNotifies += _ => watch.Ends++;
        VexaGames? games = null;
        host.Rt.Scenes.Register("Fetch", _ =>
        {
            var s = new GameObject("Settings").AddComponent<VexaSettings>();
            s.gameSettingsLink = $"http://127.0.0.1:{proxy.Proxy.Port}/publisher/";
            games = new GameObject("Games").AddComponent<VexaGames>();
        });
        host.Rt.Scenes.LoadNow("Fetch");
        Assert.True(Pump(host, () => watch.Ends == 1), "the start-up fetch never ended");
        Bounded.Run(output, nameof(Games_list_fetch_ends_once_whatever_the_answer), Cases, n =>
            PublisherAnswerFuzzTests.Answer(PublisherAnswerFuzzTests.Obj(PublisherAnswerFuzzTests.GameMember)).Sample(body =>
            {
                var before = watch.Ends;
                proxy.Proxy.CannedAnswer = FaultProxy.Http(200, "text/html", body);
                games!.StartCoroutine(games.CallGetGameSettings("gamesdata"));
                Assert.True(Pump(host, () => watch.Ends > before), $"no end for {body}");
                Assert.Equal(before + 1, watch.Ends);
                Assert.True(watch.RoutineFailures == 0, watch.LastFailure);
                _ = VexaGames.gamesList?.GetAppStoreId("com.autofare.game");
            }, iter: n, threads: 1));
    }

    /// <summary>A proxy with no upstream: every request is answered by the proxy itself.</summary>
    sealed class ProxyScope : IDisposable
    {
        public FaultProxy Proxy { get; } = new(new Uri("http://127.0.0.1:9/"));
        public void Dispose() => Proxy.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
