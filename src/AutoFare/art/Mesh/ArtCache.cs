using AutoFare.Engine.Core;

namespace AutoFare.Art.Meshes;

/// <summary>
/// Keeps built models for the running game, so the window host's uploaded copies survive scene reloads.
/// Without a running game (tools, tests) every call builds afresh.
/// </summary>
public static class ArtCache
{
    static readonly RuntimeSlot<Dictionary<string, object>> slot = new(() => new Dictionary<string, object>());

    public static T Get<T>(string key, Func<T> build) where T : class
    {
        if (!GameRuntime.HasCurrent) return build();
        var map = slot.Value;
        if (map.TryGetValue(key, out var found) && found is T hit) return hit;
        var made = build();
        map[key] = made;
        return made;
    }
}
