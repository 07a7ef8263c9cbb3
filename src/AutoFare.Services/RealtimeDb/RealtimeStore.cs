using System.Text.Json.Nodes;
using AutoFare.Services.Data;

namespace AutoFare.Services.RealtimeDb;

/// <summary>The realtime database's tree, kept as one JSON document row; each write is one immediate transaction.</summary>
internal sealed class RealtimeStore(Db db)
{
    // An empty tree reads as null, like an absent child.
    public Task<JsonNode?> GetAsync(DbPath path) => db.ReadAsync(c => JsonTree.Get(Load(c), path.Keys) switch
    {
        JsonObject { Count: 0 } => null,
        var node => ArrayForm.Read(node),
    });

    /// <summary>Applies an edit to the tree and saves it; the edit's answer is returned.</summary>
    public Task<T> EditAsync<T>(Func<JsonObject, T> edit) => db.WriteAsync(c =>
    {
        var root = Load(c);
        var answer = edit(root);
        c.Run("INSERT INTO rtdb (id, doc) VALUES (1, $d) ON CONFLICT (id) DO UPDATE SET doc = excluded.doc", ("$d", root.ToJsonString()));
        return answer;
    });

    private static JsonObject Load(System.Data.Common.DbConnection c)
    {
        var text = c.Scalar<string>("SELECT doc FROM rtdb WHERE id = 1");
        return text is null ? new JsonObject() : JsonNode.Parse(text) as JsonObject ?? new JsonObject();
    }
}
