using AutoFare.Engine.App;
using AutoFare.Engine.Audio;
using AutoFare.Engine.Core;
using AutoFare.Engine.Hosting;
using AutoFare.Engine.Scenes;
using AutoFare.Engine.UI;
using AutoFare.Scenes;

namespace AutoFare.Garage.Tests;

/// <summary>The game's real scenes in a headless host on a fresh data folder: a fresh install.</summary>
public sealed class Harness : IDisposable
{
    readonly string dataDir;

    public Harness(Action<GameRuntime>? beforeScenes = null)
    {
        dataDir = Path.Combine(Path.GetTempPath(), "autofare-garage-tests", Guid.NewGuid().ToString("N"));
        Host = new HeadlessHost(new RuntimeOptions { DataDir = dataDir, Seed = 1, ConsoleLog = false });
        Rt.MakeCurrent();
        beforeScenes?.Invoke(Rt);
        SceneRegistry.RegisterAll(Rt.Scenes);
    }

    public HeadlessHost Host { get; }
    public GameRuntime Rt => Host.Runtime;
    public NullAudio Audio => (NullAudio)Rt.Audio;
    public string? Scene => Rt.Scenes.ActiveScene?.Name;
    public int Int(string key) => Rt.Prefs.GetInt(key, 0);

    /// <summary>Registers a screen of the game with one of our panels attached to its canvas, as the lead attaches it.</summary>
    public Harness WithPanel(string name, Action<Scene> screen, string canvas, Action<Transform> attach)
    {
        Rt.Scenes.Register(name, s =>
        {
            screen(s);
            attach(GameObject.Find(canvas)!.Transform);
        });
        return this;
    }

    /// <summary>Opens a scene and runs one frame so it has started and laid out.</summary>
    public Harness Open(string scene)
    {
        Rt.Scenes.LoadNow(scene);
        Host.Frame();
        return this;
    }

    public GameObject Object(string path) =>
        GameObject.Find(path) ?? throw new Xunit.Sdk.XunitException($"No active object '{path}' in {Scene}.");

    public T Get<T>(string path) where T : class =>
        Object(path).GetComponent<T>() ?? throw new Xunit.Sdk.XunitException($"'{path}' has no {typeof(T).Name}.");

    public string TextOf(string path) => Get<Text>(path).Content;

    public T Find<T>() where T : class =>
        Component.FindObjectOfType<T>() ?? throw new Xunit.Sdk.XunitException($"No {typeof(T).Name} in {Scene}.");

    /// <summary>A press and release at the widget's centre, as a player clicks.</summary>
    public void Tap(string path) => Tap(Get<UIElement>(path));

    public void Tap(UIElement e)
    {
        Rt.Input.SetPointer(Rt.UI.ScreenCenterOf(e));
        Rt.Input.SetMouseButton(Engine.Input.MouseButton.Left, true);
        Host.Frame();
        Rt.Input.SetMouseButton(Engine.Input.MouseButton.Left, false);
        Host.Frame();
    }

    /// <summary>
    /// What a player does on a first start before the menu is theirs: answers the ads question and
    /// closes the rewards welcome.
    /// </summary>
    public void FirstStartDialogs()
    {
        Tap("Consent/ConsentDialog/Panel/Deny");
        if (Component.FindObjectOfType<Rewards.PlayfabGameController>()?.EarnSatPanel is { ActiveInHierarchy: true } welcome)
            Tap(welcome.Transform.Find("Card/Go")!.GameObject.GetComponent<UIElement>()!);
    }

    /// <summary>Runs until the named scene is the active one; fails the test if it never comes.</summary>
    public void WaitFor(string scene, float maxSeconds = 10f)
    {
        if (!Host.RunUntil(() => Scene == scene, maxSeconds))
            throw new Xunit.Sdk.XunitException($"Still in {Scene} after {maxSeconds} s, waiting for {scene}.");
        Host.Frame();
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(dataDir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
