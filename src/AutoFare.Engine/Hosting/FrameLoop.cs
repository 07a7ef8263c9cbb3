using System.Diagnostics;
using AutoFare.Engine.Core;
using AutoFare.Engine.Graphics;
using AutoFare.Engine.Timing;

namespace AutoFare.Engine.Hosting;

/// <summary>
/// One frame, in the same order in the window and headless:
/// 1 input, window events and main-thread completions; 2 fixed steps; 3 Start then Update;
/// 4 due delayed calls and routines; 5 LateUpdate; 6 drawing; 7 end of frame.
/// </summary>
public sealed class FrameLoop
{
    /// <summary>At most this many fixed steps per frame; the rest of a long stall is dropped.</summary>
    public const int MaxFixedStepsPerFrame = 8;

    readonly GameRuntime rt;
    double accumulator;
    readonly Queue<bool> focusEvents = new();
    // Where the interface paints opaquely over the 3D view this frame (kept: no allocation a frame).
    readonly List<RectF> covers = new();
    readonly Queue<string> linkEvents = new();
    long lastSlowLog;
    // Made once: a lambda here would be a new delegate every frame.
    Action<Exception>? onCompletionError;

    internal FrameLoop(GameRuntime rt) => this.rt = rt;

    public long DroppedSteps { get; private set; }
    /// <summary>Camera the 3D pass draws from; set by the scene's camera each LateUpdate.</summary>
    public CameraView? Camera { get; set; }
    public SceneLighting Lighting { get; set; } = SceneLighting.Default;
    public event Action? BeforeDraw;
    public event Action? AfterFrame;

    /// <summary>
    /// Sees every frame's delta before the clock does and may replace it: a ride being recorded rounds it
    /// to the recording's grain, a ride being replayed puts back the recorded one.
    /// </summary>
    public Func<float, float>? DeltaFilter { get; set; }
    /// <summary>Raised right after the clock began the frame, before input is handled (step 1).</summary>
    public event Action? FrameBegun;
    /// <summary>Where the frame is: input (step 1) or the fixed steps and the updates after them.</summary>
    public FramePhase Phase { get; private set; }
    /// <summary>Scaled time not yet spent on fixed steps (a replay starts from the recorded value).</summary>
    public double Accumulator { get => accumulator; set => accumulator = value; }

    /// <summary>Hosts queue window events; they are dispatched at the start of the next frame.</summary>
    public void QueueFocus(bool focused) => focusEvents.Enqueue(focused);
    public void QueueLink(string url) => linkEvents.Enqueue(url);

    /// <summary>Steps 1 to 5: everything but drawing and the end of the frame.</summary>
    public void Simulate(float unscaledDelta)
    {
        var clock = rt.Clock;
        if (DeltaFilter is { } filter) unscaledDelta = filter(unscaledDelta);
        clock.BeginFrame(unscaledDelta);
        Phase = FramePhase.Input;
        FrameBegun?.Invoke();

        // 1. input and window events, completions of background work
        while (focusEvents.Count > 0)
        {
            var f = focusEvents.Dequeue();
            if (!f) rt.Prefs.Flush();
            rt.App.SetFocus(f);
            rt.World.BroadcastFocus(f);
        }
        while (linkEvents.Count > 0) rt.App.RaiseDeepLink(linkEvents.Dequeue());
        rt.UI.ProcessInput(rt.Input);
        rt.MainThread.Drain(onCompletionError ??= e => rt.Log.Error("engine", $"A completion failed: {e}"));

        // 2. fixed steps
        Phase = FramePhase.Simulation;
        accumulator += clock.DeltaTime;
        var steps = 0;
        // Stryker disable once Equality : the accumulator lands exactly on the tolerance bound of a float step only by chance
        while (accumulator >= Clock.FixedDelta - 1e-7)
        {
            if (steps == MaxFixedStepsPerFrame)
            {
                var dropped = (long)(accumulator / Clock.FixedDelta);
                DroppedSteps += dropped;
                accumulator -= dropped * Clock.FixedDelta;
                // Stryker disable once Equality : how often the slow-frame warning is logged
                if (Stopwatch.GetElapsedTime(lastSlowLog).TotalSeconds > 5)
                {
                    lastSlowLog = Stopwatch.GetTimestamp();
                    rt.Log.Warning("engine", $"The frame cannot keep up; {dropped} fixed steps dropped.");
                }
                break;
            }
            accumulator -= Clock.FixedDelta;
            clock.InFixedStep = true;
            clock.FixedTime += Clock.FixedDelta;
            rt.World.RunFixedStep(Clock.FixedDelta);
            rt.Scheduler.RunFixed();
            clock.InFixedStep = false;
            steps++;
        }
        rt.World.RunFrameSync((float)Math.Clamp(accumulator / Clock.FixedDelta, 0.0, 1.0));

        // 3. Start, then Update
        rt.World.RunStarts();
        rt.World.RunUpdate();
        // 4. delayed calls and routines
        rt.Scheduler.RunDue();
        // 5. LateUpdate
        rt.World.RunStarts();
        rt.World.RunLateUpdate();
    }

    /// <summary>Step 6: the 3D world, then the interface, then overlays. Headless hosts lay out without drawing.</summary>
    public void Draw(IGraphics g, bool draw)
    {
        BeforeDraw?.Invoke();
        if (draw)
        {
            // Under an opaque full-screen panel the 3D view would be drawn for nobody.
            if (Camera is { } cam && !rt.UI.ScreenCovered)
            {
                covers.Clear();
                rt.UI.CollectOpaque(covers);
                g.CoverFrom3D(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(covers));
                g.Begin3D(cam, Lighting);
                rt.World.Draw3D(g);
                // Stryker disable once Statement : drawing only; the window tests and screenshots draw the 3D pass
                g.End3D();
            }
        }
        rt.UI.Draw(g, draw);
        if (draw)
        {
            rt.World.DrawUI(g);
            rt.World.DrawOverlay(g);
        }
    }

    /// <summary>Step 7: end-of-frame routines, scene loads, the store's flush.</summary>
    public void EndFrame()
    {
        rt.Scheduler.RunEndOfFrame();
        rt.Scenes.ProcessPending();
        rt.World.Compact();
        rt.Prefs.Tick();
        AfterFrame?.Invoke();
    }

    /// <summary>A whole frame.</summary>
    public void RunFrame(float unscaledDelta, IGraphics g, bool draw)
    {
        framesRunning++;
        try
        {
            Simulate(unscaledDelta);
            Draw(g, draw);
            EndFrame();
        }
        finally
        {
            framesRunning--;
        }
    }

    [ThreadStatic] static int framesRunning;

    /// <summary>True while this thread is inside a frame of any runtime (what <see cref="StartupWait"/> refuses).</summary>
    internal static bool InFrame => framesRunning > 0;
}

public enum FramePhase { Input, Simulation }
