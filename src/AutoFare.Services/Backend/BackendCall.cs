using System.Text.Json;
using System.Text.Json.Nodes;

namespace AutoFare.Services.Backend;

/// <summary>Raised by request readers; the dispatcher turns it into an error envelope.</summary>
internal sealed class BackendException(BackendError error) : Exception(error.Message)
{
    public BackendError Error { get; } = error;
}

/// <summary>One client call: the parsed request object and the caller, once authenticated.</summary>
internal sealed class BackendCall(JsonObject body, string? playerId, string clientAddress = "")
{
    public JsonObject Body { get; } = body;

    /// <summary>The caller's network address, for the per-address limits.</summary>
    public string ClientAddress { get; } = clientAddress;

    public string PlayerId => playerId ?? throw new BackendException(BackendError.NotAuthenticated("Must be logged in to call this method"));

    public string? OptionalString(string name, int maxLength = 1000)
    {
        var node = Body[name];
        if (node is null)
        {
            return null;
        }
        if (node.GetValueKind() != JsonValueKind.String)
        {
            throw new BackendException(BackendError.InvalidParams($"{name} must be a string", name));
        }
        var text = node.GetValue<string>();
        if (text.Length > maxLength)
        {
            throw new BackendException(BackendError.InvalidParams($"{name} is longer than {maxLength} characters", name));
        }
        return text;
    }

    public string RequiredString(string name, int maxLength = 1000)
    {
        var text = OptionalString(name, maxLength);
        if (string.IsNullOrEmpty(text))
        {
            throw new BackendException(BackendError.InvalidParams($"{name} is required", name));
        }
        return text;
    }

    public int? OptionalInt(string name) => ReadInt(Body[name], name);

    public bool OptionalBool(string name, bool fallback)
    {
        var node = Body[name];
        return node?.GetValueKind() switch
        {
            null => fallback,
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new BackendException(BackendError.InvalidParams($"{name} must be true or false", name)),
        };
    }

    public static int? ReadInt(JsonNode? node, string name)
    {
        if (node is null)
        {
            return null;
        }
        if (node.GetValueKind() == JsonValueKind.Number && node.AsValue().TryGetValue<int>(out var value))
        {
            return value;
        }
        throw new BackendException(BackendError.InvalidParams($"{name} must be a 32-bit integer", name));
    }

    /// <summary>Refuses members the operation does not know, naming them.</summary>
    public void AllowOnly(IReadOnlySet<string> allowed)
    {
        var unknown = Body.Select(p => p.Key).Where(k => !allowed.Contains(k)).ToList();
        if (unknown.Count > 0)
        {
            var details = unknown.Take(10).ToDictionary(k => k, _ => new[] { "Unknown field" });
            throw new BackendException(new BackendError("InvalidParams", 1000, 400,
                "Unknown fields in request: " + string.Join(", ", unknown.Take(10).Select(Printable)), details));
        }
    }

    // Field names come from the caller; keep them short and printable in the message.
    private static string Printable(string name)
    {
        var clean = new string(name.Where(c => !char.IsControl(c)).Take(60).ToArray());
        return clean.Length == 0 ? "(unnamed)" : clean;
    }
}
