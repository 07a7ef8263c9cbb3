using System.Globalization;
using System.Text.Json.Nodes;

namespace AutoFare.Services.RealtimeDb;

/// <summary>
/// The database keeps no arrays: a written array becomes an object keyed "0", "1", ..., and an
/// object whose keys are mostly the indexes 0..n reads back as an array, as the hosted database does.
/// </summary>
internal static class ArrayForm
{
    public static JsonNode? Store(JsonNode? node) => node switch
    {
        JsonArray array => Indexed(array),
        JsonObject obj => new JsonObject(obj.Where(p => p.Value is not null).Select(p => KeyValuePair.Create(p.Key, Store(p.Value)))),
        _ => node?.DeepClone(),
    };

    public static JsonNode? Read(JsonNode? node)
    {
        if (node is not JsonObject obj)
        {
            return node?.DeepClone();
        }
        var indexes = obj.Select(p => int.TryParse(p.Key, NumberStyles.None, CultureInfo.InvariantCulture, out var i) && i.ToString(CultureInfo.InvariantCulture) == p.Key ? i : -1).ToList();
        if (obj.Count > 0 && indexes.All(i => i >= 0) && obj.Count * 2 > indexes.Max() + 1)
        {
            var array = new JsonNode?[indexes.Max() + 1];
            foreach (var (key, value) in obj)
            {
                array[int.Parse(key, CultureInfo.InvariantCulture)] = Read(value);
            }
            return new JsonArray(array);
        }
        return new JsonObject(obj.Select(p => KeyValuePair.Create(p.Key, Read(p.Value))));
    }

    private static JsonObject Indexed(JsonArray array)
    {
        var obj = new JsonObject();
        for (var i = 0; i < array.Count; i++)
        {
            if (array[i] is not null)
            {
                obj[i.ToString(CultureInfo.InvariantCulture)] = Store(array[i]);
            }
        }
        return obj;
    }
}
