using System.Text.Json;
using System.Text.Json.Nodes;
using AutoFare.Services.Backend;
using AutoFare.Services.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Routing;

namespace AutoFare.Services.RealtimeDb;

/// <summary>
/// The realtime database's REST interface: GET, PUT, PATCH, POST and DELETE of JSON at {path}.json.
/// Rules: auth=&lt;a player's session ticket&gt; reads and writes only that player's own record, the
/// top-level key of their linked wallet's gamer tag; auth=&lt;the operator's token&gt;, when one is set,
/// reaches everything.
/// </summary>
internal static class RealtimeDbEndpoints
{
    // Trees stored by older versions may be deeper than today's bound; they must still read back.
    private static readonly JsonSerializerOptions AnswerJson = new() { MaxDepth = 4096 };

    public static RouteGroupBuilder MapRealtimeDb(this RouteGroupBuilder group)
    {
        group.MapMethods("/{**path}", ["GET", "PUT", "PATCH", "POST", "DELETE"], HandleAsync);
        return group;
    }

    /// <summary>Who is asking: the operator (everything), a player (their own record), or nobody.</summary>
    private sealed record Access(bool Operator, string? Record)
    {
        public static readonly Access Denied = new(false, null);

        public bool Allows(DbPath path) => Operator || (Record is not null && path.Keys.Count > 0 && path.Keys[0] == Record);
    }

    private static async Task<IResult> HandleAsync(
        HttpContext http, ServicesOptions options, RequestBody bodies, RealtimeStore store, ServiceClock clock, Players players)
    {
        var request = http.Request;
        var access = await AccessAsync(request.Query["auth"].ToString(), options, players).ConfigureAwait(false);
        if (access == Access.Denied)
        {
            return Denied();
        }
        var path = DbPath.Parse(RawPathAfterPrefix(http));
        if (path is null)
        {
            return Error(400, "Invalid path. Paths end in \".json\". " + DbPath.Forbidden + ".");
        }
        // A PATCH of the root may still name only the player's own record; its members are checked below.
        var patch = HttpMethods.IsPatch(request.Method);
        if (!access.Allows(path) && !(patch && path.Keys.Count == 0))
        {
            return Denied();
        }
        var silent = request.Query["print"] == "silent";
        if (HttpMethods.IsGet(request.Method))
        {
            return Answer(await store.GetAsync(path).ConfigureAwait(false), silent: false);
        }
        if (HttpMethods.IsDelete(request.Method))
        {
            await store.WriteAsync([(path, null)]).ConfigureAwait(false);
            return Answer(null, silent);
        }

        // Kept (in memory up to 1 MiB) so a refused body can be looked at again for a clearer answer.
        request.EnableBuffering((int)Math.Min(bodies.Limit, 1 << 20));
        var body = await bodies.ReadJsonAsync(request, requireJsonType: false, http.RequestAborted).ConfigureAwait(false);
        if (body.Problem == BodyProblem.TooLarge)
        {
            return Error(413, "Payload too large; the limit is " + bodies.Limit + " bytes.");
        }
        if (body.Problem == BodyProblem.Malformed && await TooDeepAsync(request, bodies, http.RequestAborted).ConfigureAwait(false))
        {
            return TooDeep(options);
        }
        if (!body.Ok || (body.Node is null && request.ContentLength is null or 0))
        {
            return Error(400, "Invalid data; couldn't parse JSON object, array, or value.");
        }
        // PATCH members may be paths ("a/b"); their values, like every other body, need valid keys.
        var patching = patch && body.Node is JsonObject;
        if (patching ? !body.Node!.AsObject().All(p => JsonTree.KeysValid(p.Value)) : !JsonTree.KeysValid(body.Node))
        {
            return Error(400, "Invalid data; " + DbPath.Forbidden + ".");
        }
        var value = body.Node;
        if (path.Keys.Count == 0 && HttpMethods.IsPut(request.Method) && value is not (null or JsonObject or JsonArray))
        {
            return Error(400, "Invalid data; the root holds an object.");
        }

        List<(DbPath Path, JsonNode? Value)> writes;
        JsonNode? answer = value;
        if (HttpMethods.IsPut(request.Method))
        {
            writes = [(path, value)];
        }
        else if (HttpMethods.IsPost(request.Method))
        {
            var key = JsonTree.PushId(clock.UtcNow.ToUnixTimeMilliseconds());
            writes = [(path.Child([key]), value)];
            answer = new JsonObject { ["name"] = key };
        }
        else
        {
            // PATCH: each member, which may itself be a path "a/b", replaces its own child only.
            if (value is not JsonObject changes)
            {
                return Error(400, "Invalid data; couldn't parse JSON object. Are you sending a JSON object with valid key names?");
            }
            writes = [];
            foreach (var (key, child) in changes)
            {
                var sub = DbPath.Parse(key.Trim('/') + ".json");
                if (sub is null || sub.Keys.Count == 0)
                {
                    return Error(400, "Invalid data; " + DbPath.Forbidden + ".");
                }
                writes.Add((path.Child(sub.Keys), child));
            }
            if (!writes.All(w => access.Allows(w.Path)))
            {
                return Denied();
            }
        }

        // One bound for every write: no stored value may sit deeper than the tree can be read back.
        if (writes.Any(w => w.Value is not null && w.Path.Keys.Count + JsonTree.Depth(w.Value) > options.RealtimeDbMaxDepth))
        {
            return TooDeep(options);
        }
        try
        {
            await store.WriteAsync(writes.Select(w => (w.Path, ArrayForm.Store(w.Value))).ToList()).ConfigureAwait(false);
        }
        catch (QuotaExceededException e)
        {
            return Error(413, e.Message);
        }
        return Answer(answer, silent);
    }

