using System.Collections;
using AutoFare.Engine.Core;
using AutoFare.Engine.Scenes;
using AutoFare.Engine.Timing;

namespace AutoFare.Engine.Tests;

/// <summary>Routines made beforehand (a level's stops make theirs while it is built) run as started ones do.</summary>
public class PreparedRoutineTests
{
    sealed class Host : Component { }

    static Host Spawn(TestHost t)
    {
        Host h = null!;
        t.Load("S", _ => h = new GameObject("H").AddComponent<Host>());
        t.Frame();
        return h;
    }

    static IEnumerator Iterator(List<string> log, string name, Wait wait)
    {
        yield return wait;
        log.Add($"{name}@{Time.FrameCount}");
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0f)]
    [InlineData(1f / 60f)]
    public void A_prepared_wait_then_step_resumes_on_the_same_frame_and_in_the_same_order_as_an_iterator(float seconds)
    {
        using var t = new TestHost();
        var h = Spawn(t);
        var log = new List<string>();
        var wait = new WaitForSeconds(seconds);
        var prepared = Routine.Prepare(h, new WaitThen(wait, () => log.Add($"prepared@{Time.FrameCount}")));
        // Started between two iterators waiting as long, it resumes between them.
        h.StartCoroutine(Iterator(log, "before", wait));
        Assert.Same(prepared, h.StartCoroutine(prepared));
        h.StartCoroutine(Iterator(log, "after", wait));
        Assert.Empty(log);
        t.Host.RunFor(seconds + 0.05f);
        Assert.Equal(3, log.Count);
        var frame = log[0].Split('@')[1];
        Assert.Equal(new[] { $"before@{frame}", $"prepared@{frame}", $"after@{frame}" }, log);
        Assert.True(prepared.Finished);
    }

    [Fact]
    public void A_prepared_routine_starts_again_from_the_top_once_it_has_ended_and_is_refused_while_it_runs()
    {
        using var t = new TestHost();
        var h = Spawn(t);
        var runs = 0;
        var prepared = Routine.Prepare(h, new WaitThen(new WaitForSeconds(0.2f), () => runs++));
        h.StartCoroutine(prepared);
        Assert.Throws<InvalidOperationException>(() => h.StartCoroutine(prepared));
        t.Host.RunFor(0.3f);
        Assert.Equal(1, runs);
        // Ended: it waits its whole time again.
        h.StartCoroutine(prepared);
        Assert.False(prepared.Finished);
        t.Host.RunFor(0.1f);
        Assert.Equal(1, runs);
        t.Host.RunFor(0.2f);
        Assert.Equal(2, runs);
        // Stopped with its object, it is let go at the end of the frame's pass and can start again after it.
        h.StartCoroutine(prepared);
        h.GameObject.SetActive(false);
        Assert.Throws<InvalidOperationException>(() => h.StartCoroutine(prepared));
        t.Frame();
        h.GameObject.SetActive(true);
        h.StartCoroutine(prepared);
        Assert.False(prepared.Stopped);
        t.Host.RunFor(0.3f);
        Assert.Equal(3, runs);
        Assert.Equal(0, t.Rt.Scheduler.RunningRoutines);
        // Another component's routine is not this one's to start.
        var other = new GameObject("Other").AddComponent<Host>();
        Assert.Throws<ArgumentException>(() => other.StartCoroutine(prepared));
    }
}
