using System.Net;
using System.Text.Json.Nodes;
using AutoFare.Services.Data;
using Microsoft.Extensions.DependencyInjection;

namespace AutoFare.Services.Tests;

/// <summary>Display names on the leaderboard: visible, not spoofed, unique on a folded form, shown as typed.</summary>
public sealed class DisplayNameTests : ServicesTestBase
{
    private async Task<(HttpStatusCode Status, JsonNode Body)> SetAsync(string ticket, string name) =>
        await backend.CallAsync("UpdateUserTitleDisplayName", new JsonObject { ["DisplayName"] = name }, ticket);

    private async Task<string?> ShownAsync(string ticket) =>
        (await backend.CallAsync("GetAccountInfo", new JsonObject(), ticket)).Body["data"]!["AccountInfo"]!["TitleInfo"]!["DisplayName"]?.GetValue<string>();

    public static TheoryData<string, string> Invisible => new()
    {
        // the name, what is wrong with it
        { "\u200B\u200B\u200B", "three zero-width spaces" },
        { "Raja\u200B", "a zero-width suffix" },
        { "\u202Eajar", "a right-to-left override" },
        { "\uFEFFRaja", "a byte-order mark" },
        { "Ra\u2066ja\u2069", "isolate controls" },
        { "\u3000\u3000\u3000", "ideographic spaces" },
        { "Raja\u00A0Rani", "a no-break space" },
        { "Raja\u2028", "a line separator" },
        { "Raj\uE000", "a private-use character" },
        { "abc" + new string('\u0301', 300), "300 combining marks on one letter" },
        { "Rajá\u0302\u0303", "three accents on one letter" },
        { "\u0301Raja", "a mark with no letter" },
        { "Raja  Rani", "two blanks in a row" },
        { string.Concat(Enumerable.Repeat("q\u0301\u0302", 20)), "20 characters in 60 UTF-16 units" },
        { "---", "no letter or digit" },
    };

    [Theory]
    [MemberData(nameof(Invisible))]
    public async Task Invisible_or_overloaded_names_are_InvalidParams(string name, string why)
    {
        var (ticket, _) = await backend.LoginAsync("invisible-" + Guid.NewGuid());
        var (status, body) = await SetAsync(ticket, name);
        Assert.True(status == HttpStatusCode.BadRequest, why);
        BackendEnvelopeTests.AssertError(body, 400, "InvalidParams", 1000);
        Assert.Null(await ShownAsync(ticket));
    }

    public static TheoryData<string, string, bool> Pairs => new()
    {
        // the first player's name, the second player's, whether the second is refused as the same name
        { "Élan", "élan", true },
        { "ÉLAN", "élan", true },
        { "e\u0301lan", "Élan", true },
        { "Paypal", "P\u0430ypal", true },
        { "Rickshaw", "R\u0456cksh\u0430w", true },
        { "Raja", "\uFF32\uFF41\uFF4A\uFF41", true },
        { "Bill", "BiII", true },
        { "Modem", "Modern", true },
        { "Boss", "B0SS", true },
        { "Σίσυφος", "ΣΊΣΥΦΟΣ", true },
        { "Elan", "Élan", false },
        { "Raja", "Rani", false },
        { "Driver 1", "Driver 2", false },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public async Task Names_are_unique_on_their_folded_form_and_shown_as_typed(string first, string second, bool same)
    {
        var (a, _) = await backend.LoginAsync("fold-a-" + Guid.NewGuid());
        var (b, _) = await backend.LoginAsync("fold-b-" + Guid.NewGuid());
        Assert.Equal(HttpStatusCode.OK, (await SetAsync(a, first)).Status);
        var (status, body) = await SetAsync(b, second);
        if (same)
        {
            BackendEnvelopeTests.AssertError(body, 400, "NameNotAvailable", 1058);
            Assert.Null(await ShownAsync(b));
        }
        else
        {
            Assert.Equal(HttpStatusCode.OK, status);
            Assert.Equal(second.Normalize(System.Text.NormalizationForm.FormC), await ShownAsync(b));
        }
        // The first keeps the name as typed (in its composed form), and may set it again.
        Assert.Equal(first.Normalize(System.Text.NormalizationForm.FormC), await ShownAsync(a));
        Assert.Equal(HttpStatusCode.OK, (await SetAsync(a, first)).Status);
    }

    [Fact]
    public async Task Stored_names_get_their_folded_form_at_start_and_keep_how_they_were_written()
    {
        var (early, _) = await backend.LoginAsync("legacy-early");
        s.Time.Advance(TimeSpan.FromMinutes(1));
        var (late, _) = await backend.LoginAsync("legacy-late");
        Assert.Equal(HttpStatusCode.OK, (await SetAsync(early, "Élan")).Status);
        Assert.Equal(HttpStatusCode.OK, (await SetAsync(late, "Zebra")).Status);
        // As a file from before the folded form: no keys, and a duplicate that the old rule let in.
        var db = s.Running.Services.GetRequiredService<Db>();
        await db.WriteAsync(c => c.Run("UPDATE players SET name_key = NULL, display_name = CASE WHEN display_name = 'Zebra' THEN 'élan' ELSE display_name END"));
        var dir = s.Options.DataDir;
        await s.Running.DisposeAsync();

        await using var again = await TestServices.StartAsync(dataDir: dir);
        var b = new Backend(again);
        var (early2, _) = await b.LoginAsync("legacy-early");
        var (late2, _) = await b.LoginAsync("legacy-late");
        var (newcomer, _) = await b.LoginAsync("legacy-new");
        async Task<string?> Shown(string t) => (await b.CallAsync("GetAccountInfo", new JsonObject(), t)).Body["data"]!["AccountInfo"]!["TitleInfo"]!["DisplayName"]?.GetValue<string>();
        Assert.Equal("Élan", await Shown(early2));
        Assert.Equal("élan", await Shown(late2));
        // The earlier holder has the claim; nobody new may take a look-alike of it.
        var (_, taken) = await b.CallAsync("UpdateUserTitleDisplayName", new JsonObject { ["DisplayName"] = "ÉLAN" }, newcomer);
        Assert.Equal("NameNotAvailable", taken["error"]!.GetValue<string>());
        // A look-alike only the folded form sees: the old case-blind check on the name lets it by.
        (_, taken) = await b.CallAsync("UpdateUserTitleDisplayName", new JsonObject { ["DisplayName"] = "É1an" }, newcomer);
        Assert.Equal("NameNotAvailable", taken["error"]!.GetValue<string>());
        Assert.Equal(200, (await b.CallAsync("UpdateUserTitleDisplayName", new JsonObject { ["DisplayName"] = "Élan" }, early2)).Body["code"]!.GetValue<int>());
        var keys = await again.Running.Services.GetRequiredService<Db>().ReadAsync(c =>
            c.Rows("SELECT custom_id, name_key FROM players WHERE display_name IS NOT NULL ORDER BY custom_id", r => (r.GetString(0), r.NullableString(1))));
        Assert.Equal([("legacy-early", "élan"), ("legacy-late", null)], keys);
    }
}
