using AutoFare.Engine.Core;
using AutoFare.Engine.Scenes;

namespace AutoFare.Engine.Tests;

/// <summary>The shared test host with a trace the recorders of a test write into.</summary>
public sealed class TraceHost(bool development = false, string? dataDir = null) : TestHost(development: development, dataDir: dataDir)
{
    public List<string> Trace { get; } = new();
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
