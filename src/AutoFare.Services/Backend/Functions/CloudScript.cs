using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;

namespace AutoFare.Services.Backend.Functions;

/// <summary>ExecuteCloudScript: runs one of the title's server functions for the caller.</summary>
internal sealed class CloudScript(IEnumerable<ICloudFunction> functions, ILogger<CloudScript> log)
{
    public static readonly HashSet<string> Fields = ["FunctionName", "FunctionParameter", "GeneratePlayStreamEvent", "RevisionSelection", "SpecificRevision", "CustomTags"];

    private readonly Dictionary<string, ICloudFunction> byName = functions.ToDictionary(f => f.Name, StringComparer.Ordinal);

    public IEnumerable<string> Names => byName.Keys;

    public async Task<JsonNode> ExecuteAsync(BackendCall call, CancellationToken ct)
    {
        var player = call.PlayerId;
        var name = call.RequiredString("FunctionName", 100);
        call.OptionalBool("GeneratePlayStreamEvent", fallback: false);
        var args = call.Body["FunctionParameter"];
        var data = new JsonObject
        {
            ["FunctionName"] = name,
            ["Revision"] = 1,
            ["Logs"] = new JsonArray(),
        };
        var watch = Stopwatch.StartNew();
        if (!byName.TryGetValue(name, out var function))
        {
            data["Error"] = Error("CloudScriptNotFound", "No function named " + Printable(name) + " was found to execute");
        }
        else
        {
            try
            {
                data["FunctionResult"] = await function.RunAsync(player, args?.DeepClone(), ct).ConfigureAwait(false);
            }
            catch (CloudScriptException e)
            {
                data["Error"] = Error("JavascriptException", $"{name}: {e.Message}");
            }
            catch (Exception e) when (e is not OperationCanceledException and not BackendException)
            {
                log.LogError(e, "Server function {Function} failed", name);
                data["Error"] = Error("CloudScriptAPIRequestError", $"{name} failed on the server");
            }
        }
        data["ExecutionTimeSeconds"] = watch.Elapsed.TotalSeconds;
        data["MemoryConsumedBytes"] = 0;
        data["APIRequestsIssued"] = 0;
        data["HttpRequestsIssued"] = 0;
        return data;
    }

    private static JsonObject Error(string error, string message) =>
        new() { ["Error"] = error, ["Message"] = message, ["StackTrace"] = "" };

    private static string Printable(string name) => JsonSerializer.Serialize(new string(name.Where(c => !char.IsControl(c)).Take(60).ToArray()));
}
