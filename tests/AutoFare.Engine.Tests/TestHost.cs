using AutoFare.Engine.Core;
using AutoFare.Engine.Hosting;
using AutoFare.Engine.Scenes;

namespace AutoFare.Engine.Tests;

/// <summary>A headless host on a throwaway data folder that is removed afterwards.</summary>
public sealed class TestHost : IDisposable
{
    public TestHost(bool development = false, string? dataDir = null)
    {
        DataDir = dataDir ?? NewDataDir();
        Host = new HeadlessHost(new RuntimeOptions { DataDir = DataDir, Seed = 1, ConsoleLog = false, Development = development });
    }

    public static string NewDataDir() => Path.Combine(Path.GetTempPath(), "autofare-engine-tests", Guid.NewGuid().ToString("N"));

    public string DataDir { get; }
    public HeadlessHost Host { get; }
    public GameRuntime Rt => Host.Runtime;
    public List<string> Trace { get; } = new();

    /// <summary>Registers a scene and loads it at once.</summary>
    public Scene Load(string name, Action<Scene> build)
    {
        Rt.Scenes.Register(name, build);
        return Rt.Scenes.LoadNow(name);
    }

    public void Frame() => Host.Frame();
    public void Frames(int n) => Host.Frames(n);

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(DataDir, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>Writes every lifecycle step it sees into a shared trace, prefixed with its label.</summary>
public class Recorder : Component
{
    public string Label { get; set; } = "?";
    public List<string>? Trace { get; set; }

    protected void Note(string step) => Trace?.Add($"{Label}.{step}");

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void Update() => Note("Update");
    protected internal override void FixedUpdate() => Note("FixedUpdate");
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
}
