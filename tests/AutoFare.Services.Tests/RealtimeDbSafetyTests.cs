using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using AutoFare.Services.Hosting;
using Microsoft.Data.Sqlite;

namespace AutoFare.Services.Tests;

/// <summary>Raw realtime database calls: status, body text and content type.</summary>
public static class Rtdb
{
    public const string Operator = "operator-test-token";

    public static async Task<(HttpStatusCode Status, string Text, string? Type)> SendAsync(TestServices s, string method, string path, string? json = null, string? auth = Operator)
    {
        var query = auth is null ? "" : "?auth=" + Uri.EscapeDataString(auth);
        // Spread over the instances when there are several (on PostgreSQL).
        using var request = new HttpRequestMessage(new HttpMethod(method), new Uri(s.Next().RealtimeDbBase, path + query));
        if (json is not null)
        {
            request.Content = new StringContent(json, Encoding.UTF8, "application/json");
        }
        using var response = await s.Http.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadAsStringAsync(), response.Content.Headers.ContentType?.MediaType);
    }

    public static async Task<string> RootAsync(TestServices s)
    {
        var (status, text, _) = await SendAsync(s, "GET", ".json");
        Assert.Equal(HttpStatusCode.OK, status);
        return text;
    }

    /// <summary>A path of <paramref name="keys"/> keys "k0/k1/...".</summary>
    public static string Keys(int keys, string prefix = "k") => string.Join("/", Enumerable.Range(0, keys).Select(i => prefix + i));

    /// <summary>A body nesting <paramref name="levels"/> objects around the number 1.</summary>
    public static string Nested(int levels) => string.Concat(Enumerable.Repeat("{\"n\":", levels)) + "1" + new string('}', levels);

    public static string NewDir() => Path.Combine(Path.GetTempPath(), "autofare-services-tests", Guid.NewGuid().ToString("N"));

    public static string ErrorOf(string text) => JsonNode.Parse(text)!["error"]!.GetValue<string>();
}

/// <summary>Depth bound, stored data that must always load, and the answers for absent values.</summary>
public sealed class RealtimeDbDepthTests
{
    private static void Operator(ServicesOptions o) => o.RealtimeDbToken = Rtdb.Operator;


    // Path keys and body levels count together against one bound of 32 keys from the root to a value.
    public static TheoryData<string, string, string, int> DepthCases => new()
    {
        { "PUT", Rtdb.Keys(32), "1", 200 },
        { "PUT", Rtdb.Keys(33), "1", 400 },
        { "PUT", Rtdb.Keys(70, "a"), "1", 400 },
        { "PUT", Rtdb.Keys(2), Rtdb.Nested(30), 200 },
        { "PUT", Rtdb.Keys(2), Rtdb.Nested(31), 400 },
        { "PUT", "a", Rtdb.Nested(32), 400 },
        { "PUT", "a", Rtdb.Nested(40), 400 },
        { "POST", Rtdb.Keys(31), "1", 200 },
        { "POST", Rtdb.Keys(32), "1", 400 },
        { "PATCH", Rtdb.Keys(30), """{"x/y":1}""", 200 },
        { "PATCH", Rtdb.Keys(30), """{"x/y/z":1}""", 400 },
        { "PATCH", Rtdb.Keys(30), """{"x":{"y":{"z":1}}}""", 400 },
        { "PATCH", "", "{\"" + Rtdb.Keys(33) + "\":1}", 400 },
    };

    [Theory]
    [MemberData(nameof(DepthCases))]
    public async Task A_write_deeper_than_the_bound_is_refused_and_one_at_it_reads_back_after_a_restart(string method, string keys, string body, int status)
    {
        var dir = Rtdb.NewDir();
        string before;
        await using (var s = await TestServices.StartAsync(Operator, dir))
        {
            var (code, text, _) = await Rtdb.SendAsync(s, method, keys + ".json", body);
            Assert.Equal(status, (int)code);
            before = await Rtdb.RootAsync(s);
            if (status == 400)
            {
                Assert.Contains("at most 32 keys deep", Rtdb.ErrorOf(text), StringComparison.Ordinal);
                Assert.Equal("null", before);
            }
            else
            {
                Assert.NotEqual("null", before);
            }
        }
        await using (var again = await TestServices.StartAsync(Operator, dir))
        {
            Assert.Equal(before, await Rtdb.RootAsync(again));
            Assert.Equal(HttpStatusCode.OK, (await Rtdb.SendAsync(again, "DELETE", ".json")).Status);
            Assert.Equal("null", await Rtdb.RootAsync(again));
        }
        Directory.Delete(dir, recursive: true);
    }

