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
}
