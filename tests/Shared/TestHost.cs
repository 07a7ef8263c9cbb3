using System.Diagnostics;
using System.Numerics;
using AutoFare.Engine.App;
using AutoFare.Engine.Core;
using AutoFare.Engine.Hosting;
using AutoFare.Engine.Scenes;
using AutoFare.Engine.UI;

namespace AutoFare.Tests.Shared;

/// <summary>
/// The one headless test host: a <see cref="HeadlessHost"/> on a fresh data folder that is removed
/// on dispose, with the steps a test takes (open a scene, run frames, run until, tap a widget as a
/// player does, pump frames while real time passes for HTTP answers). Rigs with real specifics
/// derive from it or hold one; none builds its own host.
/// </summary>
public class TestHost : IDisposable
{
    int frameThread = -1;

    /// <param name="seed">The game's random seed; null draws one from the clock.</param>
    /// <param name="dataDir">An existing install to run on (kept on dispose); by default a fresh folder.</param>
    public TestHost(int? seed = 1, string? dataDir = null, bool development = false, string? launchLink = null,
        string package = "com.autofare.game", string version = "1.0.0", HeadlessPlatform? platform = null)
    {
        KeepData = dataDir is not null;
        DataDir = dataDir ?? NewDataDir();
#pragma warning disable RS0030 // the one place a test makes a headless host
        Host = new HeadlessHost(new RuntimeOptions
        {
            DataDir = DataDir, Seed = seed, ConsoleLog = false, Development = development, LaunchLink = launchLink,
            PackageIdentifier = package, Version = version,
        }, platform);
#pragma warning restore RS0030
    }

    /// <summary>
    /// A folder name that nothing uses yet (not created), under this test process's own folder: a
    /// folder kept for a second start of the same install (<see cref="KeepData"/>, or passed in)
    /// goes with the rest when the process ends.
    /// </summary>
    public static string NewDataDir(string label = "game") =>
        Path.Combine(ProcessFolder.Value, label + "-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// temp/autofare-tests/PID, removed when the process exits; the folders of test processes that
    /// were killed (no exit of their own) are removed by the next one.
    /// </summary>
    static readonly Lazy<string> ProcessFolder = new(() =>
    {
        var parent = Path.Combine(Path.GetTempPath(), "autofare-tests");
        if (Directory.Exists(parent))
        {
            foreach (var dir in Directory.EnumerateDirectories(parent))
                if (int.TryParse(Path.GetFileName(dir), out var pid) && !Alive(pid)) DeleteFolder(dir);
        }
        var mine = Path.Combine(parent, Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        AppDomain.CurrentDomain.ProcessExit += (_, _) => DeleteFolder(mine);
        return mine;
    });

    static bool Alive(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    public string DataDir { get; }
    /// <summary>Leaves the data folder on dispose, for a second start of the same install.</summary>
    public bool KeepData { get; set; }
    public HeadlessHost Host { get; }
    /// <summary>The runtime, made current for the caller (a runtime made current inside an async call does not flow back).</summary>
    public GameRuntime Rt => Host.Runtime.MakeCurrent();
    public HeadlessPlatform Platform => Host.Platform;
    public string? Scene => Host.Runtime.Scenes.ActiveScene?.Name;
    /// <summary>The game clock's scaled time.</summary>
    public double Now => Host.Runtime.Clock.Time;

    // ---- scenes

    /// <summary>Registers a scene built by <paramref name="build"/> and loads it at once, with no frame run yet.</summary>
    public Scene Load(string name, Action<Scene> build)
    {
        Rt.Scenes.Register(name, build);
        return Rt.Scenes.LoadNow(name);
    }

    /// <summary>Runs until the named scene is the active one and one frame more; fails the test if it never comes.</summary>
    public void WaitFor(string scene, float maxSeconds = 10f)
    {
        if (!RunUntil(() => Scene == scene, maxSeconds))
            throw new Xunit.Sdk.XunitException($"Still in {Scene} after {maxSeconds} s, waiting for {scene}.");
        Frame();
    }

    // ---- frames on the game clock (no real time passes)

    /// <summary>True while a frame runs on the test's thread: where main-thread callbacks must land.</summary>
    public bool OnMainThread => frameThread == Environment.CurrentManagedThreadId;

    /// <summary>The longest wall time one frame took since the start or <see cref="ResetFrameTimes"/>.</summary>
    public TimeSpan SlowestFrame { get; private set; }

    /// <summary>Forgets the frames so far (the first ones carry the start-up's one-off costs).</summary>
    public void ResetFrameTimes() => SlowestFrame = TimeSpan.Zero;

    public void Frame(float? delta = null)
    {
        frameThread = Environment.CurrentManagedThreadId;
        var start = Stopwatch.GetTimestamp();
        try { Host.Frame(delta); }
        finally
        {
            frameThread = -1;
            var took = Stopwatch.GetElapsedTime(start);
            if (took > SlowestFrame) SlowestFrame = took;
        }
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++) Frame();
    }

    /// <summary>Runs frames until the given seconds of unscaled game time have passed.</summary>
    public void RunFor(float seconds) => Frames((int)MathF.Ceiling(seconds / Host.Delta - 1e-4f));

    /// <summary>Runs frames until the condition holds; false if it did not within the seconds of game time.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds = 30f)
    {
        var frames = (int)(maxSeconds / Host.Delta);
        for (var i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Frame();
        }
        return condition();
    }

    /// <summary>Runs frames until the game clock reaches the given time.</summary>
    public void RunToClock(double seconds)
    {
        while (Now < seconds - 1e-6) Frame();
    }

    // ---- frames while real time passes (answers over HTTP, other threads)

    /// <summary>
    /// Runs frames, letting wall time pass between them, until the condition holds or the seconds of
    /// wall time are over; the condition's last value. The limit only ends a wait that failed, so it
    /// leaves room for a loaded machine.
    /// </summary>
    public async Task<bool> PumpUntil(Func<bool> condition, double seconds = 10)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            Frame();
            await Task.Delay(2);
            Host.Runtime.MakeCurrent();
        }
        return condition();
    }