    // Trees as older versions kept them: one JSON document in the services' file.
    public static TheoryData<string, string, string> OldTrees => new()
    {
        { "the game's record and an array", """{"Speedy Auto":{"Email":"a@example.com","GamerTag":"Speedy Auto"},"trip":{"stops":{"0":"pickup","1":"drop"}}}""",
            """{"Speedy Auto":{"Email":"a@example.com","GamerTag":"Speedy Auto"},"trip":{"stops":["pickup","drop"]}}""" },
        { "a tree 70 keys deep", Rtdb.Nested(70), Rtdb.Nested(70) },
        { "escaped text and numbers", """{"t":{"s":"line\nbreak \"q\" \u00e9","n":-1.5e3,"b":false}}""", """{"t":{"s":"line\nbreak \"q\" é","n":-1.5e3,"b":false}}""" },
        { "text that is not JSON", "{not json", "null" },
    };

    [Theory]
    [MemberData(nameof(OldTrees))]
    public async Task A_tree_kept_in_the_older_single_document_form_loads_and_is_moved_once(string what, string doc, string expected)
    {
        _ = what;
        var dir = Rtdb.NewDir();
        await using (var s = await TestServices.StartAsync(Operator, dir))
        {
        }
        await using (var connection = new SqliteConnection($"Data Source={Path.Combine(dir, DataFolder.DatabaseFileName)};Pooling=False"))
        {
            await connection.OpenAsync();
            await using var command = connection.CreateCommand();
            command.CommandText = "INSERT INTO rtdb (id, doc) VALUES (1, $d)";
            command.Parameters.AddWithValue("$d", doc);
            await command.ExecuteNonQueryAsync();
        }
        await using (var s = await TestServices.StartAsync(Operator, dir))
        {
            var deep = new System.Text.Json.JsonDocumentOptions { MaxDepth = 100 };
            var root = await Rtdb.RootAsync(s);
            Assert.True(JsonNode.DeepEquals(JsonNode.Parse(expected, documentOptions: deep), JsonNode.Parse(root, documentOptions: deep)), root);
            Assert.Equal(HttpStatusCode.OK, (await Rtdb.SendAsync(s, "PUT", "fresh.json", "1")).Status);
        }
        // Moved once: a restart neither loses the new write nor brings the old tree back.
        await using (var s = await TestServices.StartAsync(Operator, dir))
        {
            Assert.Equal(HttpStatusCode.OK, (await Rtdb.SendAsync(s, "DELETE", ".json")).Status);
            Assert.Equal(HttpStatusCode.OK, (await Rtdb.SendAsync(s, "PUT", "fresh.json", "2")).Status);
        }
        await using (var s = await TestServices.StartAsync(Operator, dir))
        {
            Assert.Equal("""{"fresh":2}""", await Rtdb.RootAsync(s));
        }
        Directory.Delete(dir, recursive: true);
    }

    public static TheoryData<string, string, string?> NullAnswers => new()
    {
        { "GET", "absent.json", null },
        { "GET", "present/absent/deeper.json", null },
        { "DELETE", "present.json", null },
        { "DELETE", "absent.json", null },
        { "PUT", "present/x.json", "null" },
        { "PATCH", "present.json", """{"x":null}""" },
    };

    [Theory]
    [MemberData(nameof(NullAnswers))]
    public async Task An_absent_value_and_a_delete_answer_the_json_text_null(string method, string path, string? body)
    {
        await using var s = await TestServices.StartAsync(Operator);
        Assert.Equal(HttpStatusCode.OK, (await Rtdb.SendAsync(s, "PUT", "present.json", """{"x":1}""")).Status);
        var (status, text, type) = await Rtdb.SendAsync(s, method, path, body);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("application/json", type);
        Assert.Equal(method == "PATCH" ? """{"x":null}""" : "null", text);
    }
}

