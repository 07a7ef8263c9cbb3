using System.Globalization;
using System.Text.Json;
using AutoFare.Platform.Backend;

namespace AutoFare.Rewards;

// The backend's server-function records; member names are the JSON names.

public sealed class ResponseData
{
    public string type = "";
    public bool success;
    public string data = "";
}

public sealed class AmountArgs
{
    public int amount;
}

public sealed class TokenExchangeArgs
{
    public string client_id = "";
    public string code_verifier = "";
    public string grant_type = "";
    public string redirect_uri = "";
    public string? code;
}

/// <summary>The wallet login reply of "getUserData".</summary>
public sealed class RootObject
{
    public string type = "";
    public bool success;
    public Data data = new();
}

public sealed class Data
{
    public string email = "";
    public string gamertag = "";
}

/// <summary>The wallet record written to the realtime database, members in this order.</summary>
public sealed class User
{
    public string GamerTag = "";
    public string Email = "";
}

/// <summary>Reads server-function results into the records above.</summary>
public static class CloudResult
{
    static readonly JsonSerializerOptions options = new() { IncludeFields = true };

    /// <summary>
    /// The function's result as <typeparamref name="T"/>, or null with a report text when the function failed
    /// on the server or answered something else.
    /// </summary>
    public static T? Read<T>(ExecuteCloudScriptResult result, out string failure) where T : class
    {
        failure = "";
        if (result.Error is { } e)
        {
            failure = $"{e.Error}: {e.Message}";
            return null;
        }
        if (result.FunctionResult is not { ValueKind: JsonValueKind.Object } json)
        {
            failure = $"{result.FunctionName} returned no result";
            return null;
        }
        try
        {
            // "data" may arrive as text, a number or an object; records that hold text take its JSON text.
            if (typeof(T) == typeof(ResponseData)) return (T)(object)ReadResponse(json);
            return json.Deserialize<T>(options) ?? throw new JsonException("null");
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            failure = $"{result.FunctionName} returned an unreadable result";
            return null;
        }
    }

    public static string Text(JsonElement? json) => json?.GetRawText() ?? "null";

    static ResponseData ReadResponse(JsonElement json)
    {
        var r = new ResponseData();
        if (json.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String) r.type = t.GetString()!;
        if (json.TryGetProperty("success", out var s)) r.success = s.ValueKind == JsonValueKind.True;
        if (json.TryGetProperty("data", out var d))
            r.data = d.ValueKind switch
            {
                JsonValueKind.String => d.GetString()!,
                JsonValueKind.Null => "",
                _ => d.GetRawText(),
            };
        return r;
    }

    /// <summary>A decimal integer as the balances are written; null when the text is not one.</summary>
    public static int? Decimal(string text) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : null;
}
