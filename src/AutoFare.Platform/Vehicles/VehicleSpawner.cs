using System.Numerics;
using AutoFare.Engine.Physics;
using AutoFare.Engine.Scenes;

namespace AutoFare.Platform.Vehicles;

/// <summary>One entry of the spawner's list: a name, a tuning and the model built under the vehicle's root.</summary>
public sealed record VehicleTemplate(string Name, VehicleHandling Handling, Action<Transform>? BuildModel = null);

/// <summary>
/// Spawns the selected vehicle. The list is in the garage's order; the index comes from the store
/// key <see cref="SelectionKey"/>, whatever number the caller asks for. An index outside the list is
/// logged and the first template spawns instead.
/// </summary>
public sealed class VehicleSpawner : Component
{
    public const string UndersideTag = "Underside";
    public const string VehicleTag = "Player";

    public List<VehicleTemplate> Templates { get; } = new();
    public Vector3 SpawnPoint { get; set; }
    public float SpawnYawDegrees { get; set; }
    public ChaseCamera? Camera { get; set; }
    public string SelectionKey { get; set; } = "Auto";

    public GameObject? Spawned { get; private set; }
    public int SpawnedIndex { get; private set; } = -1;

    /// <summary>Raised after a vehicle is built, before its components wake (add the game's own to it here).</summary>
    public event Action<GameObject>? VehicleSpawned;

    /// <summary>Builds the selected vehicle at the spawn point; the number asked for is not used.</summary>
    public GameObject? Spawn(int requested = 0)
    {
        _ = requested;
        if (Templates.Count == 0)
        {
            Runtime.Log.Error("vehicles", "The vehicle spawner has no templates; nothing to spawn.");
            return null;
        }
        var index = Runtime.Prefs.GetInt(SelectionKey, 0);
        if (index < 0 || index >= Templates.Count)
        {
            Runtime.Log.Error("vehicles", $"Vehicle index {index} is outside the list of {Templates.Count} templates; spawning the first.");
            index = 0;
        }
        using (Runtime.World.Deferred())
        {
            Spawned = Build(Templates[index]);
            SpawnedIndex = index;
            VehicleSpawned?.Invoke(Spawned);
        }
        Camera?.Follow(Spawned.Transform);
        return Spawned;
    }

    GameObject Build(VehicleTemplate t)
    {
        var h = t.Handling;
        var root = new GameObject(t.Name) { Tag = VehicleTag };
        root.Transform.Position = SpawnPoint;
        root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, SpawnYawDegrees * MathF.PI / 180f);
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = h.Mass;
        rb.AngularDrag = 0f;
        rb.IsBullet = true;
        var body = root.AddComponent<BoxCollider>();
        body.Size = h.BodySize;
        body.Center = new Vector3(0f, h.BodySize.Y / 2f, 0f);
        body.Friction = 0.05f;
        // Cut corners let the vehicle glance off posts and building corners.
        body.Chamfer = MathF.Min(h.BodySize.X, h.BodySize.Z) * 0.22f;
        body.Restitution = 0.15f;
        var under = new GameObject(UndersideTag, root.Transform) { Tag = UndersideTag };
        var underBox = under.AddComponent<BoxCollider>();
        underBox.Size = new Vector3(h.BodySize.X * 0.7f, 0.2f, h.BodySize.Z * 0.7f);
        underBox.IsTrigger = true;
        var controller = root.AddComponent<VehicleController>();
        controller.Handling = h;
        t.BuildModel?.Invoke(root.Transform);
        root.AddComponent<VehicleVisuals>();
        return root;
    }
}