/// <summary>Quotas per record and in all.</summary>
public class RealtimeDbQuotaTests : ServicesTestBase
{
    protected override void Configure(ServicesOptions options)
    {
        options.RealtimeDbToken = Rtdb.Operator;
        options.RealtimeDbRecordQuotaBytes = 4000;
        options.RealtimeDbTotalQuotaBytes = 10_000;
    }

    // Steps "METHOD path size status", where size is the length of a text value (PATCH: one member "v").
    public static TheoryData<string, string> Steps => new()
    {
        { "a record up to its quota", "PUT r1 3900 200" },
        { "a record past its quota", "PUT r1 4100 413" },
        { "a record grown past its quota by a child", "PUT r1/a 3000 200; PUT r1/b 1500 413" },
        { "a full record replaced by as much", "PUT r1/a 3000 200; PUT r1/a 3000 200; PUT r1/b 1000 413" },
        { "a record grown by a patch", "PUT r1/a 3000 200; PATCH r1 1500 413" },
        { "the whole database past its quota", "PUT r1 3500 200; PUT r2 3500 200; PUT r3 3500 413; PUT r3 2500 200" },
        { "a delete makes room", "PUT r1 3000 200; PUT r2 3000 200; PUT r3 3000 200; POST r4 3000 413; DELETE r1 0 200; POST r4 3000 200" },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public async Task A_write_past_a_quota_is_413_and_keeps_nothing(string what, string steps)
    {
        _ = what;
        foreach (var step in steps.Split("; "))
        {
            var parts = step.Split(' ');
            var (method, size, want) = (parts[0], int.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture), int.Parse(parts[3], System.Globalization.CultureInfo.InvariantCulture));
            var text = "\"" + new string('x', size) + "\"";
            var body = method switch { "DELETE" => null, "PATCH" => "{\"v\":" + text + "}", _ => text };
            var before = await Rtdb.RootAsync(s);
            var (status, answer, _) = await Rtdb.SendAsync(s, method, parts[1] + ".json", body);
            Assert.True(want == (int)status, step + ": " + answer);
            if (want == 413)
            {
                Assert.Matches("limit (per record )?is \\d+ bytes", Rtdb.ErrorOf(answer));
                Assert.Equal(before, await Rtdb.RootAsync(s));
            }
        }
    }
}

/// <summary>What the realtime database's own SQLite file gives: counts kept over a restart, and no shared write lock.</summary>
public sealed class RealtimeDbFileTests : ServicesTestBase
{
    protected override void Configure(ServicesOptions options)
    {
        options.RealtimeDbToken = Rtdb.Operator;
        options.RealtimeDbRecordQuotaBytes = 4000;
        options.RealtimeDbTotalQuotaBytes = 10_000;
    }

