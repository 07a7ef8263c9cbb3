using AutoFare.Engine.Core;
using AutoFare.Engine.Scenes;
using AutoFare.Platform.Vehicles;

namespace AutoFare.Game.Settings;

/// <summary>Kept across scenes: puts the camera distance setting on the level's chase camera, live.</summary>
public sealed class SettingsApplier : Component
{
    static readonly RuntimeSlot<SettingsApplier?> current = new(() => null);

    public static SettingsApplier? Instance { get => current.Value; private set => current.Value = value; }

    Scene? scene;
    ChaseCamera? camera;
    float baseDistance;
    float retryAt;

    public static SettingsApplier Ensure() => KeptServices.Kept(Instance, made => Instance = made);

    // Stored bindings take effect at start; later changes apply themselves as they are made.
    protected override void Awake() => KeyBindings.ApplySteering(Runtime.Input);

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override void Update()
    {
        var active = Runtime.Scenes.ActiveScene;
        if (!ReferenceEquals(active, scene))
        {
            scene = active;
            camera = null;
            retryAt = 0f;
        }
        if (camera is null && Time.UnscaledNow >= retryAt)
        {
            // The camera's own distance is the level's tuning; the setting is a factor on it.
            camera = FindObjectOfType<ChaseCamera>();
            baseDistance = camera?.Distance ?? 0f;
            retryAt = Time.UnscaledNow + 1f;
        }
        if (camera is { IsDestroyed: false }) camera.Distance = baseDistance * DisplaySettings.CameraDistance;
    }
}

/// <summary>The kept objects of sound and settings; scenes (and the start-up) make sure they exist.</summary>
public static class KeptServices
{
    public static void Ensure()
    {
        Sound.GameSounds.Ensure();
        SettingsApplier.Ensure();
        Flow.PlayerNotice.Ensure();
    }

    /// <summary>The live kept instance, or a new one on its own root object kept across scene loads.</summary>
    public static T Kept<T>(T? current, Action<T> register) where T : Component, new()
    {
        if (current is { IsDestroyed: false }) return current;
        var go = new GameObject(typeof(T).Name);
        var made = go.AddComponent<T>();
        register(made);
        Component.DontDestroyOnLoad(go);
        return made;
    }
}
