using System.Net;
using System.Text.Json.Nodes;

namespace AutoFare.Services.Tests;

public class PublisherTests : ServicesTestBase
{
    private async Task<(HttpStatusCode Status, string Body)> PostFormAsync(string script, params (string, string)[] fields)
    {
        using var content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)));
        using var response = await s.Http.PostAsync(new Uri(s.Running.PublisherBase, "db/" + script), content);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task The_settings_record_of_a_known_package_comes_as_a_one_element_array()
    {
        var (status, body) = await PostFormAsync("getgamesettings.php", ("tablename", "basicsettings"), ("packageName", "com.autofare.game"));
        Assert.Equal(HttpStatusCode.OK, status);
        var record = JsonNode.Parse(body)!.AsArray().Single()!;
        Assert.Equal("com.autofare.game", record["packageName"]!.GetValue<string>());
        foreach (var member in new[] { "sno", "adsVisibility", "bigAd", "smallAd", "featureAd", "exitAd", "moregamesAd", "disableAdsVersions", "delayInAds", "adsNetworkPriority" })
        {
            Assert.NotNull(record[member]);
        }
        // The game strips the brackets and wraps the rest itself; the result must still be one object.
        var composed = "{\"basicSettings\":" + body.Replace("[", "", StringComparison.Ordinal).Replace("]", "", StringComparison.Ordinal) + "}";
        Assert.Equal(30, JsonNode.Parse(composed)!["basicSettings"]!["delayInAds"]!.GetValue<int>());
    }

    [Fact]
    public async Task An_unknown_package_answers_Not_Found()
    {
        var (status, body) = await PostFormAsync("getgamesettings.php", ("tablename", "basicsettings"), ("packageName", "com.someone.else"));
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Contains("Not Found", body, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("getgamesettings.php", "basicsettings; DROP TABLE players")]
    [InlineData("getgamesettings.php", "gamesdata")]
    [InlineData("getmoregames.php", "basicsettings")]
    public async Task An_unknown_table_is_a_bad_request(string script, string table)
    {
        var (status, _) = await PostFormAsync(script, ("tablename", table), ("packageName", "com.autofare.game"));
        Assert.Equal(HttpStatusCode.BadRequest, status);
    }

    [Fact]
    public async Task The_games_list_is_a_json_array_of_games()
    {
        var (status, body) = await PostFormAsync("getmoregames.php", ("tablename", "gamesdata"));
        Assert.Equal(HttpStatusCode.OK, status);
        var games = JsonNode.Parse(body)!.AsArray();
        Assert.Equal(s.Options.GamesList.Count, games.Count);
        Assert.Equal("com.autofare.citytaxi", games[0]!["packageName"]!.GetValue<string>());
        Assert.NotNull(games[0]!["appStoreId"]);
    }

    [Fact]
    public async Task The_scripts_want_a_form_post()
    {
        using var json = new StringContent("""{"tablename":"gamesdata"}""", System.Text.Encoding.UTF8, "application/json");
        using var response = await s.Http.PostAsync(new Uri(s.Running.PublisherBase, "db/getmoregames.php"), json);
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, response.StatusCode);
    }
}
