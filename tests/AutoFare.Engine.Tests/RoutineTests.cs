using System.Collections;
using AutoFare.Engine.Core;
using AutoFare.Engine.Scenes;
using AutoFare.Engine.Timing;

namespace AutoFare.Engine.Tests;

public class RoutineTests
{
    sealed class Host : Component { }

    static Host Spawn(TestHost t)
    {
        Host h = null!;
        t.Load("S", _ => h = new GameObject("H").AddComponent<Host>());
        t.Frame();
        return h;
    }

    static IEnumerator Waiter(List<string> log, string name, object wait)
    {
        log.Add(name + ":start");
        yield return wait;
        log.Add(name + ":done");
    }

    [Fact]
    public void At_time_scale_0_scaled_waits_stand_still_while_realtime_and_next_frame_waits_go_on()
    {
        using var t = new TestHost();
        var h = Spawn(t);
        var log = new List<string>();
        Time.TimeScale = 0f;
        h.StartCoroutine(Waiter(log, "seconds", new WaitForSeconds(0.5f)));
        h.StartCoroutine(Waiter(log, "realtime", new WaitForSecondsRealtime(0.5f)));
        h.StartCoroutine(Waiter(log, "frame", null!));
        h.StartCoroutine(Waiter(log, "fixed", WaitForFixedUpdate.Instance));
        t.Host.RunFor(1f);
        Assert.Contains("realtime:done", log);
        Assert.Contains("frame:done", log);
        Assert.DoesNotContain("seconds:done", log);
        Assert.DoesNotContain("fixed:done", log);
        Time.TimeScale = 1f;
        t.Host.RunFor(0.6f);
        Assert.Contains("seconds:done", log);
        Assert.Contains("fixed:done", log);
    }

    [Fact]
    public void WaitForSeconds_resumes_on_the_first_frame_past_its_time()
    {
        using var t = new TestHost();
        var h = Spawn(t);
        var log = new List<string>();
        var start = Time.Now;
        float resumedAt = -1;
        h.StartCoroutine(Body());
        IEnumerator Body()
        {
            yield return new WaitForSeconds(0.5f);
            resumedAt = Time.Now - start;
        }
        t.Host.RunFor(1f);
        Assert.InRange(resumedAt, 0.5f - 1e-4f, 0.5f + 1f / 60f + 1e-4f);
    }

    [Fact]
    public void Timed_waits_resume_on_the_frame_that_reaches_their_time_and_a_realtime_wait_counts_from_now()
    {
        using var t = new TestHost();
        var h = Spawn(t);
        var log = new List<string>();
        h.StartCoroutine(Waiter(log, "seconds", new WaitForSeconds(0.5f)));
        h.StartCoroutine(Waiter(log, "realtime", new WaitForSecondsRealtime(0.5f)));
        t.Host.Frame(0.25f);
        Assert.DoesNotContain("seconds:done", log);
        Assert.DoesNotContain("realtime:done", log);
        t.Host.Frame(0.25f); // exactly 0.5 s later in both clocks
        Assert.Contains("seconds:done", log);
        Assert.Contains("realtime:done", log);
    }

    [Fact]
    public void A_stopped_routine_runs_no_further_and_one_without_an_owner_runs_to_its_end()
    {
        using var t = new TestHost();
        var h = Spawn(t);
        var log = new List<string>();
        var stopped = h.StartCoroutine(Waiter(log, "stopped", null!));
        h.StopCoroutine(stopped);
        var ownerless = t.Rt.Scheduler.Start(null, Waiter(log, "ownerless", null!));
        // Stopped by another routine that resumed before it in the same pass.
        Routine victim = null!;
        IEnumerator Stopper()
        {
            yield return null;
            victim.Stop();
        }
        h.StartCoroutine(Stopper());
        victim = h.StartCoroutine(Waiter(log, "victim", null!));
        // Any other value yielded waits one frame.
        h.StartCoroutine(Waiter(log, "number", 5));
        t.Frames(3);
        Assert.Equal(new[] { "stopped:start", "ownerless:start", "victim:start", "number:start", "ownerless:done", "number:done" }, log);
        Assert.True(ownerless.Finished);
        Assert.Equal(0, t.Rt.Scheduler.RunningRoutines);
    }

