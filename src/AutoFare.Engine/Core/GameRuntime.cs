using AutoFare.Engine.App;
using AutoFare.Engine.Audio;
using AutoFare.Engine.Diagnostics;
using AutoFare.Engine.Graphics;
using AutoFare.Engine.Hosting;
using AutoFare.Engine.Input;
using AutoFare.Engine.Scenes;
using AutoFare.Engine.Storage;
using AutoFare.Engine.Timing;
using AutoFare.Engine.UI;

namespace AutoFare.Engine.Core;

/// <summary>
/// One running game: clock, scenes, store, log, input and the platform behind them.
/// Everything process-wide hangs off the current runtime, so a new runtime (a new test,
/// a restart) starts from a clean state.
/// </summary>
public sealed class GameRuntime : IDisposable
{
    static readonly AsyncLocal<GameRuntime?> current = new();
    static GameRuntime? processRuntime;

    /// <summary>The runtime of the calling flow (a test's own, or the game process's).</summary>
    public static GameRuntime Current =>
        // Stryker disable once String : the text of a programming error's exception
        current.Value ?? processRuntime ?? throw new InvalidOperationException("No game runtime is running.");

    public static bool HasCurrent => current.Value is not null || processRuntime is not null;

    // Room for every slot a game makes, so a slot first used mid-ride does not grow the table then.
    readonly Dictionary<object, object?> slots = new(128);

    public RuntimeOptions Options { get; }
    public Clock Clock { get; }
    public Scheduler Scheduler { get; }
    public MainThreadQueue MainThread { get; }
    public PreferenceStore Prefs { get; }
    public Logger Log { get; }
    public GameRandom Random { get; }
    public AppServices App { get; }
    public InputState Input { get; }
    public SceneManager Scenes { get; }
    public UIRoot UI { get; }
    public IGraphics Graphics { get; }
    public IAudio Audio { get; }
    public World World { get; }
    public FrameLoop Loop { get; }

    public GameRuntime(RuntimeOptions options, IPlatform platform)
    {
        Options = options;
        Directory.CreateDirectory(options.DataDir);
        DataFolder.RestrictToUser(options.DataDir);
        Log = new Logger(options.DataDir, options.Development, options.ConsoleLog);
        Clock = new Clock();
        MainThread = new MainThreadQueue();
        Scheduler = new Scheduler(Clock);
        Random = new GameRandom(options.Seed ?? Environment.TickCount);
        Prefs = options.Unseen ? PreferenceStore.InMemory() : PreferenceStore.Open(Path.Combine(options.DataDir, PreferenceStore.FileName), Log);
        App = new AppServices(options, platform, Log, MainThread);
        Input = new InputState();
        Graphics = platform.Graphics;
        Audio = platform.Audio;
        World = new World(this);
        UI = new UIRoot(this);
        Scenes = new SceneManager(this);
        Loop = new FrameLoop(this);
    }

    /// <summary>Makes this runtime the current one for the calling flow and everything it starts.</summary>
    public GameRuntime MakeCurrent()
    {
        current.Value = this;
        return this;
    }

    /// <summary>Makes this runtime the one of the whole process (the game executable).</summary>
    public GameRuntime MakeProcessRuntime()
    {
        processRuntime = this;
        current.Value = this;
        return this;
    }

    public T GetSlot<T>(RuntimeSlot<T> slot, Func<T> create)
    {
        if (slots.TryGetValue(slot, out var v)) return (T)v!;
        var made = create();
        slots[slot] = made;
        return made;
    }

    public void SetSlot<T>(RuntimeSlot<T> slot, T value) => slots[slot] = value;

    public void Dispose()
    {
        // The runtime ending is the game quitting: components hear it before they are torn down.
        World.BroadcastQuit();
        Scenes.UnloadAll();
        // Stryker disable once Statement : the store's Dispose below flushes a pending change as well
        Prefs.Save();
        // Stryker disable once Statement : the Save just above left nothing for its flush to write
        Prefs.Dispose();
        Log.Dispose();
        if (ReferenceEquals(processRuntime, this)) processRuntime = null;
        if (ReferenceEquals(current.Value, this)) current.Value = null;
    }
}

/// <summary>
/// A process-wide value (an instance accessor, a flag) that lives in the current runtime,
/// so that every runtime starts with a fresh one. The one mechanism for static state.
/// </summary>
public sealed class RuntimeSlot<T>
{
    readonly Func<T> initial;

    public RuntimeSlot(Func<T> initial) => this.initial = initial;

    public T Value
    {
        get => GameRuntime.Current.GetSlot(this, initial);
        set => GameRuntime.Current.SetSlot(this, value);
    }
}