    /// <summary>
    /// As <see cref="PumpUntil"/>, blocking the test's thread between frames (for a test that keeps
    /// its runtime current by never awaiting): the wall time it took, or null if the condition never held.
    /// </summary>
    public TimeSpan? WaitUntil(Func<bool> condition, double seconds = 10)
    {
        Rt.MakeCurrent();
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return watch.Elapsed;
            Frame();
            Thread.Sleep(1);
        }
        return condition() ? watch.Elapsed : null;
    }

    /// <summary>Runs frames in real time for a while (to see that nothing more arrives).</summary>
    public void RunWall(double seconds) => WaitUntil(() => false, seconds);

    /// <summary>Runs the given frames, letting a little wall time pass every twenty.</summary>
    public async Task PumpFrames(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Frame();
            if (i % 20 == 0) await Task.Delay(1);
        }
    }

    // ---- what is on the screen, and a player's taps

    public GameObject Object(string path) =>
        GameObject.Find(path) ?? throw new Xunit.Sdk.XunitException($"No active object '{path}' in {Scene}.");

    public T Get<T>(string path) where T : class =>
        Object(path).GetComponent<T>() ?? throw new Xunit.Sdk.XunitException($"'{path}' has no {typeof(T).Name}.");

    public string TextOf(string path) => Get<Text>(path).Content;

    public T Find<T>() where T : class =>
        Component.FindObjectOfType<T>() ?? throw new Xunit.Sdk.XunitException($"No {typeof(T).Name} in {Scene}.");

    /// <summary>Clicks as a player does: a press and a release at the widget's centre on two frames.</summary>
    public void Tap(string path) => Tap(Get<UIElement>(path));

    public void Tap(UIElement e) => TapAt(Rt.UI.ScreenCenterOf(e));

    /// <summary>A press and a release at a point of the screen (pixels, y down), on two frames.</summary>
    public void TapAt(Vector2 screen)
    {
        Press(screen);
        Release(screen);
    }

    /// <summary>The left button goes down at the point, and a frame runs.</summary>
    public void Press(Vector2 screen)
    {
        Rt.Input.SetPointer(screen);
        Rt.Input.SetMouseButton(Engine.Input.MouseButton.Left, true);
        Frame();
    }

    /// <summary>The left button comes up at the point, and a frame runs.</summary>
    public void Release(Vector2 screen)
    {
        Rt.Input.SetPointer(screen);
        Rt.Input.SetMouseButton(Engine.Input.MouseButton.Left, false);
        Frame();
    }

    /// <summary>Taps the widget; scaled seconds from the click until the next scene load (0: in the click's frame; -1: none in the limit).</summary>
    public double TapAndTimeLeave(string path, float maxSeconds = 10f)
    {
        var before = Rt.Scenes.LoadsCompleted;
        Tap(path);
        var start = Now;
        return RunUntil(() => Rt.Scenes.LoadsCompleted != before, maxSeconds) ? Now - start : -1;
    }

    /// <summary>The window loses the focus and gets it back, one frame each.</summary>
    public void LeaveAndReturn()
    {
        Rt.Loop.QueueFocus(false);
        Frame();
        Rt.Loop.QueueFocus(true);
        Frame();
    }

    // ---- the log

    public bool Logged(string message) => Host.Runtime.Log.Lines.Any(l => l.Message == message);
    public bool LoggedPart(string fragment) => Host.Runtime.Log.Contains(fragment);
    public int CountLogged(string message) => Host.Runtime.Log.Lines.Count(l => l.Message == message);

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (!disposing) return;
        Host.Runtime.MakeCurrent();
        Host.Dispose();
        if (!KeepData) DeleteFolder(DataDir);
    }

    /// <summary>Removes a test's folder; a file still held open (a log on a slow machine) leaves it behind rather than failing the test.</summary>
    public static void DeleteFolder(string dir)
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (DirectoryNotFoundException) { }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Steps that hand the host back as its own rig type, so they chain (<c>new GameHarness().Open("Menu")</c>).</summary>
public static class TestHostSteps
{
    /// <summary>Opens a registered scene and runs one frame so it has started and laid out.</summary>
    public static T Open<T>(this T host, string scene) where T : TestHost
    {
        host.Rt.Scenes.LoadNow(scene);
        host.Frame();
        return host;
    }

    /// <summary>Registers a scene built by <paramref name="build"/>, loads it and runs one frame.</summary>
    public static T Open<T>(this T host, string name, Action<Scene> build) where T : TestHost
    {
        host.Load(name, build);
        host.Frame();
        return host;
    }
}
