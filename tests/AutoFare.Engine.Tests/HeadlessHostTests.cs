using System.Diagnostics;
using AutoFare.Engine.Core;

namespace AutoFare.Engine.Tests;

public class HeadlessHostTests
{
    [Fact]
    public void A_realtime_frame_lasts_what_the_wall_clock_says_and_the_next_waits_until_it_is_due()
    {
        using var t = new TestHost();
        t.Host.Realtime = true;
        t.Host.Delta = 0.1f;
        // The first frame has no last one to measure from: it takes one delta.
        t.Frame();
        Assert.Equal(0.1f, t.Rt.Clock.UnscaledDeltaTime);
        // Frames asked for back to back: the host idles until each is due.
        for (var i = 0; i < 3; i++)
        {
            t.Frame();
            // (the idle's wait is in whole milliseconds, so a frame may come a little before its time)
            Assert.True(t.Rt.Clock.UnscaledDeltaTime >= 0.095f, $"frame {i}: {t.Rt.Clock.UnscaledDeltaTime}");
        }
        // A frame asked for late lasts the wait.
        Thread.Sleep(250);
        t.Frame();
        Assert.True(t.Rt.Clock.UnscaledDeltaTime >= 0.25f, $"{t.Rt.Clock.UnscaledDeltaTime}");
    }

    [Fact]
    public void A_realtime_frame_given_its_delta_takes_it_as_is_without_idling()
    {
        using var t = new TestHost();
        t.Host.Realtime = true;
        // Were the host to idle for the next frame, it would wait this long.
        t.Host.Delta = 120f;
        t.Frame();
        var watch = Stopwatch.StartNew();
        t.Frame(0.02f);
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60), $"{watch.Elapsed}");
        Assert.Equal(0.02f, t.Rt.Clock.UnscaledDeltaTime);
    }

    [Fact]
    public void A_completion_posted_from_another_thread_ends_the_realtime_idle()
    {
        using var t = new TestHost();
        t.Host.Realtime = true;
        t.Host.Delta = 120f;
        t.Frame();
        var ran = false;
        var poster = new Thread(() =>
        {
            Thread.Sleep(100);
            t.Host.Runtime.MainThread.Post(() => ran = true);
        });
        poster.Start();
        var watch = Stopwatch.StartNew();
        t.Frame();
        poster.Join();
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60), $"{watch.Elapsed}");
        Assert.True(ran);
    }

    [Fact]
    public void The_first_exit_code_stands_when_the_game_also_quits_and_a_headless_host_takes_no_screenshot()
    {
        using var t = new TestHost();
        t.Host.BeforeFrame += () =>
        {
            if (t.Rt.Clock.FrameCount < 3) return;
            t.Host.Exit(3);
            t.Rt.App.Quit();
        };
        Assert.Equal(3, t.Host.Run());
        var shot = Path.Combine(t.DataDir, "shot.png");
        Assert.False(t.Host.SaveScreenshot(shot));
        Assert.False(File.Exists(shot));
    }

    [Fact]
    public void The_main_thread_queue_says_whether_work_waits_and_a_post_ends_its_idle()
    {
        var q = new MainThreadQueue();
        Assert.False(q.WaitForWork(TimeSpan.Zero));
        q.Post(() => { });
        Assert.True(q.WaitForWork(TimeSpan.Zero));
        q.Drain(e => throw e);
        // Nothing waits any more: a wait runs out rather than reporting the drained post.
        Assert.False(q.WaitForWork(TimeSpan.FromMilliseconds(50)));
        var poster = new Thread(() =>
        {
            Thread.Sleep(100);
            q.Post(() => { });
        });
        poster.Start();
        Assert.True(q.WaitForWork(TimeSpan.FromMinutes(2)));
        poster.Join();
        Assert.Equal(1, q.Pending);
    }
}
