using System.Collections;
using AutoFare.Engine.Hosting;
using AutoFare.Engine.Scenes;
using AutoFare.Engine.Timing;

namespace AutoFare.Engine.Tests;

public class BlockingWaitTests
{
    sealed class BlocksInUpdate : Component
    {
        public Exception? Refused;
        public Exception? RefusedResult;
        public bool Returned;

        protected internal override void Update()
        {
            if (Refused is not null || Returned) return;
            try
            {
                StartupWait.For(Task.CompletedTask);
                Returned = true;
            }
            catch (InvalidOperationException e)
            {
                Refused = e;
            }
            try
            {
                StartupWait.For(Task.FromResult(1));
                Returned = true;
            }
            catch (InvalidOperationException e)
            {
                RefusedResult = e;
            }
        }
    }

    [Fact]
    public void The_start_up_wait_is_refused_inside_a_frame_and_allowed_between_frames()
    {
        using var t = new TestHost();
        BlocksInUpdate? c = null;
        t.Load("s", _ => c = new GameObject("blocker").AddComponent<BlocksInUpdate>());
        t.Frame();
        Assert.NotNull(c!.Refused);
        Assert.NotNull(c.RefusedResult);
        Assert.False(c.Returned);

        // Between frames (start-up and shut-down) it waits and hands the result over.
        Assert.Equal(7, StartupWait.For(Task.FromResult(7)));
        var failed = Task.FromException<int>(new FormatException("bad"));
        Assert.Throws<FormatException>(() => StartupWait.For(failed));
        Assert.Throws<FormatException>(() => StartupWait.For((Task)failed));
        Assert.Throws<ArgumentNullException>(() => StartupWait.For((Task<int>)null!));
        Assert.Throws<ArgumentNullException>(() => StartupWait.For((Task)null!));
    }

    sealed class ReadsTask : Component
    {
        public Task<int>? Task;
        public int? Result;
        public Exception? EarlyRead;

        public IEnumerator Run()
        {
            try { WaitForTask.ResultOf(Task!); }
            catch (InvalidOperationException e) { EarlyRead = e; }
            yield return new WaitForTask(Task!);
            Result = WaitForTask.ResultOf(Task!);
        }
    }

    [Fact]
    public void A_routine_reads_a_task_after_waiting_for_it_and_never_blocks_on_a_running_one()
    {
        using var t = new TestHost();
        var source = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        ReadsTask? c = null;
        t.Load("s", _ =>
        {
            c = new GameObject("reader").AddComponent<ReadsTask>();
            c.Task = source.Task;
        });
        c!.StartCoroutine(c.Run());
        t.Frames(3);
        Assert.NotNull(c.EarlyRead);
        Assert.Null(c.Result);
        source.SetResult(42);
        t.Frames(2);
        Assert.Equal(42, c.Result);
    }

    [Fact]
    public async Task A_realtime_host_idles_between_frames_only_until_a_completion_arrives()
    {
        using var t = new TestHost();
        // A frame due only an hour from now: the post, not the hour, must end the idle.
        t.Host.Realtime = true;
        t.Host.Delta = 3600f;
        t.Load("s", _ => { });
        t.Frame();
        var ran = false;
        var frame = Task.Run(() =>
        {
            t.Rt.MakeCurrent();
            t.Rt.MainThread.BindToCurrentThread();
            t.Host.Frame();
        });
        t.Rt.MainThread.Post(() => ran = true);
        // A bound no loaded machine comes near; a host that slept the hour out misses it.
        var first = await Task.WhenAny(frame, Task.Delay(TimeSpan.FromMinutes(2)));
        Assert.True(first == frame, "the realtime host kept idling after work was posted");
        await frame;
        Assert.True(ran);
    }
}
