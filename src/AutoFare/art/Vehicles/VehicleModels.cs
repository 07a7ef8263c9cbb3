using System.Numerics;
using AutoFare.Art.Meshes;
using AutoFare.Engine.Graphics;
using AutoFare.Engine.Scenes;

namespace AutoFare.Art.Vehicles;

/// <summary>Name and handling figures of a vehicle, for the garage display; each figure 0..1.</summary>
public sealed record VehicleModelInfo(string EntryName, string DisplayName, float TopSpeed, float Acceleration, float Grip, float Handling);

/// <summary>
/// The player's five vehicles in garage and spawner order. Each is about 1.4 m wide, 2.8 m long and 1.8 m tall,
/// origin on the ground at the centre, +z forward.
/// </summary>
public static class VehicleModels
{
    public const float WheelRadius = AutoBodies.WheelRadius;

    public static IReadOnlyList<VehicleModelInfo> All { get; } =
    [
        new("AutoMobile0", "Classic Auto", 0.50f, 0.50f, 0.60f, 0.60f),
        new("AutoMobile1", "Cargo Auto", 0.40f, 0.35f, 0.75f, 0.45f),
        new("AutoMobile2", "E-Auto", 0.65f, 0.85f, 0.60f, 0.70f),
        new("AutoMobile3", "Sport Auto", 0.95f, 0.80f, 0.75f, 0.85f),
        new("AutoMobile4", "Royal Auto", 0.75f, 0.60f, 0.85f, 0.75f),
    ];

    /// <summary>Axle centres, in the vehicle's own frame: the front wheel, then rear left and rear right.</summary>
    public static readonly Vector3 FrontWheel = new(0f, WheelRadius, 1.02f);
    public static readonly Vector3 RearWheelLeft = new(-0.62f, WheelRadius, -0.85f);
    public static readonly Vector3 RearWheelRight = new(0.62f, WheelRadius, -0.85f);

    public static Mesh Body(int index) => ArtCache.Get("vehicle:" + Check(index), () => AutoBodies.Body(index));

    /// <summary>One wheel, axle along x through the origin.</summary>
    public static Mesh Wheel(int index) => ArtCache.Get("wheel:" + Check(index), () => AutoBodies.Wheel(index));

    /// <summary>
    /// The model as objects: a root named after the entry with a "Body" child and the wheels "WheelFront",
    /// "WheelRearL", "WheelRearR" at their axles (spin about local x, steer the front about local y).
    /// </summary>
    public static GameObject Build(int index, Transform? parent = null)
    {
        Check(index);
        var root = new GameObject(All[index].EntryName, parent);
        MeshView.Attach(new GameObject("Body", root.Transform), Body(index));
        var wheel = Wheel(index);
        AddWheel(root, "WheelFront", FrontWheel, wheel);
        AddWheel(root, "WheelRearL", RearWheelLeft, wheel);
        AddWheel(root, "WheelRearR", RearWheelRight, wheel);
        return root;
    }

    static void AddWheel(GameObject root, string name, Vector3 at, Mesh mesh)
    {
        var go = new GameObject(name, root.Transform);
        go.Transform.LocalPosition = at;
        MeshView.Attach(go, mesh);
    }

    static int Check(int index) =>
        index >= 0 && index < All.Count ? index : throw new ArgumentOutOfRangeException(nameof(index), index, $"There are {All.Count} vehicles.");
}
