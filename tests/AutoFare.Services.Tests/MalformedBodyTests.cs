using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;

namespace AutoFare.Services.Tests;

/// <summary>Bodies that are not well-formed JSON text are the client's fault: a 4xx, and a warning without a stack.</summary>
public class MalformedBodyTests : ServicesTestBase
{
    private static readonly byte[] InvalidUtf8 = [0xC3, 0x28, 0xFF, 0xFE];

    private static byte[] Bytes(string ascii, byte[]? inject = null)
    {
        var at = ascii.IndexOf('§', StringComparison.Ordinal);
        if (at < 0)
        {
            return Encoding.UTF8.GetBytes(ascii);
        }
        return [.. Encoding.UTF8.GetBytes(ascii[..at]), .. inject ?? [], .. Encoding.UTF8.GetBytes(ascii[(at + 1)..])];
    }

    public static TheoryData<string, string, bool, bool> Bodies => new()
    {
        // where (backend operation or wallet path), body ('§' marks where invalid UTF-8 goes), needs a ticket, wallet
        { "LoginWithCustomID", """{"TitleId":"AF7E1","CustomId":"dup","CustomId":"other","CreateAccount":true}""", false, false },
        { "LoginWithCustomID", """{"TitleId":"AF7E1","CustomId":"bad§","CreateAccount":true}""", false, false },
        { "LoginWithCustomID", """{"TitleId":"AF7E1","CustomId":"ab\ud800c","CreateAccount":true}""", false, false },
        { "LoginWithCustomID", """{"TitleId":"AF7E1","CustomId":"ab\udc00c","CreateAccount":true}""", false, false },
        { "LoginWithCustomID", """{"TitleId":"AF7E1","CustomId":"x","CreateAccount":true,"CustomTags":{"k\ud800":"v"}}""", false, false },
        { "UpdateUserTitleDisplayName", """{"DisplayName":"ab\ud800c"}""", true, false },
        { "UpdateUserTitleDisplayName", """{"DisplayName":"Alpha","DisplayName":"Beta"}""", true, false },
        { "ExecuteCloudScript", """{"FunctionName":"addPoint","FunctionParameter":{"amount":1,"amount":100}}""", true, false },
        { "ExecuteCloudScript", """{"FunctionName":"addPoint","FunctionName":"withdraw","FunctionParameter":{"amount":1}}""", true, false },
        { "v1/oauth2/token", """{"client_id":"autofare-desktop","client_secret":"§","grant_type":"authorization_code"}""", false, true },
        { "v1/oauth2/token", """{"client_id":"autofare-desktop","client_id":"x","grant_type":"authorization_code"}""", false, true },
        { "v1/oauth2/token", """{"client_id":"autofare-desktop","code":"\ud800","grant_type":"authorization_code"}""", false, true },
        { "v0/gamertag/send-payment", """{"amount":"1000","amount":"9000000","gamertag":"someone","description":"x"}""", false, true },
        { "v0/gamertag/send-payment", """{"amount":"1000","gamertag":"some§","description":"x"}""", false, true },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public async Task A_malformed_body_is_a_client_error_logged_as_a_warning_without_a_stack(string where, string body, bool needsTicket, bool wallet)
    {
        var ticket = needsTicket ? (await backend.LoginAsync("malformed-" + Guid.NewGuid())).Ticket : null;
        var uri = wallet ? new Uri(s.Running.WalletBase, where) : new Uri(s.Running.BackendBase, "Client/" + where);
        using var request = new HttpRequestMessage(HttpMethod.Post, uri) { Content = new ByteArrayContent(Bytes(body, InvalidUtf8)) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        if (ticket is not null)
        {
            request.Headers.Add("X-Authorization", ticket);
        }
        if (wallet)
        {
            request.Headers.Add("apikey", s.Options.WalletApiKey);
        }
        using var response = await s.Http.SendAsync(request);
        var answer = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        if (wallet)
        {
            Assert.True(answer["error"]?.GetValue<string>() == "invalid_request" || answer["success"]?.GetValue<bool>() == false, answer.ToJsonString());
        }
        else
        {
            BackendEnvelopeTests.AssertError(answer, 400, "InvalidRequest", 1071);
        }
        var lines = s.Log.Lines.ToList();
        Assert.DoesNotContain(lines, l => l.StartsWith("Error", StringComparison.Ordinal) || l.StartsWith("Critical", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("   at ", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("Warning", StringComparison.Ordinal) && l.Contains("malformed body", StringComparison.Ordinal));

        // Nothing was minted, created or paid by the half-read request.
        if (ticket is not null)
        {
            Assert.Equal(0, await backend.PointsAsync(ticket));
        }
        var (_, login) = await backend.CallAsync("LoginWithCustomID", new JsonObject { ["TitleId"] = "AF7E1", ["CustomId"] = "dup", ["CreateAccount"] = false });
        Assert.Equal("AccountNotFound", login["error"]!.GetValue<string>());
    }
}
