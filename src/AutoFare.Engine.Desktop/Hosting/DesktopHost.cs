using System.Diagnostics;
using AutoFare.Engine.Core;
using AutoFare.Engine.Desktop.Audio;
using AutoFare.Engine.Desktop.Graphics;
using AutoFare.Engine.Desktop.Input;
using AutoFare.Engine.Hosting;
using Raylib_cs;

namespace AutoFare.Engine.Desktop.Hosting;

/// <summary>
/// The game in a window: opens it, runs the engine's frame loop on the wall clock with real input,
/// draws with raylib and plays sound. One window per process.
/// </summary>
public sealed class DesktopHost : IGameHost, IDisposable
{
    readonly DesktopPlatform platform;
    readonly RaylibGraphics graphics;
    readonly RaylibAudio audio;
    readonly DesktopInput input = new();
    readonly FrameTarget target = new();
    readonly WindowOptions window;
    long lastFrameStart;
    bool focused = true;
    int? exitCode;
    bool disposed;
    int windowedWidth, windowedHeight;

    public DesktopHost(RuntimeOptions options, WindowOptions? window = null)
    {
        this.window = window ?? new WindowOptions();
        graphics = new RaylibGraphics();
        audio = new RaylibAudio();
        platform = new DesktopPlatform(graphics, audio);
        Runtime = new GameRuntime(options, platform).MakeProcessRuntime();
        Runtime.MainThread.BindToCurrentThread();
        Runtime.Scheduler.Log = Runtime.Log;
        platform.Log = Runtime.Log;
        Stats = new FrameStats(this.window.StatsFrames);
        try
        {
            OpenWindow();
        }
        catch
        {
            Runtime.Dispose();
            RaylibLog.Detach(Runtime.Log);
            throw;
        }
    }

    public GameRuntime Runtime { get; }
    public DesktopPlatform Platform => platform;
    public RaylibGraphics Graphics => graphics;
    /// <summary>Times of the last frames, for benchmarks.</summary>
    public FrameStats Stats { get; }
    public long FrameCount { get; private set; }

    public event Action? BeforeFrame;

    static bool glKept;

    static void KeepGlLoaded()
    {
        if (glKept || !OperatingSystem.IsLinux()) return;
        glKept = true;
        // Never freed: the process keeps the library for its whole run.
        System.Runtime.InteropServices.NativeLibrary.TryLoad("libGL.so.1", out _);
    }

