namespace AutoFare.Art.City;

/// <summary>A tiny fixed-sequence generator so the hand-laid town comes out the same on every machine.</summary>
struct TownRandom
{
    ulong state;

    public TownRandom(ulong seed) => state = seed * 6364136223846793005UL + 1442695040888963407UL;

    public uint NextUInt()
    {
        state = state * 6364136223846793005UL + 1442695040888963407UL;
        var x = (uint)(state >> 33);
        return x ^ (x >> 15);
    }

    /// <summary>[0, 1).</summary>
    public float Next() => (NextUInt() & 0xFFFFFF) / 16777216f;

    public float Range(float min, float max) => min + (max - min) * Next();

    public int Range(int min, int maxExclusive) => min + (int)(NextUInt() % (uint)Math.Max(1, maxExclusive - min));
}
