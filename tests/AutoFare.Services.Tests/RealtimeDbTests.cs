using System.Net;
using System.Text;
using System.Text.Json.Nodes;

namespace AutoFare.Services.Tests;

/// <summary>The database's tree semantics, reached with the operator's token.</summary>
public class RealtimeDbTests : ServicesTestBase
{
    protected override void Configure(ServicesOptions options) => options.RealtimeDbToken = "operator-test-token";

    private async Task<(HttpStatusCode Status, JsonNode? Body)> SendAsync(HttpMethod method, string path, string? json = null, string? auth = "default")
    {
        var query = auth is null ? "" : "?auth=" + Uri.EscapeDataString(auth == "default" ? s.Options.RealtimeDbToken : auth);
        using var request = new HttpRequestMessage(method, new Uri(s.Running.RealtimeDbBase, path + query));
        if (json is not null)
        {
            request.Content = new StringContent(json, Encoding.UTF8, "application/json");
        }
        using var response = await s.Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        return (response.StatusCode, text.Length == 0 ? null : JsonNode.Parse(text));
    }

    [Fact]
    public async Task The_user_record_is_put_under_its_percent_encoded_gamer_tag_and_replaced_by_a_second_put()
    {
        var path = Uri.EscapeDataString("Speedy Auto") + ".json";
        var (put, written) = await SendAsync(HttpMethod.Put, path, """{"GamerTag":"Speedy Auto","Email":"a@example.com"}""");
        Assert.Equal(HttpStatusCode.OK, put);
        Assert.Equal("a@example.com", written!["Email"]!.GetValue<string>());
        await SendAsync(HttpMethod.Put, path, """{"GamerTag":"Speedy Auto","Email":"b@example.com"}""");

        var (_, root) = await SendAsync(HttpMethod.Get, ".json");
        Assert.Equal("""{"Speedy Auto":{"GamerTag":"Speedy Auto","Email":"b@example.com"}}""", root!.ToJsonString());
    }

    [Fact]
    public async Task Patch_merges_post_appends_and_delete_removes()
    {
        await SendAsync(HttpMethod.Put, "players/p1.json", """{"name":"A","score":1}""");
        var (_, patched) = await SendAsync(HttpMethod.Patch, "players/p1.json", """{"score":5,"stats/wins":2}""");
        Assert.Equal(5, patched!["score"]!.GetValue<int>());
        var (_, p1) = await SendAsync(HttpMethod.Get, "players/p1.json");
        Assert.Equal("""{"name":"A","score":5,"stats":{"wins":2}}""", p1!.ToJsonString());

        var (_, first) = await SendAsync(HttpMethod.Post, "events.json", """{"kind":"ride"}""");
        var (_, second) = await SendAsync(HttpMethod.Post, "events.json", """{"kind":"tip"}""");
        var k1 = first!["name"]!.GetValue<string>();
        var k2 = second!["name"]!.GetValue<string>();
        Assert.Equal(20, k1.Length);
        Assert.True(string.CompareOrdinal(k1, k2) < 0 || k1[..8] == k2[..8]);
        var (_, events) = await SendAsync(HttpMethod.Get, "events.json");
        Assert.Equal(2, events!.AsObject().Count);

        var (deleted, nothing) = await SendAsync(HttpMethod.Delete, "players/p1.json");
        Assert.Equal(HttpStatusCode.OK, deleted);
        Assert.Null(nothing);
        var (_, gone) = await SendAsync(HttpMethod.Get, "players.json");
        Assert.Null(gone);
    }

    [Fact]
    public async Task Arrays_are_kept_by_index_and_read_back_as_arrays()
    {
        await SendAsync(HttpMethod.Put, "trip.json", """{"stops":["pickup","drop"],"sparse":{"0":"a","7":"b"}}""");
        var (_, trip) = await SendAsync(HttpMethod.Get, "trip.json");
        Assert.Equal("""{"stops":["pickup","drop"],"sparse":{"0":"a","7":"b"}}""", trip!.ToJsonString());
        var (_, second) = await SendAsync(HttpMethod.Get, "trip/stops/1.json");
        Assert.Equal("drop", second!.GetValue<string>());
        await SendAsync(HttpMethod.Put, "trip/stops/2.json", "\"home\"");
        (_, trip) = await SendAsync(HttpMethod.Get, "trip/stops.json");
        Assert.Equal("""["pickup","drop","home"]""", trip!.ToJsonString());
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("wrong-token")]
    public async Task Without_the_token_every_method_is_denied(string? auth)
    {
        foreach (var method in new[] { HttpMethod.Get, HttpMethod.Put, HttpMethod.Delete })
        {
            var (status, body) = await SendAsync(method, "x.json", method == HttpMethod.Put ? "1" : null, auth);
            Assert.Equal(HttpStatusCode.Unauthorized, status);
            Assert.Equal("Permission denied", body!["error"]!.GetValue<string>());
        }
        var (_, root) = await SendAsync(HttpMethod.Get, ".json");
        Assert.Null(root);
    }

    public static TheoryData<string, string, string, int> BadWrites => new()
    {
        { "PUT", "a.json", "{not json", 400 },
        { "PUT", "a.json", """{"bad.key":1}""", 400 },
        { "PUT", "a%24b.json", "1", 400 },
        { "PUT", "a%2Fb.json", "1", 400 },
        { "PUT", "a/b", "1", 400 },
        { "PUT", "a%23b.json", "1", 400 },
        { "PUT", "a%01b.json", "1", 400 },
        { "PATCH", "a.json", "[1,2]", 400 },
        { "PATCH", "a.json", """{"a/../b":1}""", 400 },
        { "POST", "a.json", "", 400 },
        { "PUT", ".json", "42", 400 },
    };

    [Theory]
    [MemberData(nameof(BadWrites))]
    public async Task Bad_writes_answer_an_error_object_and_store_nothing(string method, string path, string json, int status)
    {
        var (code, body) = await SendAsync(new HttpMethod(method), path, json);
        Assert.Equal(status, (int)code);
        Assert.False(string.IsNullOrEmpty(body!["error"]!.GetValue<string>()));
        var (_, root) = await SendAsync(HttpMethod.Get, ".json");
        Assert.Null(root);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task An_oversized_write_is_413_with_or_without_a_declared_length(bool chunked)
    {
        var big = "\"" + new string('x', (int)s.Options.MaxRequestBodyBytes + 10) + "\"";
        using var request = new HttpRequestMessage(HttpMethod.Put, new Uri(s.Running.RealtimeDbBase, "big.json?auth=" + s.Options.RealtimeDbToken))
        {
            Content = new StringContent(big, Encoding.UTF8, "application/json"),
        };
        request.Headers.TransferEncodingChunked = chunked;
        using var response = await s.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        Assert.NotNull(JsonNode.Parse(await response.Content.ReadAsStringAsync())!["error"]);
        var (_, root) = await SendAsync(HttpMethod.Get, ".json");
        Assert.Null(root);
    }
}
