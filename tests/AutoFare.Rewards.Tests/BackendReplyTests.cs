using AutoFare.Platform.Backend;
using AutoFare.Platform.Web;
using AutoFare.Rewards.Tests.Rig;

namespace AutoFare.Rewards.Tests;

/// <summary>How the backend client reads answers: only a code-200 envelope with data is a result.</summary>
public sealed class BackendReplyTests
{
    [Theory]
    [InlineData(200, """{"code":200,"status":"OK","data":{"DisplayName":"Asha"}}""", null)]
    [InlineData(200, """{"code":400,"status":"BadRequest","error":"NameNotAvailable","errorCode":1058,"errorMessage":"Name not available","errorDetails":{"DisplayName":["taken"]}}""", "/Client/X: Name not available (NameNotAvailable 1058, HTTP 400)\nDisplayName: taken")]
    [InlineData(400, """{"code":400,"status":"BadRequest","error":"InvalidParams","errorCode":1000,"errorMessage":"DisplayName must be between 3 and 25 characters"}""", "/Client/X: DisplayName must be between 3 and 25 characters (InvalidParams 1000, HTTP 400)")]
    [InlineData(200, """{"code":200,"status":"OK"}""", "/Client/X: The backend reply holds no data (ServiceUnavailable 1123, HTTP 200)")]
    [InlineData(200, """[1,2]""", "/Client/X: The backend answered HTTP 200 without a reply envelope (ServiceUnavailable 1123, HTTP 200)")]
    [InlineData(502, "Bad gateway", "/Client/X: The backend answered HTTP 502 with a body that is not JSON (ServiceUnavailable 1123, HTTP 502)")]
    [InlineData(200, """{"code":"200","data":{}}""", "/Client/X: The backend answered HTTP 200 without a reply envelope (ServiceUnavailable 1123, HTTP 200)")]
    [InlineData(200, """{"code":200.5,"data":{}}""", "/Client/X: The backend answered HTTP 200 without a reply envelope (ServiceUnavailable 1123, HTTP 200)")]
    [InlineData(200, """{"code":200,"data":null}""", "/Client/X: The backend reply holds no data (ServiceUnavailable 1123, HTTP 200)")]
    [InlineData(200, """{"code":200,"data":["Asha"]}""", "/Client/X: The backend reply holds no data (ServiceUnavailable 1123, HTTP 200)")]
    // Data of the wrong shape: the reader's own message follows.
    [InlineData(200, """{"code":200,"data":{"DisplayName":5}}""", "/Client/X: The backend reply could not be read: ")]
    // An error reported as a success (X-ReportErrorAsSuccess): the body's code is the status; details that are not lists of texts read as text.
    [InlineData(200, """{"code":429,"status":"TooManyRequests","error":"APIClientRequestRateLimitExceeded","errorCode":1199,"errorMessage":"Slow down","errorDetails":{"RetryAfter":"5","Limits":[10,"min"]}}""", "/Client/X: Slow down (APIClientRequestRateLimitExceeded 1199, HTTP 429)\nRetryAfter: 5\nLimits: 10; min")]
    // An envelope naming nothing: the service is taken as unavailable, with no code of its own.
    [InlineData(503, """{"code":503,"error":"","errorCode":"1123","errorDetails":[]}""", "/Client/X: ServiceUnavailable (ServiceUnavailable 0, HTTP 503)")]
    // Texts that are no texts read as none.
    [InlineData(503, """{"code":503,"status":7,"error":5,"errorMessage":[1]}""", "/Client/X: ServiceUnavailable (ServiceUnavailable 0, HTTP 503)")]
    // No answer at all: the connection's own error, and no HTTP status in the report.
    [InlineData(0, "Connection refused", "/Client/X: Connection refused (ServiceUnavailable 1123)")]
    public void Only_a_code_200_envelope_with_data_is_a_result(int status, string body, string? report)
    {
        var web = status == 0 ? WebResult.Failed(body) : WebResult.FromStatus((System.Net.HttpStatusCode)status, body);
        var outcome = BackendReply.Read<UpdateUserTitleDisplayNameResult>(web, "/Client/X");
        if (report is null)
        {
            Assert.Equal("Asha", outcome.Result!.DisplayName);
            Assert.Null(outcome.Error);
        }
        else
        {
            Assert.Null(outcome.Result);
            if (report.EndsWith(": ", StringComparison.Ordinal)) Assert.StartsWith(report, outcome.Error!.GenerateErrorReport(), StringComparison.Ordinal);
            else Assert.Equal(report, outcome.Error!.GenerateErrorReport());
            Assert.Equal("/Client/X", outcome.Error.ApiEndpoint);
        }
    }

    [Fact]
    public void Texts_an_answer_leaves_out_read_as_empty_not_as_null()
    {
        static T Data<T>(string data) where T : class =>
            BackendReply.Read<T>(WebResult.FromStatus(System.Net.HttpStatusCode.OK, "{\"code\":200,\"data\":" + data + "}"), "/Client/X").Result!;
        var login = Data<LoginResult>("{}");
        Assert.Equal(("", ""), (login.SessionTicket, login.PlayFabId));
        Assert.Equal("", Data<GetAccountInfoResult>("""{"AccountInfo":{}}""").AccountInfo!.PlayFabId);
        Assert.Equal("", Data<GetLeaderboardResult>("""{"Leaderboard":[{}]}""").Leaderboard[0].PlayFabId);
        Assert.Equal("", Data<SubmitRideResult>("{}").RideId);
        // A null board or null rows read as none: the board's code counts the rows and reads each one.
        Assert.Empty(Data<GetLeaderboardResult>("""{"Leaderboard":null}""").Leaderboard);
        Assert.Empty(Data<GetLeaderboardAroundPlayerResult>("""{"Leaderboard":null}""").Leaderboard);
        Assert.Equal(["Asha"], Data<GetLeaderboardResult>("""{"Leaderboard":[null,{"DisplayName":"Asha"},null]}""").Leaderboard.Select(e => e.DisplayName));
    }

    [Fact]
    public async Task An_answer_over_the_size_limit_is_a_failure_not_a_partial_body()
    {
        await using var server = await FaultServer.StartAsync(Fault.Garbage);
        var small = await WebRequests.GetAsync(server.BaseUrl + "x", TimeSpan.FromSeconds(5), maxBytes: 10);
        Assert.False(small.Ok);
        Assert.Contains("larger than 10 bytes", small.Error, StringComparison.Ordinal);
        var fits = await WebRequests.GetAsync(server.BaseUrl + "x", TimeSpan.FromSeconds(5));
        Assert.True(fits.Ok);
        Assert.StartsWith("<html>", fits.Text, StringComparison.Ordinal);
    }
}
