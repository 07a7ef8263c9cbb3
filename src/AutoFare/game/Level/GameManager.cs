using AutoFare.Ads;
using AutoFare.Engine.Core;
using AutoFare.Engine.Scenes;
using AutoFare.Game.Flow;
using AutoFare.Game.Ride;

namespace AutoFare.Game.Level;

/// <summary>
/// The level session: picks the pickup stop and later the drop stop with re-seeded draws, and owns
/// pause, continue, restart and the way back to the menu.
/// </summary>
public sealed class GameManager : Component
{
    public const int StopGroups = 5;

    public GameObject? _Pickup_Stops;
    public GameObject? _Drop_Stops;
    public int _Station_Pickup_Flag;
    public int _Station_Drop_Flag;
    public GameObject? _Pause_Screen;
    public GameObject? Loading;
    /// <summary>The direction arrow; found in the scene when not set.</summary>
    public LookTar? Arrow;

    public bool IsPaused { get; private set; }
    public bool DropChosen { get; private set; }

    protected override void Awake()
    {
        Prefs.SetInt(PrefKeys.PauseMenu, 0);
        CheckGroups(_Pickup_Stops, "_Pickup_Stops");
        CheckGroups(_Drop_Stops, "_Drop_Stops");
    }

    void CheckGroups(GameObject? container, string field)
    {
        var n = container?.Transform.ChildCount ?? 0;
        if (n < StopGroups)
            Runtime.Log.Error("level", $"Scene error: {field} holds {n} stop groups; the level needs {StopGroups}.");
    }

    protected override void Start()
    {
        Prefs.SetString(PrefKeys.GameOver, "");
        _Station_Pickup_Flag = Draw();
        Activate(_Pickup_Stops, _Station_Pickup_Flag);
    }

    /// <summary>Re-seeds the shared generator from itself (15 to 254), then draws a stop index 0 to 4.</summary>
    static int Draw()
    {
        Rng.InitState(Rng.Range(15, 255));
        return Rng.Range(0, StopGroups);
    }

    static GameObject? Activate(GameObject? container, int index)
    {
        // A short container is reported at load; a missing group is skipped instead of taking the level down.
        // Stryker disable once Logical,Equality,Statement : a missing or short container is a broken scene; mutated, the skip becomes an exception the engine logs
        if (container is null || index >= container.Transform.ChildCount) return null;
        var group = container.Transform.GetChild(index).GameObject;
        group.SetActive(true);
        return group;
    }

    /// <summary>Called by the pickup stop when the vehicle parks in it.</summary>
    public void Set_Drop_Stop()
    {
        _Station_Drop_Flag = Draw();
        var group = Activate(_Drop_Stops, _Station_Drop_Flag);
        DropChosen = true;
        // Stryker disable once NullCoalescing : the scene sets Arrow, and finding it gives the same arrow
        var arrow = Arrow ?? FindObjectOfType<LookTar>();
        // Stryker disable once Logical : either is missing only in a broken scene
        if (arrow is not null && group is not null) arrow._Tar = group.Transform;
    }

    public void _Pause()
    {
        PauseCore();
        admanager.instance?.ShowGenericVideoAd();
    }

    /// <summary>The window lost the focus: the pause panel opens, with no ad.</summary>
    public void PauseWithoutAd() => PauseCore();

    void PauseCore()
    {
        RideLog.Current?.Record(RideEventKind.Pause);
        Time.TimeScale = 0f;
        Prefs.SetInt(PrefKeys.PauseMenu, 1);
        _Pause_Screen?.SetActive(true);
        IsPaused = true;
    }

    public void _Continue()
    {
        // The pause screen's ad is for the pause screen: back on the road within its second, none comes.
        admanager.instance?.CancelGenericVideoAds();
        RideLog.Current?.Record(RideEventKind.Continue);
        Time.TimeScale = 1f;
        Prefs.SetInt(PrefKeys.PauseMenu, 0);
        _Pause_Screen?.SetActive(false);
        IsPaused = false;
    }

    public void _Restart()
    {
        Time.TimeScale = 1f;
        Prefs.SetInt(PrefKeys.PauseMenu, 1);
        Loading?.SetActive(true);
        Invoke(Load_Restart, 3f);
    }

    public void _Menu()
    {
        Time.TimeScale = 1f;
        Loading?.SetActive(true);
        Invoke(Load_Menu, 3f);
    }

    public void Load_Menu() => Runtime.Scenes.LoadScene(SceneNames.Menu);
    public void Load_Restart() => Runtime.Scenes.LoadScene(SceneNames.Episode1);

    /// <summary>Escape or a gamepad's Start works the pause button and the panel's Continue.</summary>
    protected override void Update()
    {
        if (RideLog.Current is { Replaying: true } ride)
        {
            if (IsPaused ? ride.Take(RideEventKind.Continue) : ride.Take(RideEventKind.Pause)) Toggle();
            return;
        }
        var input = Runtime.Input;
        if (!input.GetKeyDown(Engine.Input.Key.Escape) && !StartPressed(input)) return;
        if (Loading is { ActiveSelf: true }) return;
        Toggle();
    }

    void Toggle()
    {
        if (IsPaused) _Continue();
        else _Pause();
    }

    bool startWasDown;

    bool StartPressed(Engine.Input.InputState input)
    {
        var down = input.GetGamepadButton(Engine.Input.GamepadButton.Start);
        var pressed = down && !startWasDown;
        startWasDown = down;
        return pressed;
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        // Leaving the window mid-level pauses it; an ad is not shown to a player who is not looking.
        if (!hasFocus && !IsPaused && Loading is not { ActiveSelf: true }) PauseWithoutAd();
    }

    protected override void OnDestroy()
    {
        // The pause must not outlive the level (a load from the pause panel already set it back).
        if (IsPaused) Time.TimeScale = 1f;
    }
}