    [Fact]
    public async Task The_quota_counts_survive_a_restart()
    {
        var dir = Rtdb.NewDir();
        await using (var first = await TestServices.StartAsync(Configure, dir))
        {
            Assert.Equal(HttpStatusCode.OK, (await Rtdb.SendAsync(first, "PUT", "r1/a.json", "\"" + new string('x', 3000) + "\"")).Status);
            Assert.Equal(HttpStatusCode.OK, (await Rtdb.SendAsync(first, "PUT", "r2.json", "\"" + new string('x', 3000) + "\"")).Status);
        }
        await using (var again = await TestServices.StartAsync(Configure, dir))
        {
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await Rtdb.SendAsync(again, "PUT", "r3.json", "\"" + new string('x', 4500) + "\"")).Status);
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await Rtdb.SendAsync(again, "PUT", "r1/more.json", "\"" + new string('x', 1500) + "\"")).Status);
            Assert.Equal(HttpStatusCode.OK, (await Rtdb.SendAsync(again, "PUT", "r3.json", "\"" + new string('x', 3000) + "\"")).Status);
            // Each value counts its path and its JSON text: "r1/a" and 3002 bytes, "r2" and 3002, "r3" and 3002.
            var page = await again.Http.GetStringAsync(again.Running.BaseAddress);
            Assert.Contains("Realtime database: 3 records, 9014 of 10000 bytes (at most 4000 per record).", page, StringComparison.Ordinal);
        }
        Directory.Delete(dir, recursive: true);
    }

    // An outside connection holds one data file's write lock; the other side must not notice.
    public static TheoryData<string> LockedFiles => new() { DataFolder.DatabaseFileName, DataFolder.RealtimeFileName };

    [Theory]
    [MemberData(nameof(LockedFiles))]
    public async Task The_database_and_the_backend_never_wait_on_each_others_write_lock(string lockedFile)
    {
        var (ticket, _) = await backend.LoginAsync("lock-device");
        Assert.True((await WalletFlow.LinkAsync(backend, ticket, "locker", "locker@example.com")).Success);
        await using var holder = new SqliteConnection($"Data Source={Path.Combine(s.DataDir, lockedFile)};Pooling=False");
        await holder.OpenAsync();
        await using (var begin = holder.CreateCommand())
        {
            begin.CommandText = "BEGIN IMMEDIATE";
            await begin.ExecuteNonQueryAsync();
        }
        if (lockedFile == DataFolder.DatabaseFileName)
        {
            foreach (var auth in new[] { Rtdb.Operator, ticket })
            {
                Assert.Equal(HttpStatusCode.OK, (await Rtdb.SendAsync(s, "PUT", "locker.json", """{"GamerTag":"locker"}""", auth)).Status);
                Assert.Equal(HttpStatusCode.OK, (await Rtdb.SendAsync(s, "PATCH", "locker.json", """{"Email":"locker@example.com"}""", auth)).Status);
                Assert.Equal("""{"GamerTag":"locker","Email":"locker@example.com"}""", (await Rtdb.SendAsync(s, "GET", "locker.json", auth: auth)).Text);
                Assert.Equal(HttpStatusCode.OK, (await Rtdb.SendAsync(s, "DELETE", "locker.json", auth: auth)).Status);
            }
        }
        else
        {
            await backend.AddPointsAsync(ticket, 150);
            Assert.Equal(150, await backend.PointsAsync(ticket));
            Assert.True((await backend.ResultAsync(ticket, "withdraw", Backend.Amount(100))).Success);
        }
    }
}

/// <summary>Each player reaches only their own record, by the ticket of their own login.</summary>
public class RealtimeDbRuleTests : ServicesTestBase
{
    private static string Record(string tag) => $$"""{"GamerTag":"{{tag}}","Email":"{{tag}}@example.com"}""";

    // who: alice and bob have linked wallets; "nowallet" has logged in without one; "expired" is
    // alice's ticket after its session ended; the rest are tokens that are no player's ticket.
    public static TheoryData<string, string, string, string?, int> Cases => new()
    {
        { "alice", "PUT", "alice.json", Record("alice"), 200 },
        { "alice", "GET", "alice.json", null, 200 },
        { "alice", "PATCH", "alice.json", """{"Email":"new@example.com"}""", 200 },
        { "alice", "PATCH", ".json", """{"alice/Email":"new@example.com"}""", 200 },
        { "alice", "POST", "alice/events.json", """{"kind":"ride"}""", 200 },
        { "alice", "DELETE", "alice.json", null, 200 },
        { "alice", "GET", "bob.json", null, 401 },
        { "alice", "GET", "bob/Email.json", null, 401 },
        { "alice", "PUT", "bob.json", Record("alice"), 401 },
        { "alice", "DELETE", "bob.json", null, 401 },
        { "alice", "PUT", "ALICE.json", Record("alice"), 401 },
        { "alice", "GET", ".json", null, 401 },
        { "alice", "PUT", ".json", "{}", 401 },
        { "alice", "DELETE", ".json", null, 401 },
        { "alice", "POST", ".json", Record("alice"), 401 },
        { "alice", "PATCH", ".json", """{"alice/Email":"a@example.com","bob/Email":"a@example.com"}""", 401 },
        { "nowallet", "PUT", "nowallet.json", Record("nowallet"), 401 },
        { "expired", "PUT", "alice.json", Record("alice"), 401 },
        { "dev-rtdb-token", "GET", "bob.json", null, 401 },
        { "dev-rtdb-token", "DELETE", ".json", null, 401 },
        { "", "GET", "alice.json", null, 401 },
        { "not-a-ticket", "PUT", "alice.json", Record("alice"), 401 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_player_reads_and_writes_only_their_own_record(string who, string method, string path, string? body, int status)
    {
        var tickets = new Dictionary<string, string>();
        foreach (var tag in new[] { "alice", "bob" })
        {
            var (ticket, _) = await backend.LoginAsync(tag + "-device");
            Assert.True((await WalletFlow.LinkAsync(backend, ticket, tag, tag + "@example.com")).Success);
            Assert.Equal(HttpStatusCode.OK, (await Rtdb.SendAsync(s, "PUT", tag + ".json", Record(tag), ticket)).Status);
            tickets[tag] = ticket;
        }
        tickets["nowallet"] = (await backend.LoginAsync("nowallet-device")).Ticket;
        if (who == "expired")
        {
            s.Time.Advance(TimeSpan.FromHours(s.Options.SessionHours) + TimeSpan.FromSeconds(1));
            tickets["expired"] = tickets["alice"];
        }

        var (code, text, _) = await Rtdb.SendAsync(s, method, path, body, tickets.GetValueOrDefault(who, who));
        Assert.True(status == (int)code, text);
        if (status == 401)
        {
            Assert.Equal("Permission denied", Rtdb.ErrorOf(text));
        }
        else if (method == "GET")
        {
            Assert.Equal(Record("alice"), text);
        }

        // Whatever alice tried, bob's record is as bob wrote it, and only bob's ticket reads it.
        var bob = (await backend.LoginAsync("bob-device")).Ticket;
        Assert.Equal(Record("bob"), (await Rtdb.SendAsync(s, "GET", "bob.json", auth: bob)).Text);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Rtdb.SendAsync(s, "GET", "alice.json", auth: bob)).Status);
        if (status == 401 && who != "expired")
        {
            Assert.Equal(Record("alice"), (await Rtdb.SendAsync(s, "GET", "alice.json", auth: tickets["alice"])).Text);
        }
    }

