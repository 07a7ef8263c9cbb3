using System.Text.Json.Nodes;
using AutoFare.Services.Data;
using AutoFare.Services.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;

namespace AutoFare.Services.RealtimeDb;

/// <summary>
/// The realtime database's REST interface: GET, PUT, PATCH, POST and DELETE of JSON at {path}.json.
/// Rule: every read and write needs auth=&lt;the database token&gt;.
/// </summary>
internal static class RealtimeDbEndpoints
{
    public static RouteGroupBuilder MapRealtimeDb(this RouteGroupBuilder group)
    {
        group.MapMethods("/{**path}", ["GET", "PUT", "PATCH", "POST", "DELETE"], HandleAsync);
        return group;
    }

    private static async Task<Results<JsonHttpResult<JsonNode?>, NoContent>> HandleAsync(
        HttpContext http, ServicesOptions options, RequestBody bodies, RealtimeStore store, ServiceClock clock)
    {
        var request = http.Request;
        if (!Secrets.SameText(options.RealtimeDbToken, request.Query["auth"].ToString()))
        {
            return Error(401, "Permission denied");
        }
        var path = DbPath.Parse(RawPathAfterPrefix(http));
        if (path is null)
        {
            return Error(400, "Invalid path. Paths end in \".json\". " + DbPath.Forbidden + ".");
        }
        var silent = request.Query["print"] == "silent";
        if (HttpMethods.IsGet(request.Method))
        {
            return Answer(await store.GetAsync(path).ConfigureAwait(false), silent: false);
        }
        if (HttpMethods.IsDelete(request.Method))
        {
            await store.EditAsync(root => { JsonTree.Set(root, path.Keys, null); return 0; }).ConfigureAwait(false);
            return Answer(null, silent);
        }

        var body = await bodies.ReadJsonAsync(request, requireJsonType: false, http.RequestAborted).ConfigureAwait(false);
        if (body.Problem == BodyProblem.TooLarge)
        {
            return Error(413, "Payload too large; the limit is " + bodies.Limit + " bytes.");
        }
        if (!body.Ok || (body.Node is null && request.ContentLength is null or 0))
        {
            return Error(400, "Invalid data; couldn't parse JSON object, array, or value.");
        }
        // PATCH members may be paths ("a/b"); their values, like every other body, need valid keys.
        var patching = HttpMethods.IsPatch(request.Method) && body.Node is JsonObject;
        if (patching ? !body.Node!.AsObject().All(p => JsonTree.KeysValid(p.Value)) : !JsonTree.KeysValid(body.Node))
        {
            return Error(400, "Invalid data; " + DbPath.Forbidden + ".");
        }
        var value = body.Node;
        if (path.Keys.Count == 0 && HttpMethods.IsPut(request.Method) && value is not (null or JsonObject or JsonArray))
        {
            return Error(400, "Invalid data; the root holds an object.");
        }

        if (HttpMethods.IsPut(request.Method))
        {
            await store.EditAsync(root => { JsonTree.Set(root, path.Keys, ArrayForm.Store(value)); return 0; }).ConfigureAwait(false);
            return Answer(value, silent);
        }
        if (HttpMethods.IsPost(request.Method))
        {
            var key = JsonTree.PushId(clock.UtcNow.ToUnixTimeMilliseconds());
            await store.EditAsync(root => { JsonTree.Set(root, path.Child([key]).Keys, ArrayForm.Store(value)); return 0; }).ConfigureAwait(false);
            return Answer(new JsonObject { ["name"] = key }, silent);
        }

        // PATCH: each member, which may itself be a path "a/b", replaces its own child only.
        if (value is not JsonObject changes)
        {
            return Error(400, "Invalid data; couldn't parse JSON object. Are you sending a JSON object with valid key names?");
        }
        var targets = new List<(DbPath Path, JsonNode? Value)>();
        foreach (var (key, child) in changes)
        {
            var sub = DbPath.Parse(key.Trim('/') + ".json");
            if (sub is null || sub.Keys.Count == 0)
            {
                return Error(400, "Invalid data; " + DbPath.Forbidden + ".");
            }
            targets.Add((path.Child(sub.Keys), ArrayForm.Store(child)));
        }
        await store.EditAsync(root =>
        {
            foreach (var (target, child) in targets)
            {
                JsonTree.Set(root, target.Keys, child);
            }
            return 0;
        }).ConfigureAwait(false);
        return Answer(value, silent);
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

    private static Results<JsonHttpResult<JsonNode?>, NoContent> Answer(JsonNode? value, bool silent) =>
        silent ? TypedResults.NoContent() : TypedResults.Json<JsonNode?>(value);

    private static JsonHttpResult<JsonNode?> Error(int status, string message) =>
        TypedResults.Json<JsonNode?>(new JsonObject { ["error"] = message }, statusCode: status);
}
