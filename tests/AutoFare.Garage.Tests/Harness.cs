using AutoFare.Engine.Audio;
using AutoFare.Engine.Core;
using AutoFare.Engine.Scenes;
using AutoFare.Engine.UI;
using AutoFare.Scenes;

namespace AutoFare.Garage.Tests;

/// <summary>The game's real scenes on the shared test host: a fresh install, first-start dialogs still to answer.</summary>
public sealed class Harness : TestHost
{
    public Harness(Action<GameRuntime>? beforeScenes = null)
    {
        beforeScenes?.Invoke(Rt);
        SceneRegistry.RegisterAll(Rt.Scenes);
    }

    public NullAudio Audio => (NullAudio)Rt.Audio;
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
}
