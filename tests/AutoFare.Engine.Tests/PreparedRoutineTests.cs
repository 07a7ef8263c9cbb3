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

    /// <summary>An outer body that can be rewound, each run going two levels down and waiting there.</summary>
    sealed class Nest(List<string> log) : IEnumerator
    {
        int state;
        int run;

        public object? Current { get; private set; }

        public bool MoveNext()
        {
            switch (state)
            {
                case 0:
                    run++;
                    Current = Mid(run);
                    state = 1;
                    return true;
                case 1:
                    log.Add($"outer{run} end");
                    state = 2;
                    return false;
                default:
                    return false;
            }
        }

        IEnumerator Mid(int k)
        {
            yield return Inner(k);
            log.Add($"mid{k} end");
        }

        IEnumerator Inner(int k)
        {
            log.Add($"inner{k}");
            yield return new WaitForSeconds(1f);
            log.Add($"inner{k} end");
        }

        public void Reset() => state = 0;
    }

    [Fact]
    public void A_prepared_routine_stopped_deep_inside_starts_again_from_its_top_and_each_level_resumes_once()
    {
        using var t = new TestHost();
        var h = Spawn(t);
        var log = new List<string>();
        var prepared = Routine.Prepare(h, new Nest(log));
        h.StartCoroutine(prepared);
        t.Host.RunFor(0.5f);
        prepared.Stop();
        t.Frame();
        h.StartCoroutine(prepared);
        t.Host.RunFor(1.5f);
        Assert.Equal(["inner1", "inner2", "inner2 end", "mid2 end", "outer2 end"], log);
        Assert.True(prepared.Finished);
    }

    [Fact]
    public void A_prepared_routine_or_step_needs_its_owner_wait_and_step_and_an_ended_step_stays_ended()
    {
        using var t = new TestHost();
        var h = Spawn(t);
        Assert.Throws<ArgumentNullException>(() => Routine.Prepare(null!, new WaitThen(new WaitForSeconds(1f), () => { })));
        Assert.Throws<ArgumentNullException>(() => Routine.Prepare(h, null!));
        Assert.Throws<ArgumentNullException>(() => new WaitThen(null!, () => { }));
        Assert.Throws<ArgumentNullException>(() => new WaitThen(new WaitForSeconds(1f), null!));
        var steps = 0;
        var body = new WaitThen(new WaitForSeconds(1f), () => steps++);
        Assert.True(body.MoveNext());
        Assert.False(body.MoveNext());
        Assert.False(body.MoveNext());
        Assert.Equal(1, steps);
    }
}
