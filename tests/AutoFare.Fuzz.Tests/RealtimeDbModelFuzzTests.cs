using System.Text;
using System.Text.Json.Nodes;
using AutoFare.Services;
using CsCheck;
using Xunit.Abstractions;

namespace AutoFare.Fuzz.Tests;

/// <summary>
/// Random sequences of PUT, PATCH and DELETE against the local realtime database over HTTP, beside a
/// plain in-memory tree that does the same: every read of the database equals the tree's.
/// </summary>
public sealed class RealtimeDbModelFuzzTests(ITestOutputHelper output)
{
    const long Cases = 300;
    const string Token = "fuzz-operator-token";

    static readonly Gen<string> Key = Gen.OneOf<string>("a", "b", "c");
    static readonly Gen<string> Leaf = Gen.OneOf(
        Gen.Int[-5, 5].Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        Gen.OneOf<string>("\"x\"", "\"y z\"", "true", "false", "null", "{}"));
    static readonly Gen<string> Small = Obj(Leaf);
    static readonly Gen<string> Value = Gen.Frequency((2, Leaf), (2, Small), (1, Obj(Gen.OneOf(Leaf, Small))));

    static Gen<string> Obj(Gen<string> member) => Gen.Select(Key, member).Array[0, 3].Select(Members);

    // Built by assignment, so a key drawn twice keeps its last value instead of making a body with a repeated member.
    static string Members((string Key, string Value)[] members)
    {
        var obj = new JsonObject();
        foreach (var (k, v) in members) obj[k] = JsonNode.Parse(v);
        return obj.ToJsonString();
    }

    static readonly Gen<string[]> Path = Key.Array[0, 3];
    static readonly Gen<string> PatchBody = Gen.Select(Key.Array[1, 2].Select(k => string.Join("/", k)), Gen.OneOf(Leaf, Small)).Array[1, 3].Select(Members);

    static readonly Gen<(string Method, string[] Path, string? Body)> Op = Gen.Frequency(
        (4, Gen.Select(Path, Value).Select(p => ("PUT", p.Item1, (string?)(p.Item1.Length == 0 && !p.Item2.StartsWith('{') ? "{}" : p.Item2)))),
        (2, Gen.Select(Path, PatchBody).Select(p => ("PATCH", p.Item1, (string?)p.Item2))),
        (1, Path.Select(p => ("DELETE", p, (string?)null))));

    [Fact]
    public async Task Every_read_equals_a_plain_tree_after_the_same_writes()
    {
        var dir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "autofare-fuzz", Guid.NewGuid().ToString("N"));
        var services = await ServicesHost.StartAsync(new ServicesOptions { DataDir = dir, RealtimeDbToken = Token });
        using var http = new HttpClient();
        try
        {
            Bounded.Run(output, nameof(Every_read_equals_a_plain_tree_after_the_same_writes), Cases, n =>
                Op.Array[1, 10].Sample(ops =>
                {
                    Send(http, services.RealtimeDbBase, "DELETE", [], null);
                    var model = new JsonObject();
                    foreach (var (method, path, body) in ops)
                    {
                        var (status, text) = Send(http, services.RealtimeDbBase, method, path, body);
                        Assert.True(status == 200, $"{method} {string.Join("/", path)} {body}: {status} {text}");
                        Apply(model, method, path, body);
                        foreach (var read in new[] { Array.Empty<string>(), path })
                        {
                            var want = Sorted(At(model, read))?.ToJsonString() ?? "null";
                            var got = Sorted(JsonNode.Parse(Send(http, services.RealtimeDbBase, "GET", read, null).Text))?.ToJsonString() ?? "null";
                            Assert.True(want == got, $"after {method} {string.Join("/", path)} {body}, GET /{string.Join("/", read)}: {got}, want {want}");
                        }
                    }
                }, iter: n, threads: 1));
        }
        finally
        {
            await services.DisposeAsync();
            Directory.Delete(dir, recursive: true);
        }
    }

    static (int Status, string Text) Send(HttpClient http, Uri rtdb, string method, string[] path, string? body)
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), new Uri(rtdb, string.Join("/", path) + ".json?auth=" + Token));
        if (body is not null) request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        using var response = http.Send(request);
        using var reader = new StreamReader(response.Content.ReadAsStream(), Encoding.UTF8);
        return ((int)response.StatusCode, reader.ReadToEnd());
    }

    // The model: nulls and empty objects are never kept; writing below a value replaces it with an object.
    static void Apply(JsonObject root, string method, string[] path, string? body)
    {
        var value = body is null ? null : JsonNode.Parse(body);
        if (method != "PATCH")
        {
            Set(root, path, value);
            return;
        }
        foreach (var (member, child) in value!.AsObject())
            Set(root, [.. path, .. member.Split('/')], child?.DeepClone());
    }

    static void Set(JsonObject root, string[] path, JsonNode? value)
    {
        value = Pruned(value?.DeepClone());
        if (path.Length == 0)
        {
            root.Clear();
            if (value is JsonObject whole)
                foreach (var (k, v) in whole.ToList()) { whole.Remove(k); root[k] = v; }
            return;
        }
        var trail = new List<JsonObject> { root };
        for (var i = 0; i < path.Length - 1; i++)
        {
            if (trail[^1][path[i]] is not JsonObject next)
            {
                if (value is null) return;
                next = new JsonObject();
                trail[^1][path[i]] = next;
            }
            trail.Add(next);
        }
        trail[^1].Remove(path[^1]);
        if (value is not null) trail[^1][path[^1]] = value;
        for (var i = trail.Count - 1; i > 0; i--)
            if (trail[i].Count == 0) trail[i - 1].Remove(path[i - 1]);
    }

    static JsonNode? Pruned(JsonNode? node)
    {
        if (node is not JsonObject obj) return node;
        foreach (var (k, v) in obj.ToList())
        {
            var kept = Pruned(v);
            if (kept is null) obj.Remove(k);
        }
        return obj.Count == 0 ? null : obj;
    }

    static JsonNode? At(JsonObject root, string[] path)
    {
        JsonNode? node = root;
        foreach (var key in path) node = node is JsonObject obj ? obj[key] : null;
        return node is JsonObject { Count: 0 } ? null : node;
    }

    // Member order is not what is compared: the database keeps the order its rows were written in.
    static JsonNode? Sorted(JsonNode? node) => node switch
    {
        JsonObject obj => new JsonObject(obj.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => KeyValuePair.Create(p.Key, Sorted(p.Value)))),
        _ => node?.DeepClone(),
    };
}