    [Fact]
    public void A_next_frame_wait_resumes_exactly_one_frame_later()
    {
        using var t = new TestHost();
        var h = Spawn(t);
        var frames = new List<long>();
        h.StartCoroutine(Body());
        IEnumerator Body()
        {
            for (var i = 0; i < 3; i++) { frames.Add(Time.FrameCount); yield return null; }
            frames.Add(Time.FrameCount);
        }
        var first = Time.FrameCount;
        t.Frames(5);
        Assert.Equal(new[] { first, first + 1, first + 2, first + 3 }, frames);
    }

    [Fact]
    public void Nested_iterators_run_inside_the_outer_routine_and_it_continues_after_them()
    {
        using var t = new TestHost();
        var h = Spawn(t);
        var log = new List<string>();
        IEnumerator Inner(string n)
        {
            log.Add(n + "1");
            yield return null;
            log.Add(n + "2");
        }
        IEnumerator Outer()
        {
            log.Add("outer");
            yield return Inner("a");
            yield return Inner("b");
            log.Add("end");
        }
        var r = h.StartCoroutine(Outer());
        Assert.Equal(new[] { "outer", "a1" }, log);
        t.Frames(3);
        Assert.Equal(new[] { "outer", "a1", "a2", "b1", "b2", "end" }, log);
        Assert.True(r.Finished);
    }

    [Fact]
    public void A_routine_can_wait_for_another_routine()
    {
        using var t = new TestHost();
        var h = Spawn(t);
        var log = new List<string>();
        var inner = h.StartCoroutine(Waiter(log, "inner", new WaitForSeconds(0.3f)));
        h.StartCoroutine(Outer());
        IEnumerator Outer()
        {
            yield return inner;
            log.Add("outer:done");
        }
        t.Host.RunFor(0.2f);
        Assert.DoesNotContain("outer:done", log);
        t.Host.RunFor(0.3f);
        Assert.Equal(new[] { "inner:start", "inner:done", "outer:done" }, log);
    }

    [Fact]
    public void WaitUntil_resumes_the_frame_its_condition_holds()
    {
        using var t = new TestHost();
        var h = Spawn(t);
        var log = new List<string>();
        var open = false;
        h.StartCoroutine(Waiter(log, "until", new WaitUntil(() => open)));
        t.Frames(5);
        Assert.DoesNotContain("until:done", log);
        open = true;
        t.Frame();
        Assert.Contains("until:done", log);
    }

    [Fact]
    public void WaitForTask_and_posted_completions_resume_on_the_main_thread()
    {
        using var t = new TestHost();
        var h = Spawn(t);
        var main = Environment.CurrentManagedThreadId;
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var work = Task.Run(async () => { await gate.Task; return Environment.CurrentManagedThreadId; });
        int? resumedOn = null, postedOn = null;
        h.StartCoroutine(Body());
        IEnumerator Body()
        {
            yield return new WaitForTask(work);
            resumedOn = Environment.CurrentManagedThreadId;
        }
        t.Frames(3);
        Assert.Null(resumedOn);
        gate.SetResult();
        Assert.True(SpinWait.SpinUntil(() => work.IsCompleted, 5000));
        var poster = new Thread(() => t.Rt.MainThread.Post(() => postedOn = Environment.CurrentManagedThreadId));
        poster.Start();
        poster.Join();
        Assert.Null(postedOn); // waits for the next frame
        t.Frame();
        Assert.Equal(main, resumedOn);
        Assert.Equal(main, postedOn);
    }

