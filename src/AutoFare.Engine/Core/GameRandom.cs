namespace AutoFare.Engine.Core;

/// <summary>
/// The single shared random generator (xorshift128). Integer ranges include the minimum and
/// exclude the maximum; float ranges include both ends. Re-seeding replaces the whole state.
/// </summary>
public sealed class GameRandom
{
    uint x, y, z, w;

    public GameRandom(int seed) => InitState(seed);

    public void InitState(int seed)
    {
        // Seeding as a linear congruential spread of the seed, so near seeds give unrelated streams.
        x = (uint)seed;
        y = x * 1812433253u + 1u;
        z = y * 1812433253u + 1u;
        w = z * 1812433253u + 1u;
        // Stryker disable once Equality,Bitwise : the spread never gives four zero words (x = 0 makes y = 1), so this never fires
        if ((x | y | z | w) == 0) w = 1;
    }

    /// <summary>The whole generator state, so that a ride can be started again from the same draws.</summary>
    public (uint X, uint Y, uint Z, uint W) State
    {
        get => (x, y, z, w);
        set
        {
            (x, y, z, w) = value;
            if ((x | y | z | w) == 0) w = 1;
        }
    }

    public uint NextUInt()
    {
        var t = x ^ (x << 11);
        x = y; y = z; z = w;
        w = w ^ (w >> 19) ^ t ^ (t >> 8);
        return w;
    }

    /// <summary>An integer in [min, max); min when the range is empty.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        var span = (uint)((long)max - min);
        return (int)(min + NextUInt() % span);
    }

    /// <summary>A float in [min, max], both ends included.</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>A float in [0, 1].</summary>
    public float Value => (NextUInt() & 0x7FFFFF) / (float)0x7FFFFF;
}
