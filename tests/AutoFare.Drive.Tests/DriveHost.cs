using AutoFare.Engine.Core;
using AutoFare.Engine.Hosting;
using AutoFare.Engine.Scenes;

namespace AutoFare.Drive.Tests;

/// <summary>A headless host on a throwaway data folder that is removed afterwards.</summary>
public sealed class DriveHost : IDisposable
{
    public DriveHost(int seed = 1)
    {
        DataDir = Path.Combine(Path.GetTempPath(), "autofare-drive-tests", Guid.NewGuid().ToString("N"));
        Host = new HeadlessHost(new RuntimeOptions { DataDir = DataDir, Seed = seed, ConsoleLog = false });
    }

    public string DataDir { get; }
    public HeadlessHost Host { get; }
    public GameRuntime Rt => Host.Runtime;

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
