using AutoFare.Engine.Core;
using AutoFare.Engine.Hosting;
using AutoFare.Engine.Scenes;
using AutoFare.Engine.Timing;

namespace AutoFare.Engine.Tests;

public class ClockTests
{
    sealed class Counter : Component
    {
        public int Fixed, Calls;
        public float LastFixedDelta = -1;
        protected internal override void FixedUpdate() { Fixed++; LastFixedDelta = Time.DeltaTime; }
        public void Call() => Calls++;
        public void Other() { }
    }

    static Counter Spawn(TestHost t)
    {
        Counter c = null!;
        t.Load("S", _ => c = new GameObject("C").AddComponent<Counter>());
        // A component gets fixed steps once it has started (step 3 of its first frame).
        t.Host.Frame(0f);
        return c;
    }

    [Theory]
    [InlineData(1f / 60f, 60, 50)]
    [InlineData(1f / 30f, 30, 50)]
    [InlineData(0.005f, 200, 50)]
    [InlineData(0.03f, 2, 3)]
    public void Fixed_steps_follow_scaled_time_through_the_accumulator(float delta, int frames, int expectedSteps)
    {
        using var t = new TestHost();
        var c = Spawn(t);
        for (var i = 0; i < frames; i++) t.Host.Frame(delta);
        Assert.Equal(expectedSteps, c.Fixed);
        Assert.Equal(Clock.FixedDelta, c.LastFixedDelta);
    }

    [Fact]
    public void A_stall_is_capped_and_the_fixed_steps_beyond_the_clamp_are_dropped_with_a_warning()
    {
        using var t = new TestHost();
        var c = Spawn(t);
        t.Host.Frame(5f);
        Assert.Equal(Clock.MaxDelta, t.Rt.Clock.UnscaledDeltaTime);
        Assert.Equal(Clock.MaxDelta, Time.Now, 4);
        Assert.Equal(FrameLoop.MaxFixedStepsPerFrame, c.Fixed);
        Assert.True(t.Rt.Loop.DroppedSteps > 0);
        Assert.True(t.Rt.Log.Contains("cannot keep up"));
        Assert.InRange(t.Rt.Loop.Accumulator, 0.0, Clock.FixedDelta);
        // The dropped backlog is gone: a normal frame after the stall runs no catch-up burst.
        t.Host.Frame(0.02f);
        Assert.InRange(c.Fixed, FrameLoop.MaxFixedStepsPerFrame, FrameLoop.MaxFixedStepsPerFrame + 2);
    }

    [Fact]
    public void Time_scale_0_stops_scaled_time_fixed_steps_and_delayed_calls_but_not_unscaled_time()
    {
        using var t = new TestHost();
        var c = Spawn(t);
        t.Frame();
        var now = Time.Now;
        var fixedBefore = c.Fixed;
        c.Invoke(c.Call, 0.1f);
        Time.TimeScale = 0f;
        var unscaled = Time.UnscaledNow;
        t.Host.RunFor(2f);
        Assert.Equal(now, Time.Now);
        Assert.Equal(0f, Time.DeltaTime);
        Assert.Equal(fixedBefore, c.Fixed);
        Assert.Equal(0, c.Calls);
        Assert.Equal(unscaled + 2f, Time.UnscaledNow, 2);
        Time.TimeScale = 1f;
        t.Host.RunFor(0.2f);
        Assert.Equal(1, c.Calls);
        Assert.True(c.Fixed > fixedBefore);
    }

    [Fact]
    public void A_delay_scheduled_at_time_scale_0_waits_until_the_scale_is_raised_and_then_its_full_length()
    {
        using var t = new TestHost();
        var c = Spawn(t);
        Time.TimeScale = 0f;
        c.Invoke(c.Call, 1f);
        t.Host.RunFor(3f);
        Assert.Equal(0, c.Calls);
        Time.TimeScale = 1f;
        t.Host.RunFor(0.9f);
        Assert.Equal(0, c.Calls);
        t.Host.RunFor(0.2f);
        Assert.Equal(1, c.Calls);
    }

    [Fact]
    public void Time_scale_2_runs_delays_at_double_speed()
    {
        using var t = new TestHost();
        var c = Spawn(t);
        Time.TimeScale = 2f;
        c.Invoke(c.Call, 1f);
        t.Host.RunFor(0.45f);
        Assert.Equal(0, c.Calls);
        t.Host.RunFor(0.1f);
        Assert.Equal(1, c.Calls);
    }

    sealed class DeltaProbe : Component
    {
        public float InFixed = -1, InUpdate = -1;
        public bool FixedFlagInUpdate = true;
        protected internal override void FixedUpdate() => InFixed = Time.DeltaTime;
        protected internal override void Update() { InUpdate = Time.DeltaTime; FixedFlagInUpdate = Runtime.Clock.InFixedStep; }
    }