    [Fact]
    public void A_completion_posted_by_a_completion_waits_for_the_next_frame_and_a_failing_one_is_logged()
    {
        using var t = new TestHost();
        Spawn(t);
        var log = new List<string>();
        var q = t.Rt.MainThread;
        q.Post(() => { log.Add("first"); q.Post(() => log.Add("posted by first")); });
        q.Post(() => throw new InvalidOperationException("completion broke"));
        q.Post(() => log.Add("after the failure"));
        t.Frame();
        Assert.Equal(new[] { "first", "after the failure" }, log);
        Assert.True(t.Rt.Log.Contains("completion broke"));
        Assert.Equal(1, q.Pending);
        t.Frame();
        Assert.Equal("posted by first", log[^1]);
        Assert.True(q.IsMainThread);
        var elsewhere = true;
        var th = new Thread(() => elsewhere = q.IsMainThread);
        th.Start();
        th.Join();
        Assert.False(elsewhere);
    }

    [Fact]
    public void Routines_die_with_their_owner_and_when_its_object_is_deactivated()
    {
        using var t = new TestHost();
        var h = Spawn(t);
        var other = new GameObject("Other").AddComponent<Host>();
        var ticks = new Dictionary<string, int> { ["h"] = 0, ["o"] = 0 };
        IEnumerator Loop(string k)
        {
            while (true) { yield return null; ticks[k]++; }
        }
        var bystander = new GameObject("Bystander").AddComponent<Host>();
        ticks["b"] = 0;
        var r1 = h.StartCoroutine(Loop("h"));
        var r2 = other.StartCoroutine(Loop("o"));
        bystander.StartCoroutine(Loop("b"));
        t.Frames(2);
        h.GameObject.SetActive(false);
        Component.Destroy(other.GameObject);
        var seen = new Dictionary<string, int>(ticks);
        t.Frames(3);
        h.GameObject.SetActive(true);
        t.Frames(3);
        // Only the deactivated and the destroyed objects' routines stopped.
        Assert.Equal(seen["b"] + 6, ticks["b"]);
        seen["b"] = ticks["b"];
        Assert.Equal(seen, ticks);
        Assert.True(r1.Stopped);
        Assert.True(r2.Stopped);
        Assert.Equal(1, t.Rt.Scheduler.RunningRoutines);
    }

    [Fact]
    public void A_failing_routine_is_logged_and_ends_while_others_go_on()
    {
        using var t = new TestHost();
        var h = Spawn(t);
        var n = 0;
        IEnumerator Bad()
        {
            yield return null;
            throw new InvalidOperationException("routine broke");
        }
        IEnumerator Good()
        {
            while (true) { yield return null; n++; }
        }
        var waited = false;
        var pastBadCondition = false;
        IEnumerator BadCondition()
        {
            yield return new WaitUntil(() => throw new InvalidOperationException("condition broke"));
            pastBadCondition = true;
        }
        var badCondition = h.StartCoroutine(BadCondition());
        IEnumerator BadAtOnce()
        {
            throw new InvalidOperationException("broke at once");
#pragma warning disable CS0162 // the iterator must be one
            yield break;
#pragma warning restore CS0162
        }
        IEnumerator NoWait()
        {
            n += 0;
            yield break;
        }
        IEnumerator WaitsForBad(Routine r)
        {
            yield return r;
            waited = true;
        }
        var bad = h.StartCoroutine(Bad());
        h.StartCoroutine(Good());
        h.StartCoroutine(WaitsForBad(bad));
        var running = t.Rt.Scheduler.RunningRoutines;
        // One that fails or ends before its first wait is finished at once and never queued.
        Assert.True(h.StartCoroutine(BadAtOnce()).Finished);
        Assert.True(h.StartCoroutine(NoWait()).Finished);
        Assert.Equal(running, t.Rt.Scheduler.RunningRoutines);
        t.Frame();
        Assert.True(bad.Finished);
        Assert.True(badCondition.Stopped);
        Assert.False(pastBadCondition);
        Assert.True(t.Rt.Log.Contains("condition broke"));
        t.Frames(2);
        Assert.True(waited);
        Assert.Equal(3, n);
        Assert.True(t.Rt.Log.Contains("routine broke"));
    }
}
