using System.Net;
using System.Text.Json.Nodes;

namespace AutoFare.Services.Tests;

public class BackendEnvelopeTests : ServicesTestBase
{
    [Fact]
    public async Task Login_creates_an_account_once_and_reports_both_currencies()
    {
        var body = new JsonObject
        {
            ["TitleId"] = s.Options.TitleId, ["CustomId"] = "device-1", ["CreateAccount"] = true,
            ["InfoRequestParameters"] = new JsonObject { ["GetUserVirtualCurrency"] = true, ["GetUserAccountInfo"] = false },
        };
        var (status, first) = await backend.CallAsync("LoginWithCustomID", body);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(200, first["code"]!.GetValue<int>());
        Assert.Equal("OK", first["status"]!.GetValue<string>());
        var data = first["data"]!;
        Assert.True(data["NewlyCreated"]!.GetValue<bool>());
        Assert.Equal(0, data["InfoResultPayload"]!["UserVirtualCurrency"]!["PT"]!.GetValue<int>());
        Assert.Equal(0, data["InfoResultPayload"]!["UserVirtualCurrency"]!["SR"]!.GetValue<int>());

        var ticket = data["SessionTicket"]!.GetValue<string>();
        await backend.CallAsync("UpdatePlayerStatistics", new JsonObject
        {
            ["Statistics"] = new JsonArray(new JsonObject { ["StatisticName"] = "PlayerScore", ["Value"] = 12 }),
        }, ticket);
        await backend.CallAsync("UpdateUserTitleDisplayName", new JsonObject { ["DisplayName"] = "Returner" }, ticket);
        body["InfoRequestParameters"] = new JsonObject { ["GetUserVirtualCurrency"] = true, ["GetPlayerProfile"] = true, ["GetPlayerStatistics"] = true };
        s.Time.Advance(TimeSpan.FromHours(5));
        var (_, second) = await backend.CallAsync("LoginWithCustomID", body.DeepClone());
        Assert.False(second["data"]!["NewlyCreated"]!.GetValue<bool>());
        // The login time is the latest login's, in the answer and in the account's info.
        var lastLogin = DateTimeOffset.Parse(data["LastLoginTime"]!.GetValue<string>(), System.Globalization.CultureInfo.InvariantCulture).AddHours(5);
        Assert.Equal(lastLogin, DateTimeOffset.Parse(second["data"]!["LastLoginTime"]!.GetValue<string>(), System.Globalization.CultureInfo.InvariantCulture));
        var info = (await backend.CallAsync("GetAccountInfo", new JsonObject(), second["data"]!["SessionTicket"]!.GetValue<string>())).Body["data"]!["AccountInfo"]!["TitleInfo"]!;
        Assert.Equal(lastLogin, DateTimeOffset.Parse(info["LastLogin"]!.GetValue<string>(), System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(lastLogin.AddHours(-5), DateTimeOffset.Parse(info["Created"]!.GetValue<string>(), System.Globalization.CultureInfo.InvariantCulture));
        var payload = second["data"]!["InfoResultPayload"]!;
        Assert.Equal("Returner", payload["PlayerProfile"]!["DisplayName"]!.GetValue<string>());
        Assert.Equal(12, payload["PlayerStatistics"]![0]!["Value"]!.GetValue<int>());
        Assert.Equal(data["PlayFabId"]!.GetValue<string>(), second["data"]!["PlayFabId"]!.GetValue<string>());
        Assert.NotEqual(data["SessionTicket"]!.GetValue<string>(), second["data"]!["SessionTicket"]!.GetValue<string>());
    }

    public static TheoryData<string, string, int, string, int> BadCalls => new()
    {
        // operation, body, HTTP status, error name, error code
        { "LoginWithCustomID", """{"TitleId":"WRONG","CustomId":"x","CreateAccount":true}""", 400, "InvalidTitleId", 1004 },
        { "LoginWithCustomID", """{"TitleId":"AF7E1","CustomId":"nobody","CreateAccount":false}""", 400, "AccountNotFound", 1001 },
        { "LoginWithCustomID", """{"TitleId":"AF7E1","CreateAccount":true}""", 400, "InvalidParams", 1000 },
        { "LoginWithCustomID", """{"TitleId":"AF7E1","CustomId":"x","CreateAccount":"yes"}""", 400, "InvalidParams", 1000 },
        { "LoginWithCustomID", """{"TitleId":"AF7E1","CustomId":"x","Admin":true}""", 400, "InvalidParams", 1000 },
        { "LoginWithCustomID", """{"TitleId":"AF7E1","CustomId":""", 400, "InvalidRequest", 1071 },
        { "LoginWithCustomID", """[1,2,3]""", 400, "InvalidRequest", 1071 },
        { "LoginWithCustomID", "{\"CustomTags\":" + new string('[', 200) + new string(']', 200) + "}", 400, "InvalidRequest", 1071 },
        { "LoginWithCustomID", "", 400, "InvalidTitleId", 1004 },
        { "GetAccountInfo", "{}", 401, "NotAuthenticated", 1074 },
        { "ExecuteCloudScript", """{"FunctionName":"getPoints"}""", 401, "NotAuthenticated", 1074 },
        { "UpdateUserTitleDisplayName", """{"DisplayName":"Nobody"}""", 401, "NotAuthenticated", 1074 },
        { "UpdatePlayerStatistics", """{"Statistics":[{"StatisticName":"PlayerScore","Value":1}]}""", 401, "NotAuthenticated", 1074 },
        { "GetLeaderboard", """{"StatisticName":"PlayerScore"}""", 401, "NotAuthenticated", 1074 },
        { "GetLeaderboardAroundPlayer", """{"StatisticName":"PlayerScore"}""", 401, "NotAuthenticated", 1074 },
        { "DeleteEverything", "{}", 404, "InvalidRequest", 1071 },
    };

    [Theory]
    [MemberData(nameof(BadCalls))]
    public async Task Bad_calls_answer_the_documented_error_envelope(string operation, string json, int status, string error, int code)
    {
        var (http, body) = await s.PostJsonAsync(new Uri(s.Running.BackendBase, "Client/" + operation), json);
        Assert.Equal(status, (int)http);
        AssertError(body, status, error, code);
        if (operation == "DeleteEverything")
        {
            // The unknown name is echoed, letters and digits only.
            Assert.Equal("Unknown API: Client/DeleteEverything", body["errorMessage"]!.GetValue<string>());
        }
    }

    [Theory]
    [InlineData("Server/AddUserVirtualCurrency", 403, "APINotEnabledForGameClientAccess", 1082)]
    [InlineData("Admin/ResetUsers", 403, "APINotEnabledForGameClientAccess", 1082)]
    [InlineData("Client", 404, "InvalidRequest", 1071)]
    [InlineData("Client/Login/Extra", 404, "InvalidRequest", 1071)]
    public async Task Other_apis_under_the_title_are_refused_in_the_envelope(string path, int status, string error, int code)
    {
        var (http, body) = await s.PostJsonAsync(new Uri(s.Running.BackendBase, path), """{"PlayFabId":"X","VirtualCurrency":"PT","Amount":1000}""");
        Assert.Equal(status, (int)http);
        AssertError(body, status, error, code);
    }

    [Theory]
    [InlineData("text/plain")]
    [InlineData("application/x-www-form-urlencoded")]
    [InlineData("application/xml")]
    public async Task Any_content_type_but_json_is_InvalidContentType(string contentType)
    {
        var (http, body) = await s.PostJsonAsync(new Uri(s.Running.BackendBase, "Client/LoginWithCustomID"),
            """{"TitleId":"AF7E1","CustomId":"ct","CreateAccount":true}""", contentType);
        Assert.Equal(HttpStatusCode.BadRequest, http);
        AssertError(body, 400, "InvalidContentType", 1144);
    }

    [Fact]
    public async Task ReportErrorAsSuccess_answers_http_200_with_the_real_code_in_the_body()
    {
        var (http, body) = await backend.CallAsync("GetAccountInfo", new JsonObject(), ticket: "not-a-ticket",
            headers: new Dictionary<string, string> { ["X-ReportErrorAsSuccess"] = "true" });
        Assert.Equal(HttpStatusCode.OK, http);
        AssertError(body, 401, "NotAuthenticated", 1074);
    }

    [Fact]
    public async Task An_oversized_body_is_refused_and_creates_nothing()
    {
        var padding = new string('a', (int)s.Options.MaxRequestBodyBytes);
        var json = "{\"TitleId\":\"AF7E1\",\"CustomId\":\"big\",\"CreateAccount\":true,\"CustomTags\":{\"pad\":\"" + padding + "\"}}";
        var (http, body) = await s.PostJsonAsync(new Uri(s.Running.BackendBase, "Client/LoginWithCustomID"), json);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, http);
        AssertError(body, 413, "InvalidRequest", 1071);
        var (_, again) = await backend.CallAsync("LoginWithCustomID", new JsonObject { ["TitleId"] = "AF7E1", ["CustomId"] = "big", ["CreateAccount"] = false });
        AssertError(again, 400, "AccountNotFound", 1001);
    }

    [Fact]
    public async Task Account_info_and_display_name_follow_the_rules()
    {
        var (ticket, id) = await backend.LoginAsync("names-1");
        var (_, info) = await backend.CallAsync("GetAccountInfo", new JsonObject(), ticket);
        Assert.Equal(id, info["data"]!["AccountInfo"]!["PlayFabId"]!.GetValue<string>());
        Assert.Null(info["data"]!["AccountInfo"]!["TitleInfo"]!["DisplayName"]);

        var (_, set) = await backend.CallAsync("UpdateUserTitleDisplayName", new JsonObject { ["DisplayName"] = "Rickshaw Raja" }, ticket);
        Assert.Equal("Rickshaw Raja", set["data"]!["DisplayName"]!.GetValue<string>());
        (_, info) = await backend.CallAsync("GetAccountInfo", new JsonObject(), ticket);
        Assert.Equal("Rickshaw Raja", info["data"]!["AccountInfo"]!["TitleInfo"]!["DisplayName"]!.GetValue<string>());

        // Setting one's own name again is fine; another player may not take it in any letter case.
        (_, set) = await backend.CallAsync("UpdateUserTitleDisplayName", new JsonObject { ["DisplayName"] = "Rickshaw Raja" }, ticket);
        Assert.Equal(200, set["code"]!.GetValue<int>());
        var (other, _) = await backend.LoginAsync("names-2");
        var (http, taken) = await backend.CallAsync("UpdateUserTitleDisplayName", new JsonObject { ["DisplayName"] = "RICKSHAW raja" }, other);
        Assert.Equal(HttpStatusCode.BadRequest, http);
        AssertError(taken, 400, "NameNotAvailable", 1058);
        Assert.NotNull(taken["errorDetails"]!["DisplayName"]);
    }

    [Theory]
    [InlineData("ab")]
    [InlineData("abcdefghijklmnopqrstuvwxyz")]
    [InlineData("")]
    [InlineData(" padded ")]
    [InlineData("tab\there")]
    public async Task Display_names_outside_the_rules_are_InvalidParams(string name)
    {
        var (ticket, _) = await backend.LoginAsync("badname-" + Guid.NewGuid());
        var (http, body) = await backend.CallAsync("UpdateUserTitleDisplayName", new JsonObject { ["DisplayName"] = name }, ticket);
        Assert.Equal(HttpStatusCode.BadRequest, http);
        AssertError(body, 400, "InvalidParams", 1000);
    }

    [Fact]
    public async Task Names_within_the_rules_are_stored_as_typed_even_when_they_look_like_sql()
    {
        var (ticket, _) = await backend.LoginAsync("edge-names");
        foreach (var name in new[] { "abc", new string('z', 25), "Ünï", "'; DROP TABLE players;--" })
        {
            var (_, body) = await backend.CallAsync("UpdateUserTitleDisplayName", new JsonObject { ["DisplayName"] = name }, ticket);
            Assert.Equal(200, body["code"]!.GetValue<int>());
            var (_, info) = await backend.CallAsync("GetAccountInfo", new JsonObject(), ticket);
            Assert.Equal(name, info["data"]!["AccountInfo"]!["TitleInfo"]!["DisplayName"]!.GetValue<string>());
        }
    }

    [Theory]
    [InlineData("mintPoints")]
    [InlineData("addPoint'; UPDATE players SET points = 1000000;--")]
    [InlineData("AddPoint")]
    public async Task An_unknown_server_function_is_reported_inside_a_code_200_envelope(string function)
    {
        var (ticket, _) = await backend.LoginAsync("fn-unknown-" + Guid.NewGuid());
        var data = await backend.RunAsync(ticket, function, Backend.Amount(1000));
        Assert.Equal("CloudScriptNotFound", data["Error"]!["Error"]!.GetValue<string>());
        Assert.Null(data["FunctionResult"]);
        Assert.Equal(0, await backend.PointsAsync(ticket));
    }

    internal static void AssertError(JsonNode body, int code, string error, int errorCode)
    {
        Assert.Equal(code, body["code"]!.GetValue<int>());
        Assert.Equal(error, body["error"]!.GetValue<string>());
        Assert.Equal(errorCode, body["errorCode"]!.GetValue<int>());
        Assert.False(string.IsNullOrWhiteSpace(body["errorMessage"]!.GetValue<string>()));
        Assert.False(string.IsNullOrWhiteSpace(body["status"]!.GetValue<string>()));
        Assert.DoesNotContain("   at ", body.ToJsonString(), StringComparison.Ordinal);
    }
}