    [Fact]
    public async Task A_wallet_linked_to_another_account_takes_its_record_along()
    {
        var (first, _) = await backend.LoginAsync("carol-phone");
        Assert.True((await WalletFlow.LinkAsync(backend, first, "carol", "carol@example.com")).Success);
        Assert.Equal(HttpStatusCode.OK, (await Rtdb.SendAsync(s, "PUT", "carol.json", Record("carol"), first)).Status);
        var (second, _) = await backend.LoginAsync("carol-tablet");
        Assert.True((await WalletFlow.LinkAsync(backend, second, "carol", "carol@example.com")).Success);

        Assert.Equal(HttpStatusCode.Unauthorized, (await Rtdb.SendAsync(s, "PUT", "carol.json", Record("carol"), first)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Rtdb.SendAsync(s, "GET", "carol.json", auth: first)).Status);
        Assert.Equal(Record("carol"), (await Rtdb.SendAsync(s, "GET", "carol.json", auth: second)).Text);
    }

    [Fact]
    public async Task The_shared_token_is_off_unless_the_operator_sets_one_and_then_reaches_everything()
    {
        Assert.Equal("", new ServicesOptions().RealtimeDbToken);
        var dir = Rtdb.NewDir();
        await using (var first = await TestServices.StartAsync(dataDir: dir, store: Store))
        {
            var players = new Backend(first);
            var (ticket, _) = await players.LoginAsync("bob-device");
            Assert.True((await WalletFlow.LinkAsync(players, ticket, "bob", "bob@example.com")).Success);
            Assert.Equal(HttpStatusCode.OK, (await Rtdb.SendAsync(first, "PUT", "bob.json", Record("bob"), ticket)).Status);
        }

        await using var s = await TestServices.StartAsync(o => o.RealtimeDbToken = "operator-secret", dir, store: Store);
        Assert.Equal("""{"bob":""" + Record("bob") + "}", (await Rtdb.SendAsync(s, "GET", ".json", auth: "operator-secret")).Text);
        Assert.Equal(HttpStatusCode.OK, (await Rtdb.SendAsync(s, "PUT", "anyone/else.json", "1", "operator-secret")).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Rtdb.SendAsync(s, "GET", "anyone.json", auth: "dev-rtdb-token")).Status);
        await s.DisposeAsync();
        TestServices.Forget(dir, Store);
    }
}
