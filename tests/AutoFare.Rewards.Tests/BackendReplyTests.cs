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
    public void Only_a_code_200_envelope_with_data_is_a_result(int status, string body, string? report)
    {
        var outcome = BackendReply.Read<UpdateUserTitleDisplayNameResult>(WebResult.FromStatus((System.Net.HttpStatusCode)status, body), "/Client/X");
        if (report is null)
        {
            Assert.Equal("Asha", outcome.Result!.DisplayName);
            Assert.Null(outcome.Error);
        }
        else
        {
            Assert.Null(outcome.Result);
            Assert.Equal(report, outcome.Error!.GenerateErrorReport());
        }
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
