using AutoFare.Engine.App;
using AutoFare.Engine.Core;

namespace AutoFare.Engine.Hosting;

/// <summary>
/// Runs the real scenes with no window and no native calls, on a manual clock: each frame is
/// 1/60 s of game time unless told otherwise. Tests and --headless runs use it.
/// </summary>
public sealed class HeadlessHost : IGameHost, IDisposable
{
    public const float DefaultDelta = 1f / 60f;

    public HeadlessHost(RuntimeOptions options, HeadlessPlatform? platform = null)
    {
        Platform = platform ?? new HeadlessPlatform();
        Runtime = new GameRuntime(options, Platform).MakeCurrent();
        // Stryker disable once Statement : the queue was made on this thread by the line above
        Runtime.MainThread.BindToCurrentThread();
        Runtime.Scheduler.Log = Runtime.Log;
    }

    public GameRuntime Runtime { get; }
    public HeadlessPlatform Platform { get; }
    public float Delta { get; set; } = DefaultDelta;
    /// <summary>
    /// When set, a frame lasts what the wall clock says (--realtime): its delta is the time since the
    /// last one began, and between frames the host idles until the next is due or a completion arrives.
    /// </summary>
    public bool Realtime { get; set; }

    int? exitCode;

    public event Action? BeforeFrame;

    public bool SaveScreenshot(string path) => false;

    public void Exit(int code) => exitCode ??= code;

    /// <summary>Runs frames as fast as the machine allows (or paced with <see cref="Realtime"/>) until the game quits.</summary>
    public int Run()
    {
        while (exitCode is null)
        {
            Frame();
            if (Runtime.App.QuitRequested) exitCode ??= 0;
        }
        return exitCode.Value;
    }

    public void Frame(float? delta = null)
    {
        if (Realtime && delta is null) IdleUntilDue();
        var quitting = Runtime.App.QuitRequested;
        BeforeFrame?.Invoke();
        // A quit asked before the frame (a signal, a script) ends the run here: a whole frame more, a
        // scene's load perhaps, would only delay it.
        if (!quitting && Runtime.App.QuitRequested) return;
        var dt = delta ?? (Realtime ? RealDelta() : Delta);
        Runtime.Input.BeginFrame(Platform.ScreenHeight, dt);
        Runtime.Loop.RunFrame(dt, Platform.Graphics, draw: true);
    }

    long lastFrameStart;

    /// <summary>The wall-clock time since the last frame began (the first frame takes one <see cref="Delta"/>).</summary>
    float RealDelta()
    {
        var now = System.Diagnostics.Stopwatch.GetTimestamp();
        var dt = lastFrameStart == 0 ? Delta : (float)System.Diagnostics.Stopwatch.GetElapsedTime(lastFrameStart, now).TotalSeconds;
        lastFrameStart = now;
        return dt;
    }

    /// <summary>Between frames: until one <see cref="Delta"/> has passed since the last began, or work is posted.</summary>
    void IdleUntilDue()
    {
        // Stryker disable once Statement : before the first frame the time since stopwatch 0 is the machine's uptime, far more than a frame, so nothing would be waited either way
        if (lastFrameStart == 0) return;
        var left = TimeSpan.FromSeconds(Delta) - System.Diagnostics.Stopwatch.GetElapsedTime(lastFrameStart);
        if (left > TimeSpan.Zero) Runtime.MainThread.WaitForWork(left);
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++) Frame();
    }

    /// <summary>Runs frames until the given seconds of unscaled time have passed.</summary>
    public void RunFor(float seconds)
    {
        var frames = (int)MathF.Ceiling(seconds / Delta - 1e-4f);
        Frames(frames);
    }

    /// <summary>Runs frames until the condition holds; false if it never did within the limit.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds = 30f)
    {
        var frames = (int)(maxSeconds / Delta);
        for (var i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Frame();
        }
        return condition();
    }

    public void Dispose() => Runtime.Dispose();
}
