using AutoFare.Engine.App;
using AutoFare.Engine.Core;
using AutoFare.Engine.Hosting;
using AutoFare.Engine.Scenes;
using AutoFare.Engine.UI;
using AutoFare.Scenes;

namespace AutoFare.Tests;

/// <summary>The real scenes in a headless host on a fresh data folder.</summary>
public sealed class GameHarness : IDisposable
{
    public GameHarness(Action<GameRuntime>? beforeScenes = null)
    {
        DataDir = TempDir.Make();
        Host = new HeadlessHost(new RuntimeOptions { DataDir = DataDir, Seed = 1, ConsoleLog = false });
        // A player who has answered the ads question and seen the earn panel: the menu opens clear.
        Rt.Prefs.SetInt("UserConsent", 1);
        Rewards.PlayfabGameController.EarnSatBool = true;
        beforeScenes?.Invoke(Rt);
        SceneRegistry.RegisterAll(Rt.Scenes);
    }

    public string DataDir { get; }
    public HeadlessHost Host { get; }
    public GameRuntime Rt => Host.Runtime;
    public HeadlessPlatform Platform => Host.Platform;
    public string? Scene => Rt.Scenes.ActiveScene?.Name;
    public double Now => Rt.Clock.Time;

    /// <summary>Opens a scene and runs one frame so its widgets are laid out.</summary>
    public GameHarness Open(string scene)
    {
        Rt.Scenes.LoadNow(scene);
        Host.Frame();
        return this;
    }

    public GameObject Object(string path) => GameObject.Find(path) ?? throw new Xunit.Sdk.XunitException($"No active object '{path}' in {Scene}.");

    public T Get<T>(string path) where T : class =>
        Object(path).GetComponent<T>() ?? throw new Xunit.Sdk.XunitException($"'{path}' has no {typeof(T).Name}.");

    /// <summary>Clicks as a player does: a press and a release at the widget's centre on two frames.</summary>
    public void Tap(string path)
    {
        var e = Get<UIElement>(path);
        Rt.Input.SetPointer(Rt.UI.ScreenCenterOf(e));
        Rt.Input.SetMouseButton(Engine.Input.MouseButton.Left, true);
        Host.Frame();
        Rt.Input.SetMouseButton(Engine.Input.MouseButton.Left, false);
        Host.Frame();
    }

    /// <summary>Taps the widget; scaled seconds from the click until the next scene load (0: in the click's frame; -1: none in the limit).</summary>
    public double TapAndTimeLeave(string path, float maxSeconds = 10f)
    {
        var before = Rt.Scenes.LoadsCompleted;
        Tap(path);
        var start = Now;
        return Host.RunUntil(() => Rt.Scenes.LoadsCompleted != before, maxSeconds) ? Now - start : -1;
    }

    public void Dispose()
    {
        Host.Dispose();
        TempDir.Delete(DataDir);
    }
}

public static class TempDir
{
    public static string Make()
    {
        var d = Path.Combine(Path.GetTempPath(), "autofare-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    public static void Delete(string d)
    {
        try { Directory.Delete(d, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