    private static async Task<Access> AccessAsync(string auth, ServicesOptions options, Players players)
    {
        if (auth.Length == 0)
        {
            return Access.Denied;
        }
        if (options.RealtimeDbToken.Length > 0 && Data.Secrets.SameText(options.RealtimeDbToken, auth))
        {
            return new Access(true, null);
        }
        var playerId = await players.PlayerForTicketAsync(auth).ConfigureAwait(false);
        if (playerId is null)
        {
            return Access.Denied;
        }
        try
        {
            // Without a linked wallet the player has no record yet: a valid ticket, but nothing to reach.
            var player = await players.GetAsync(playerId).ConfigureAwait(false);
            return new Access(false, string.IsNullOrEmpty(player.WalletGamertag) ? null : player.WalletGamertag);
        }
        catch (BackendException)
        {
            return Access.Denied;
        }
    }

    /// <summary>Whether a body the parser refused is well-formed JSON that only nests past its depth.</summary>
    private static async Task<bool> TooDeepAsync(HttpRequest request, RequestBody bodies, CancellationToken ct)
    {
        request.Body.Position = 0;
        var bytes = await bodies.ReadBytesAsync(request, ct).ConfigureAwait(false);
        if (bytes is null)
        {
            return false;
        }
        try
        {
            var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = int.MaxValue });
            var deepest = 0;
            while (reader.Read())
            {
                deepest = Math.Max(deepest, reader.CurrentDepth);
            }
            return deepest > RequestBody.MaxJsonDepth;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>The undecoded path after "/rtdb/", so an encoded "/" inside a key stays inside it.</summary>
    private static string RawPathAfterPrefix(HttpContext http)
    {
        var raw = http.Features.Get<IHttpRequestFeature>()?.RawTarget ?? http.Request.Path.Value ?? "";
        var query = raw.IndexOf('?', StringComparison.Ordinal);
        if (query >= 0)
        {
            raw = raw[..query];
        }
        var prefix = ServicePaths.Group(ServicePaths.RealtimeDb) + "/";
        return raw.StartsWith(prefix, StringComparison.Ordinal) ? raw[prefix.Length..] : "";
    }

    // An absent value and a DELETE answer the JSON text null, not an empty body.
    private static IResult Answer(JsonNode? value, bool silent) =>
        silent ? TypedResults.NoContent() : TypedResults.Text(value?.ToJsonString(AnswerJson) ?? "null", "application/json; charset=utf-8");

    private static IResult Denied() => Error(401, "Permission denied");

    private static IResult TooDeep(ServicesOptions options) =>
        Error(400, $"Invalid data; a value may sit at most {options.RealtimeDbMaxDepth} keys deep, counting the path's keys and the body's levels together.");

    private static IResult Error(int status, string message) =>
        TypedResults.Text(new JsonObject { ["error"] = message }.ToJsonString(), "application/json; charset=utf-8", statusCode: status);
}
