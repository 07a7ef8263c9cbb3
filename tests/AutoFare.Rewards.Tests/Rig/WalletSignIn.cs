using System.Net;
using System.Text.RegularExpressions;

namespace AutoFare.Rewards.Tests.Rig;

/// <summary>Walks the wallet's sign-in pages over plain HTTP, as a browser would, and answers where they redirect.</summary>
public static partial class WalletSignIn
{
    [GeneratedRegex("name=\"request\" value=\"([^\"]+)\"")]
    private static partial Regex RequestId();

    public static async Task<string> ApproveAsync(string authorizeUrl, string gamertag, string email)
    {
        using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false });
        var page = await http.GetStringAsync(authorizeUrl);
        var baseUri = new Uri(authorizeUrl);
        var id = RequestId().Match(page).Groups[1].Value;
        Assert.False(string.IsNullOrEmpty(id), "no sign-in form: " + page);
        var approvePage = await (await http.PostAsync(new Uri(baseUri, "authorize"), new FormUrlEncodedContent(
            [new("request", WebUtility.HtmlDecode(id)), new("gamertag", gamertag), new("email", email)]))).Content.ReadAsStringAsync();
        var approveId = RequestId().Match(approvePage).Groups[1].Value;
        Assert.False(string.IsNullOrEmpty(approveId), "no approval form: " + approvePage);
        using var done = await http.PostAsync(new Uri(baseUri, "approve"), new FormUrlEncodedContent(
            [new("request", WebUtility.HtmlDecode(approveId)), new("decision", "approve")]));
        Assert.Equal(HttpStatusCode.Redirect, done.StatusCode);
        return done.Headers.Location!.ToString();
    }
}
