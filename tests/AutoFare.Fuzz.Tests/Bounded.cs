using System.Diagnostics;
using Xunit.Abstractions;

namespace AutoFare.Fuzz.Tests;

/// <summary>Runs a property under a wall-clock bound, so a hang fails the test instead of stalling the run.</summary>
static class Bounded
{
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    public static void Run(ITestOutputHelper output, string name, long cases, Action<long> property)
    {
        var watch = Stopwatch.StartNew();
        var task = Task.Run(() => property(cases));
        Assert.True(task.Wait(Limit), $"{name}: no verdict within {Limit.TotalSeconds} s (a hang?)");
        task.GetAwaiter().GetResult();
        output.WriteLine($"{name}: {cases} cases in {watch.Elapsed.TotalSeconds:0.00} s");
    }
}
