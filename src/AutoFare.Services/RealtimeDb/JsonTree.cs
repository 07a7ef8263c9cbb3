using System.Security.Cryptography;
using System.Text.Json.Nodes;

namespace AutoFare.Services.RealtimeDb;

/// <summary>Checks on a written JSON tree, and the keys POST adds.</summary>
internal static class JsonTree
{
    private const string PushAlphabet = "-0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ_abcdefghijklmnopqrstuvwxyz";

    /// <summary>Whether every object key in the value is a valid key.</summary>
    public static bool KeysValid(JsonNode? node) => node switch
    {
        JsonObject obj => obj.All(p => DbPath.IsValidKey(p.Key) && KeysValid(p.Value)),
        JsonArray array => array.All(KeysValid),
        _ => true,
    };

    /// <summary>How many keys lie between the value and its deepest stored scalar; empty containers store nothing.</summary>
    public static int Depth(JsonNode? node) => node switch
    {
        JsonObject { Count: > 0 } obj => 1 + obj.Max(p => Depth(p.Value)),
        JsonArray { Count: > 0 } array => 1 + array.Max(Depth),
        _ => 0,
    };

    /// <summary>A time-ordered, unguessable child key.</summary>
    public static string PushId(long unixMillis)
    {
        var chars = new char[20];
        for (var i = 7; i >= 0; i--)
        {
            chars[i] = PushAlphabet[(int)(unixMillis % 64)];
            unixMillis /= 64;
        }
        for (var i = 8; i < 20; i++)
        {
            chars[i] = PushAlphabet[RandomNumberGenerator.GetInt32(64)];
        }
        return new string(chars);
    }
}
