using AutoFare.Engine.Core;

namespace AutoFare.Engine.Tests;

public class RandomTests
{
    [Theory]
    [InlineData(0, 3)]
    [InlineData(15, 255)]
    [InlineData(-5, 5)]
    [InlineData(int.MinValue, int.MaxValue)]
    public void Integer_ranges_include_the_minimum_and_never_reach_the_maximum(int min, int max)
    {
        var r = new GameRandom(42);
        var seen = new HashSet<int>();
        for (var i = 0; i < 20000; i++)
        {
            var v = r.Range(min, max);
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }
        if ((long)max - min <= 300)
        {
            Assert.Contains(min, seen);
            Assert.Contains(max - 1, seen);
            Assert.Equal(max - min, seen.Count);
        }
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 2)]
    public void An_empty_integer_range_gives_the_minimum(int min, int max) =>
        Assert.Equal(min, new GameRandom(1).Range(min, max));

    [Fact]
    public void Float_ranges_stay_inside_both_ends_and_can_reach_them()
    {
        var r = new GameRandom(7);
        float lo = float.MaxValue, hi = float.MinValue;
        for (var i = 0; i < 200000; i++)
        {
            var v = r.Range(-2f, 3f);
            Assert.InRange(v, -2f, 3f);
            lo = MathF.Min(lo, v);
            hi = MathF.Max(hi, v);
        }
        Assert.True(lo < -1.99f && hi > 2.99f);
        // The unit draw is [0, 1] with both ends representable.
        var bits = new GameRandom(3);
        Assert.All(Enumerable.Range(0, 1000).Select(_ => bits.Value), v => Assert.InRange(v, 0f, 1f));
    }

    [Fact]
    public void Reseeding_replaces_the_whole_state_and_repeats_the_stream()
    {
        using var t = new TestHost();
        Rng.InitState(99);
        var a = Enumerable.Range(0, 20).Select(_ => Rng.Range(0, 1000)).ToArray();
        Rng.Range(0f, 1f);
        Rng.InitState(99);
        var b = Enumerable.Range(0, 20).Select(_ => Rng.Range(0, 1000)).ToArray();
        Assert.Equal(a, b);
        Rng.InitState(100);
        var c = Enumerable.Range(0, 20).Select(_ => Rng.Range(0, 1000)).ToArray();
        Assert.NotEqual(a, c);
    }

    [Fact]
    public void The_seed_of_the_runtime_options_makes_runs_repeatable()
    {
        int[] Draw()
        {
            using var t = new TestHost();
            return Enumerable.Range(0, 10).Select(_ => Rng.Range(0, 100)).ToArray();
        }
        Assert.Equal(Draw(), Draw());
    }

    [Fact]
    public void A_seed_gives_the_same_stream_on_every_machine()
    {
        // xorshift128 over the seed's linear congruential spread: rides recorded with a seed replay by it.
        var a = new GameRandom(1);
        Assert.Equal(new uint[] { 3690984874, 2346916618, 2899782266, 2285563962 }, Enumerable.Range(0, 4).Select(_ => a.NextUInt()));
        var b = new GameRandom(-7);
        Assert.Equal(new uint[] { 2253860592, 3560950474, 372115262, 671659174 }, Enumerable.Range(0, 4).Select(_ => b.NextUInt()));
    }

    [Theory]
    [InlineData(0u, 3u, 0u, 0u)]
    [InlineData(0u, 0u, 7u, 0u)]
    [InlineData(0u, 0u, 0u, 5u)]
    [InlineData(9u, 0u, 0u, 0u)]
    public void A_saved_state_is_restored_as_it_was(uint x, uint y, uint z, uint w)
    {
        var r = new GameRandom(5) { State = (x, y, z, w) };
        Assert.Equal((x, y, z, w), r.State);
    }

    [Fact]
    public void An_all_zero_state_which_would_only_draw_zeros_is_restored_as_the_nearest_live_one()
    {
        var r = new GameRandom(5) { State = (0, 0, 0, 0) };
        Assert.Equal((0u, 0u, 0u, 1u), r.State);
        Assert.Contains(Enumerable.Range(0, 8).Select(_ => r.NextUInt()), v => v != 0);
    }
}
