using AutoFare.Engine.Scenes;
using AutoFare.Services;
using Xunit;

namespace AutoFare.Publisher.Tests;

public class RemoteSettingsTests
{
    const string Record = """{"sno":4,"adsVisibility":1,"packageName":"com.autofare.game","bigAd":"big.one","smallAd":"small.one","featureAd":"f","exitAd":"e","moregamesAd":"a|b","disableAdsVersions":"0.9","delayInAds":45,"adsNetworkPriority":1}""";

    static VexaSettings AddSettings(PublisherRig rig)
    {
        VexaSettings? s = null;
        rig.Load(_ => s = new GameObject("Settings").AddComponent<VexaSettings>());
        return s!;
    }

    static VexaSettings SettingsAt(PublisherRig rig, string link)
    {
        VexaSettings? s = null;
        rig.Load(_ =>
        {
            s = new GameObject("Settings").AddComponent<VexaSettings>();
            s.gameSettingsLink = link;
            s.basicGameSettings.basicSettings = new VexaBasicGameSettingsData { bigAd = "configured", delayInAds = 7 };
        });
        return s!;
    }

    [Fact]
    public async Task The_local_server_answer_is_published_and_every_subscriber_hears_success()
    {
        await using var rig = PublisherRig.Start();
        rig.Load(_ =>
        {
            new GameObject("Settings").AddComponent<VexaSettings>();
            new GameObject("Bridge").AddComponent<VexaBridge>();
        });
        Assert.Equal(0f, VexaBridge.delayInAds);
        Assert.True(await rig.PumpUntil(() => rig.Notified.Count == 1));
        Assert.Equal(["Success"], rig.Notified);
        Assert.Equal(30f, VexaBridge.delayInAds);
        var s = VexaSettings.basicSettings!;
        var expected = new ServicesOptions().GameSettings[0];
        Assert.Equal((expected.Sno, expected.BigAd, expected.MoregamesAd, expected.DelayInAds), (s.sno, s.bigAd, s.moregamesAd, s.delayInAds));
        Assert.Equal(rig.Services!.PublisherBase + "db/", VexaSettings.dbLink);
        Assert.Contains(rig.Rt.Log.Lines, l => l.Message.StartsWith("Response:[{", StringComparison.Ordinal));
        Assert.Contains(rig.Rt.Log.Lines, l => l.Message.StartsWith("Form upload complete! [{", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("[" + Record + "]")]
    [InlineData(Record)]
    public async Task A_one_element_array_and_the_bare_object_publish_the_same_record(string answer)
    {
        await using var server = CannedServer.Start();
        server.Body = answer;
        await using var rig = PublisherRig.Start(services: false);
        SettingsAt(rig, server.BaseUrl);
        Assert.True(await rig.PumpUntil(() => rig.Notified.Count == 1));
        Assert.Equal("Success", rig.Notified[0]);
        Assert.Equal(Record, JsonXmlHelper.LoadFromObjToString(VexaSettings.basicSettings!));
    }

    [Fact]
    public async Task Brackets_inside_strings_are_dropped_and_absent_or_null_members_take_fresh_values()
    {
        await using var server = CannedServer.Start();
        server.Body = """[{"bigAd":"x[1]y","moregamesAd":"[a]|b","smallAd":null}]""";
        await using var rig = PublisherRig.Start(services: false);
        SettingsAt(rig, server.BaseUrl);
        Assert.True(await rig.PumpUntil(() => rig.Notified.Count == 1));
        var s = VexaSettings.basicSettings!;
        Assert.Equal(("x1y", "a|b", 0, ""), (s.bigAd, s.moregamesAd, s.delayInAds, s.smallAd));
    }

    [Theory]
    [InlineData("Not Found")]
    [InlineData("Error 17: Not Found in table basicsettings {\"sno\":")]
    public async Task An_answer_containing_Not_Found_is_never_parsed_and_still_reports_success(string answer)
    {
        await using var server = CannedServer.Start();
        server.Body = answer;
        await using var rig = PublisherRig.Start(services: false);
        SettingsAt(rig, server.BaseUrl);
        Assert.True(await rig.PumpUntil(() => rig.Notified.Count == 1));
        Assert.Equal("Success", rig.Notified[0]);
        Assert.Equal(("configured", 7), (VexaSettings.basicSettings!.bigAd, VexaSettings.basicSettings.delayInAds));
    }

    [Fact]
    public async Task The_local_server_says_Not_Found_for_another_package()
    {
        await using var rig = PublisherRig.Start(package: "com.someone.else");
        AddSettings(rig);
        Assert.True(await rig.PumpUntil(() => rig.Notified.Count == 1));
        Assert.Equal("Success", rig.Notified[0]);
        Assert.True(rig.Logged("Response:Not Found"));
        Assert.Equal("", VexaSettings.basicSettings!.bigAd);
    }

    [Fact]
    public async Task A_transport_failure_and_an_error_status_notify_with_their_text_and_keep_the_defaults()
    {
        await using var server = CannedServer.Start();
        server.Status = 503;
        server.Body = "busy";
        await using var rig = PublisherRig.Start(services: false);
        var settings = SettingsAt(rig, "http://127.0.0.1:9/vexa/mobile/");
        Assert.True(await rig.PumpUntil(() => rig.Notified.Count == 1));
        Assert.StartsWith("Cannot connect to destination host", rig.Notified[0], StringComparison.Ordinal);
        Assert.Contains(rig.Rt.Log.Lines, l => l.Level == Engine.Diagnostics.LogLevel.Error && l.Message == rig.Notified[0]);

        settings.gameSettingsLink = server.BaseUrl;
        settings.FetchGameData("com.autofare.game");
        Assert.True(await rig.PumpUntil(() => rig.Notified.Count == 2));
        Assert.Equal("HTTP/1.1 503 ServiceUnavailable", rig.Notified[1]);
        Assert.True(rig.Logged("Response:busy"));
        Assert.Equal("configured", VexaSettings.basicSettings!.bigAd);
    }

    [Fact]
    public async Task Two_settings_components_each_fetch_and_each_notify()
    {
        await using var rig = PublisherRig.Start();
        rig.Load(_ =>
        {
            new GameObject("A").AddComponent<VexaSettings>();
            new GameObject("B").AddComponent<VexaSettings>();
        });
        Assert.True(await rig.PumpUntil(() => rig.Notified.Count == 2));
        await Task.Delay(50);
        rig.Host.Frames(3);
        Assert.Equal(["Success", "Success"], rig.Notified);
    }

    [Theory]
    [InlineData("<html><body>Internal error</body></html>", false, "Game settings answer is not a settings record")]
    [InlineData("[{\"sno\":9,\"adsVisibility\":0,\"bigAd\":\"cut", false, "Game settings answer is not a settings record")]
    [InlineData("[{\"sno\":9}, {\"sno\":10}]", false, "Game settings answer is not a settings record")]
    [InlineData("huge", true, "The answer is larger than 65536 bytes")]
    public async Task Bad_answers_are_logged_and_the_record_in_force_stays(string answer, bool notifies, string logged)
    {
        await using var server = CannedServer.Start();
        server.Body = "[" + Record + "]";
        await using var rig = PublisherRig.Start(services: false);
        var settings = SettingsAt(rig, server.BaseUrl);
        Assert.True(await rig.PumpUntil(() => rig.Notified.Count == 1));
        var before = VexaSettings.basicSettings;

        server.Body = answer == "huge" ? "[{\"bigAd\":\"" + new string('x', 70_000) + "\"}]" : answer;
        settings.FetchGameData("com.autofare.game");
        Assert.True(await rig.PumpUntil(() => rig.Rt.Log.Contains(logged)));
        rig.Host.Frames(2);
        Assert.Equal(notifies ? 2 : 1, rig.Notified.Count);
        if (notifies) Assert.Equal(logged, rig.Notified[1]);
        Assert.Same(before, VexaSettings.basicSettings);
        Assert.Equal(45, VexaSettings.basicSettings!.delayInAds);
    }

    [Fact]
    public async Task A_null_record_is_published_as_absent_and_subscribers_keep_their_state()
    {
        await using var server = CannedServer.Start();
        server.Body = "null";
        await using var rig = PublisherRig.Start(services: false);
        rig.Load(_ =>
        {
            var s = new GameObject("Settings").AddComponent<VexaSettings>();
            s.gameSettingsLink = server.BaseUrl;
            new GameObject("Bridge").AddComponent<VexaBridge>();
            new GameObject("AdMob").AddComponent<GoogleAdMobController>().disableAds = true;
        });
        VexaBridge.delayInAds = 12;
        Assert.True(await rig.PumpUntil(() => rig.Notified.Count == 1));
        Assert.Null(VexaSettings.basicSettings);
        Assert.Equal(12f, VexaBridge.delayInAds);
        Assert.True(GoogleAdMobController.instance!.disableAds);
        Assert.True(rig.Logged("Server Call Back Success"));
    }
}