    void OpenWindow()
    {
        RaylibLog.Attach(Runtime.Log);
        var flags = (ConfigFlags)0;
        if (window.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (window.VSync) flags |= ConfigFlags.VSyncHint;
        if (window.MsaaX4) flags |= ConfigFlags.Msaa4xHint;
        // Raylib goes on with its GL set-up even when the window layer failed (a display that turned the
        // connection away for a moment), through the GL entry points of the last window. The last window's
        // close unloads the GL library, so those calls would land in unmapped memory; kept loaded, they
        // do nothing without a context, and the window is asked for once more.
        KeepGlLoaded();
        for (var attempt = 1; ; attempt++)
        {
            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(Math.Max(64, window.Width), Math.Max(64, window.Height), window.Title);
            if (Raylib.IsWindowReady()) break;
            if (attempt == 3)
                throw new InvalidOperationException("The window could not be opened (is there a display? DISPLAY, Xvfb, GL drivers).");
            Runtime.Log.Warning("engine", "The window could not be opened; trying again.");
            Raylib.CloseWindow();
            Thread.Sleep(200 * attempt);
        }
        GpuResources.NewContext();
        if (!Input.MouseClickHook.Install()) Runtime.Log.Warning("Input", "Mouse clicks shorter than a frame may be missed: the button events could not be hooked.");
        // Escape belongs to the game (back, pause), not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(window.MinWidth, window.MinHeight);
        if (window.TargetFps > 0) Raylib.SetTargetFPS(window.TargetFps);
        graphics.Open(window.FontPath, Runtime.Log, window.VertexLighting, window.CornerAtlas);
        graphics.ViewCulling = window.ViewCulling;
        graphics.CoverUnderInterface = window.CoverUnderInterface;
        graphics.CoverLayers = window.CoverLayers;
        audio.Open(Runtime.Log, window.Audio);
        Runtime.Log.Info("engine", $"Window {Raylib.GetRenderWidth()}x{Raylib.GetRenderHeight()}, font {graphics.FontName}, audio {(audio.HasDevice ? "on" : "off")}.");
        if (window.Fullscreen) ToggleFullscreen();
        focused = Raylib.IsWindowFocused();
    }

    public bool IsFullscreen => Raylib.IsWindowFullscreen();

    /// <summary>Raised after the window went to fullscreen (true) or back, by F11 or by <see cref="SetFullscreen"/>.</summary>
    public event Action<bool>? FullscreenChanged;

    public void SetFullscreen(bool on)
    {
        if (on != IsFullscreen) ToggleFullscreen();
    }

    /// <summary>Switches between the window and fullscreen at the monitor's size (F11).</summary>
    public void ToggleFullscreen()
    {
        if (!Raylib.IsWindowFullscreen())
        {
            windowedWidth = Raylib.GetScreenWidth();
            windowedHeight = Raylib.GetScreenHeight();
            var monitor = Raylib.GetCurrentMonitor();
            var w = Raylib.GetMonitorWidth(monitor);
            var h = Raylib.GetMonitorHeight(monitor);
            if (w > 0 && h > 0) Raylib.SetWindowSize(w, h);
            Raylib.ToggleFullscreen();
        }
        else
        {
            Raylib.ToggleFullscreen();
            if (windowedWidth > 0 && windowedHeight > 0) Raylib.SetWindowSize(windowedWidth, windowedHeight);
        }
        var now = IsFullscreen;
        Runtime.Log.Info("engine", $"{(now ? "Fullscreen" : "Windowed")} {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}.");
        FullscreenChanged?.Invoke(now);
    }

    public int Run()
    {
        while (exitCode is null)
        {
            if (Raylib.WindowShouldClose()) { exitCode = 0; break; }
            Frame();
            if (Runtime.App.QuitRequested || platform.QuitRequested) exitCode ??= 0;
        }
        return exitCode.Value;
    }

    public void Exit(int code) => exitCode ??= code;

    /// <summary>True once Exit, a quit or the window's close button asked the loop to stop.</summary>
    public bool ExitRequested => exitCode is not null || Runtime.App.QuitRequested || platform.QuitRequested;

    /// <summary>One frame on the wall clock: input, the engine's frame, drawing, sound.</summary>
    public void Frame()
    {
        var quitting = Runtime.App.QuitRequested;
        BeforeFrame?.Invoke();
        // A quit asked before the frame (a signal, a script) ends the run here: a whole frame more, a
        // scene's load perhaps, would only delay it.
        if (!quitting && Runtime.App.QuitRequested) return;
        var start = Stopwatch.GetTimestamp();
        var first = lastFrameStart == 0;
        var dt = first ? 1f / 60f : (float)Stopwatch.GetElapsedTime(lastFrameStart, start).TotalSeconds;
        if (!first) Stats.Add(dt * 1000.0, lastWorkMs);
        lastFrameStart = start;

        if (Raylib.IsKeyPressed(KeyboardKey.F11)) ToggleFullscreen();
        var nowFocused = Raylib.IsWindowFocused();
        if (nowFocused != focused)
        {
            focused = nowFocused;
            Runtime.Loop.QueueFocus(nowFocused);
        }

        graphics.BeginFrame();
        input.Poll(Runtime.Input, Runtime.App.TouchMode, dt);

        Raylib.BeginDrawing();
        if (window.KeepFrames) target.Begin(graphics.Width, graphics.Height);
        else target.BeginDirect();
        Raylib.ClearBackground(new Color(18, 22, 30, 255));
        Runtime.Loop.RunFrame(dt, graphics, draw: true);
        graphics.EndFrame();
        Runtime.Audio.Update();
        // Work is ours up to here; the copy onto the window waits for the renderer to finish the frame.
        lastWorkMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        if (window.KeepFrames) target.Present();
        else
        {
            target.EndDirect();
            if (saveAs is { } path) saved = FrameTarget.SaveWindow(path);
        }
        Raylib.EndDrawing();
        FrameCount++;
        if (FrameCount == 1) LogFirstFrame();
    }

    double lastWorkMs;

    /// <summary>How long the start took, for players' reports and the start-up bench.</summary>
    void LogFirstFrame()
    {
        using var self = Process.GetCurrentProcess();
        var ms = (DateTime.Now - self.StartTime).TotalMilliseconds;
        Runtime.Log.Info("engine", string.Create(System.Globalization.CultureInfo.InvariantCulture, $"First frame drawn {ms:F0} ms after the start."));
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count && !Raylib.WindowShouldClose(); i++) Frame();
    }

    string? saveAs;
    bool saved;

    /// <summary>
    /// Draws one more frame and writes it as a PNG at the path: in a window that does not keep its frames,
    /// read from the window before the swap.
    /// </summary>
    public bool DrawAndSave(string path)
    {
        if (window.KeepFrames)
        {
            Frame();
            return SaveScreenshot(path);
        }
        if (ScreenshotPath(path) is not { } full) return false;
        saveAs = full;
        saved = false;
        try { Frame(); }
        finally { saveAs = null; }
        var ok = saved && File.Exists(full);
        if (!ok) Runtime.Log.Error("engine", $"The screenshot {full} could not be written.");
        return ok;
    }

    /// <summary>The absolute path of a picture (raylib would write beside the working directory), its folder made; null when it cannot be.</summary>
    string? ScreenshotPath(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            return full.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? full : full + ".png";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Runtime.Log.Error("engine", $"The screenshot could not be written: {e.Message}");
            return null;
        }
    }

    /// <summary>Writes the last drawn frame as a PNG at the path (made absolute: raylib would write beside the working directory).</summary>
    public bool SaveScreenshot(string path)
    {
        if (!window.KeepFrames)
        {
            Runtime.Log.Error("engine", "This window draws straight onto the screen and keeps no frame to save (WindowOptions.KeepFrames); DrawAndSave saves the next one.");
            return false;
        }
        if (ScreenshotPath(path) is not { } full) return false;
        var ok = target.Save(full) && File.Exists(full);
        if (!ok) Runtime.Log.Error("engine", $"The screenshot {full} could not be written.");
        return ok;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        // The runtime first: components hear the quit and the store is saved while the window still exists.
        Runtime.Dispose();
        RaylibLog.Detach(Runtime.Log);
        audio.Dispose();
        target.Dispose();
        graphics.Dispose();
        Raylib.CloseWindow();
        MouseClickHook.Forget();
        GpuResources.NewContext();
    }
}
