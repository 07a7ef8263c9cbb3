using AutoFare.Engine.Core;
using AutoFare.Engine.Scenes;
using AutoFare.Game.Flow;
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

    public static SettingsApplier Ensure() => KeptObject.Ensure(Instance, made => Instance = made);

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
