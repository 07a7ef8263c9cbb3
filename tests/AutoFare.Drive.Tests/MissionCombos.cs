using AutoFare.Engine.Core;

namespace AutoFare.Drive.Tests;

/// <summary>
/// Which pickup and drop stop a runtime seed leads to, found by replaying the level's re-seeded draws
/// (nothing else draws from the generator between them), so a test can choose seeds for every pair.
/// </summary>
public static class MissionCombos
{
    public static (int Pickup, int Drop) For(int seed)
    {
        var r = new GameRandom(seed);
        r.InitState(r.Range(15, 255));
        var pickup = r.Range(0, 5);
        r.InitState(r.Range(15, 255));
        return (pickup, r.Range(0, 5));
    }

    /// <summary>The first seed for each of the 25 pairs (pairs no seed under the limit reaches are left out).</summary>
    public static IEnumerable<object[]> AllPairs()
    {
        var found = new Dictionary<(int, int), int>();
        for (var seed = 1; seed < 5000 && found.Count < 25; seed++)
        {
            var pair = For(seed);
            found.TryAdd(pair, seed);
        }
        foreach (var kv in found.OrderBy(k => k.Key)) yield return [kv.Key.Item1, kv.Key.Item2, kv.Value];
    }
}
