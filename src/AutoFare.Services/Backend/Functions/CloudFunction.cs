using System.Text.Json;
using System.Text.Json.Nodes;

namespace AutoFare.Services.Backend.Functions;

/// <summary>A server function: the caller's id and untrusted arguments in, the FunctionResult out.</summary>
internal interface ICloudFunction
{
    string Name { get; }
    Task<JsonNode?> RunAsync(string playerId, JsonNode? args, CancellationToken ct);
}

/// <summary>Thrown by a function for bad arguments; reported as a JavascriptException in data.Error.</summary>
internal sealed class CloudScriptException(string message) : Exception(message);

/// <summary>The result record the game reads: {type, success, data}.</summary>
internal static class ResponseData
{
    public static JsonObject Of(string type, bool success, JsonNode? data) =>
        new() { ["type"] = type, ["success"] = success, ["data"] = data };

    public static JsonObject Of(string type, bool success, string data) => Of(type, success, JsonValue.Create(data));
}

internal static class FunctionArgs
{
    /// <summary>AmountArgs {amount}: an object holding one whole number and nothing else.</summary>
    public static long Amount(JsonNode? args)
    {
        var obj = Only(args, "amount");
        var node = obj["amount"];
        if (node is null || node.GetValueKind() != JsonValueKind.Number || !node.AsValue().TryGetValue<long>(out var amount))
        {
            throw new CloudScriptException("amount must be a whole number");
        }
        return amount;
    }

    public static void None(JsonNode? args)
    {
        if (args is null)
        {
            return;
        }
        // Clients send null, {} or nothing for functions without arguments.
        if (args is JsonObject { Count: 0 })
        {
            return;
        }
        throw new CloudScriptException("this function takes no arguments");
    }

    /// <summary>An object whose members are all strings and all among <paramref name="names"/>.</summary>
    public static Dictionary<string, string> Strings(JsonNode? args, params string[] names)
    {
        var obj = Only(args, names);
        var values = new Dictionary<string, string>();
        foreach (var name in names)
        {
            var node = obj[name];
            if (node is null)
            {
                values[name] = "";
                continue;
            }
            if (node.GetValueKind() != JsonValueKind.String)
            {
                throw new CloudScriptException($"{name} must be a string");
            }
            values[name] = node.GetValue<string>();
        }
        return values;
    }

    private static JsonObject Only(JsonNode? args, params string[] names)
    {
        if (args is not JsonObject obj)
        {
            throw new CloudScriptException("arguments must be an object");
        }
        var unknown = obj.Select(p => p.Key).Where(k => !names.Contains(k)).Take(5).ToList();
        if (unknown.Count > 0)
        {
            throw new CloudScriptException("unknown argument: " + string.Join(", ", unknown.Select(u => new string(u.Where(c => !char.IsControl(c)).Take(40).ToArray()))));
        }
        return obj;
    }
}
