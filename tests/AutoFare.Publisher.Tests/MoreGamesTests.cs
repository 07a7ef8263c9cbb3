using AutoFare.Engine.Scenes;
using Xunit;

namespace AutoFare.Publisher.Tests;

public class MoreGamesTests
{
    static VexaGames Games(PublisherRig rig, string? link = null, List<string>? heard = null)
    {
        VexaGames? g = null;
        rig.Load(_ =>
        {
            var s = new GameObject("Settings").AddComponent<VexaSettings>();
            if (link is not null) s.gameSettingsLink = link;
            g = new GameObject("Games").AddComponent<VexaGames>();
        });
        if (heard is not null) VexaGames.MoreGamesFetchNotifies += heard.Add;
        return g!;
    }

    [Theory]
    [InlineData("com.AutoFare.game", "https://play.google.com/store/apps/dev?id=7000000000000000001", "https://apps.apple.com/developer/vexa-games/id1600000000")]
    [InlineData("COM.RICKSHAW.RUSH", "https://play.google.com/store/apps/dev?id=7000000000000000002", "initial-app-store")]
    [InlineData("com.vexa.puzzle", "https://play.google.com/store/apps/dev?id=7000000000000000000", "https://apps.apple.com/developer/vexa-games/id1500000000")]
    public async Task The_site_is_found_in_any_letter_case_and_an_empty_App_Store_link_keeps_the_initial_one(string package, string playAccount, string appAccount)
    {
        await using var rig = PublisherRig.Start(package: package);
        VexaGames.urlAppStoreAccount = "initial-app-store";
        VexaGames.termsOfUseUrl = "initial-terms";
        Games(rig);
        Assert.Equal(playAccount, VexaGames.urlPlayStoreAccount);
        Assert.Equal(appAccount, VexaGames.urlAppStoreAccount);
        Assert.NotEqual("initial-terms", VexaGames.termsOfUseUrl);
        Assert.EndsWith("/privacy-policy", VexaGames.privacyPolicyUrl, StringComparison.Ordinal);
    }

    [Fact]
    public async Task No_site_for_the_package_writes_a_development_line_and_keeps_the_initial_links()
    {
        await using var rig = PublisherRig.Start(package: "org.other.game");
        Games(rig);
        Assert.True(rig.Logged("Site Data Not found for the package org.other.game"));
        Assert.Equal("https://play.google.com/store/apps/dev?id=7000000000000000001", VexaGames.urlPlayStoreAccount);
        Assert.Equal("", VexaGames.termsOfUseUrl);
    }

    [Fact]
    public void An_empty_site_name_matches_every_package_and_the_first_match_wins()
    {
        var sites = new VexaSitesDataScriptable
        {
            listOfSitesData = [new VexaSitesData { siteName = "zzz" }, new VexaSitesData { siteName = "" }, new VexaSitesData { siteName = "game" }],
        };
        Assert.Equal("", sites.GetSiteData("com.any.game")!.siteName);
        Assert.Null(new VexaSitesDataScriptable().GetSiteData("com.any.game"));
    }

    [Fact]
    public async Task The_games_list_comes_from_the_settings_server()
    {
        await using var rig = PublisherRig.Start();
        var heard = new List<string>();
        Games(rig, heard: heard);
        Assert.True(await rig.PumpUntil(() => heard.Count == 1));
        Assert.Equal("Success", heard[0]);
        Assert.Equal(3, VexaGames.gamesList!.gamesdata!.Count);
        Assert.Equal("1600000002", VexaGames.gamesList.GetAppStoreId("com.autofare.rickshawrush"));
        Assert.Equal("", VexaGames.gamesList.GetAppStoreId("COM.AUTOFARE.RICKSHAWRUSH"));
    }

    [Theory]
    [InlineData("Not Found", true)]
    [InlineData("<b>Warning</b>: mysqli error", false)]
    [InlineData("[{\"sno\":1,\"packageName\":\"a\"", false)]
    [InlineData("{\"sno\":1,\"packageName\":\"a\"}", false)]
    [InlineData("huge", true)]
    public async Task Answers_without_a_list_keep_the_previous_list(string answer, bool notifies)
    {
        await using var server = CannedServer.Start();
        server.Body = """[{"sno":1,"packageName":"com.first","appStoreId":"11"}]""";
        await using var rig = PublisherRig.Start(services: false);
        var heard = new List<string>();
        var games = Games(rig, server.BaseUrl + "vexa/mobile/", heard);
        Assert.True(await rig.PumpUntil(() => heard.Count == 1));
        var first = VexaGames.gamesList;
        Assert.Equal("11", first!.GetAppStoreId("com.first"));

        server.Body = answer == "huge" ? "[" + string.Join(",", Enumerable.Repeat("""{"sno":2,"packageName":"com.many","appStoreId":"22"}""", 2000)) + "]" : answer;
        games.StartCoroutine(games.CallGetGameSettings("gamesdata"));
        Assert.True(await rig.PumpUntil(() => server.Requests >= 2 && (heard.Count == 2 || rig.Rt.Log.Contains("Games list answer is not a games list"))));
        rig.Host.Frames(2);
        Assert.Equal(notifies ? 2 : 1, heard.Count);
        if (answer == "huge") Assert.Equal("The answer is larger than 65536 bytes", heard[1]);
        Assert.Equal("11", VexaGames.gamesList!.GetAppStoreId("com.first"));
        if (answer != "Not Found") Assert.Same(first, VexaGames.gamesList);
    }

    [Fact]
    public async Task A_failed_fetch_notifies_with_the_transport_text()
    {
        await using var rig = PublisherRig.Start(services: false);
        var heard = new List<string>();
        Games(rig, heard: heard);
        Assert.True(await rig.PumpUntil(() => heard.Count == 1));
        Assert.StartsWith("Cannot connect to destination host", heard[0], StringComparison.Ordinal);
        Assert.Null(VexaGames.gamesList);
    }
}