    [Fact]
    public void Game_code_reads_the_fixed_delta_in_fixed_steps_the_scaled_frame_delta_elsewhere_and_a_bad_delta_as_none()
    {
        using var t = new TestHost();
        DeltaProbe p = null!;
        t.Load("S", _ => p = new GameObject("P").AddComponent<DeltaProbe>());
        t.Host.Frame(0f);
        Time.TimeScale = 2f;
        var fixedTime = t.Rt.Clock.FixedTime;
        t.Host.Frame(0.025f); // 0.05 s scaled: two fixed steps
        Assert.Equal(Clock.FixedDelta, p.InFixed);
        Assert.Equal(0.05f, p.InUpdate, 5);
        Assert.False(p.FixedFlagInUpdate);
        Assert.Equal(fixedTime + 2 * Clock.FixedDelta, t.Rt.Clock.FixedTime, 6);
        // A clock that jumped back, or a broken one, gives an empty frame.
        var now = t.Rt.Clock.Time;
        var unscaled = t.Rt.Clock.UnscaledTime;
        t.Host.Frame(-0.5f);
        t.Host.Frame(float.NaN);
        Assert.Equal(now, t.Rt.Clock.Time);
        Assert.Equal(unscaled, t.Rt.Clock.UnscaledTime);
    }

    [Fact]
    public void Due_calls_run_earliest_first_and_one_cancelled_by_an_earlier_call_of_the_same_frame_does_not_run()
    {
        using var t = new TestHost();
        var c = Spawn(t);
        var log = new List<string>();
        ScheduledCall late = null!;
        c.Invoke(() => log.Add("0.3"), 0.3f);
        c.Invoke(() => { log.Add("0.1"); late.Cancel(); }, 0.1f);
        late = c.Invoke(() => log.Add("0.2"), 0.2f);
        t.Rt.Scheduler.Schedule(null, () => log.Add("ownerless"), 0.25f);
        t.Rt.Scheduler.Schedule(c, () => log.Add("repeat 0"), 0.05f, repeat: 0f);
        t.Host.Frame(Clock.MaxDelta); // every one of them is due in this frame
        Assert.Equal(new[] { "repeat 0", "0.1", "ownerless", "0.3" }, log);
        t.Frames(3); // a repeat of 0 is a one-off call
        Assert.Equal(4, log.Count);
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(0.5f, 0.5f)]
    public void Time_scale_never_goes_negative(float set, float expected)
    {
        using var t = new TestHost();
        Time.TimeScale = set;
        Assert.Equal(expected, Time.TimeScale);
    }

    [Fact]
    public void Invoke_by_method_group_can_be_cancelled_one_by_one_or_all_together()
    {
        using var t = new TestHost();
        var c = Spawn(t);
        c.Invoke(c.Call, 0.1f);
        c.Invoke(c.Other, 0.1f);
        Assert.True(c.IsInvoking(c.Call));
        c.CancelInvoke(c.Call);
        Assert.False(c.IsInvoking(c.Call));
        Assert.True(c.IsInvoking(c.Other));
        t.Host.RunFor(0.3f);
        Assert.Equal(0, c.Calls);

        var handle = c.Invoke(c.Call, 0.1f);
        handle.Cancel();
        c.Invoke(c.Call, 0.1f);
        c.CancelInvoke();
        Assert.False(c.IsInvoking());
        t.Host.RunFor(0.3f);
        Assert.Equal(0, c.Calls);
    }

    [Fact]
    public void Repeating_and_one_off_calls_run_on_time_and_die_with_their_owner()
    {
        using var t = new TestHost();
        var c = Spawn(t);
        c.InvokeRepeating(c.Call, 0.5f, 0.25f);
        t.Host.RunFor(0.45f);
        Assert.Equal(0, c.Calls);
        t.Host.RunFor(0.6f); // 0.5, 0.75, 1.0
        Assert.Equal(3, c.Calls);
        c.Invoke(c.Call, 0.1f);
        GameObject.Destroy(c.GameObject);
        t.Host.RunFor(1f);
        Assert.Equal(3, c.Calls);
        Assert.Equal(0, t.Rt.Scheduler.PendingCalls);
    }

    [Fact]
    public void A_failing_delayed_call_is_logged_and_the_next_one_still_runs()
    {
        using var t = new TestHost();
        var c = Spawn(t);
        c.Invoke(() => throw new InvalidOperationException("bad call"), 0.1f);
        c.Invoke(c.Call, 0.1f);
        t.Host.RunFor(0.2f);
        Assert.Equal(1, c.Calls);
        Assert.True(t.Rt.Log.Contains("bad call"));
    }
}
