using System.Net;
using System.Text.Json.Nodes;

namespace AutoFare.Services.Tests;

public class AdNetworkTests : ServicesTestBase
{
    protected override void Configure(ServicesOptions o)
    {
        o.AdFillRate = 0.5;
        o.AdFillRateByFormat["banner"] = 0;
    }

    private async Task<(HttpStatusCode Status, JsonNode Body)> LoadAsync(string format, string unit)
    {
        using var response = await s.Http.GetAsync(new Uri(s.Running.AdNetworkBase, $"v1/load/{format}/{Uri.EscapeDataString(unit)}"));
        return (response.StatusCode, JsonNode.Parse(await response.Content.ReadAsStringAsync())!);
    }

    [Theory]
    [InlineData("interstitial", 1024, 576, false)]
    [InlineData("rewarded", 1024, 576, true)]
    [InlineData("app_open", 576, 1024, false)]
    [InlineData("mrec", 512, 512, false)]
    public async Task A_fill_names_a_creative_picture_that_can_be_fetched(string format, int width, int height, bool rewarded)
    {
        s.NextAdRoll = 0.1;
        var (status, ad) = await LoadAsync(format, "0123456789abcdef");
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.True(ad["fill"]!.GetValue<bool>());
        Assert.Equal(format, ad["format"]!.GetValue<string>());
        Assert.Equal(rewarded, ad["reward"] is not null);
        var picture = await s.Http.GetByteArrayAsync(new Uri(ad["creativeUrl"]!.GetValue<string>()));
        Assert.Equal((width, height), ImageHostTests.JpegSize(picture));
    }

    [Theory]
    [InlineData("interstitial", "0123456789abcdef", 0.7, "NO_FILL")]
    [InlineData("banner", "0123456789abcdef", 0.0, "NO_FILL")]
    [InlineData("mrec", "ENTER_MREC_AD_UNIT_ID_HERE", 0.0, "INVALID_AD_UNIT_ID")]
    [InlineData("rewarded_interstitial", "ENTER_REWARD_INTER_AD_UNIT_ID_HERE", 0.0, "INVALID_AD_UNIT_ID")]
    [InlineData("rewarded", "0123456789ABCDEF", 0.0, "INVALID_AD_UNIT_ID")]
    public async Task No_fills_say_why_and_placeholders_never_fill(string format, string unit, double roll, string errorName)
    {
        s.NextAdRoll = roll;
        var (status, ad) = await LoadAsync(format, unit);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.False(ad["fill"]!.GetValue<bool>());
        Assert.Equal(errorName, ad["errorName"]!.GetValue<string>());
        Assert.Null(ad["creativeUrl"]);
    }

    [Fact]
    public async Task An_unknown_format_is_a_bad_request_and_unknown_creatives_are_404()
    {
        var (status, body) = await LoadAsync("popunder", "0123456789abcdef");
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Contains("interstitial", body["error"]!.GetValue<string>(), StringComparison.Ordinal);
        using var creative = await s.Http.GetAsync(new Uri(s.Running.AdNetworkBase, "v1/creatives/popunder-0123456789abcdef.jpg"));
        Assert.Equal(HttpStatusCode.NotFound, creative.StatusCode);
    }
}
