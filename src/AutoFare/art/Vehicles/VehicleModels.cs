using System.Numerics;
using AutoFare.Art.Meshes;
using AutoFare.Engine.Core;
using AutoFare.Engine.Graphics;
using AutoFare.Engine.Scenes;
using AutoFare.Platform.Vehicles;

namespace AutoFare.Art.Vehicles;

/// <summary>
/// Everything about one vehicle: its entry name (the garage's keys are built from it), its name, the
/// four figures the garage shows (each 0..1), its body, colours, how it drives and its price.
/// </summary>
public sealed record VehicleModelInfo(string EntryName, string DisplayName, float TopSpeed, float Acceleration, float Grip, float Handling)
{
    /// <summary>Builds the body, without wheels, about 1.4 m wide, 2.8 m long and 1.8 m tall.</summary>
    public required Action<ModelBuilder> Body { get; init; }
    public required VehicleColours Colours { get; init; }
    /// <summary>Coins; the garage writes it as the vehicle's price at its first opening, or when the price is missing.</summary>
    public required int Price { get; init; }
    /// <summary>How it drives: made from the four figures unless a vehicle is tuned by hand.</summary>
    public VehicleHandling Tuning { get; init; } = VehicleHandling.FromFigures(DisplayName, TopSpeed, Acceleration, Grip, Handling);
}

/// <summary>A vehicle's paint for the flat views (body and roof) and its wheel hubs.</summary>
public readonly record struct VehicleColours(Color Body, Color Roof, Color Hub);

/// <summary>
/// The player's vehicles in garage and spawner order, one record each. Origin on the ground at the
/// centre, +z forward. Adding a vehicle is one entry here plus its body.
/// </summary>
public static class VehicleModels
{
    public const float WheelRadius = AutoBodies.WheelRadius;

    /// <summary>The game's own five.</summary>
    public static IReadOnlyList<VehicleModelInfo> Standard { get; } =
    [
        new("AutoMobile0", "Classic Auto", 0.50f, 0.50f, 0.60f, 0.60f)
        {
            Body = AutoBodies.Classic, Price = 1000,
            Colours = new(Color.Hex(0x2E9E4F), Color.Hex(0xF7C82E), AutoBodies.Chrome),
        },
        new("AutoMobile1", "Cargo Auto", 0.40f, 0.35f, 0.75f, 0.45f)
        {
            Body = AutoBodies.Cargo, Price = 1000,
            Colours = new(Color.Hex(0x2F6DB5), Color.Hex(0xF4F4F4), Color.Hex(0x6C7075)),
        },
        new("AutoMobile2", "E-Auto", 0.65f, 0.85f, 0.60f, 0.70f)
        {
            Body = AutoBodies.Electric, Price = 1000,
            Colours = new(Color.Hex(0xF2F5F8), Color.Hex(0x1F6FEB), Color.Hex(0x5CF2FF)),
        },
        new("AutoMobile3", "Sport Auto", 0.95f, 0.80f, 0.75f, 0.85f)
        {
            Body = AutoBodies.Sport, Price = 1000,
            Colours = new(Color.Hex(0xD62828), Color.Hex(0x1A1A1E), Color.Hex(0xD62828)),
        },
        new("AutoMobile4", "Royal Auto", 0.75f, 0.60f, 0.85f, 0.75f)
        {
            Body = AutoBodies.Luxury, Price = 1000,
            Colours = new(Color.Hex(0x15151A), Color.Hex(0xD4AF37), Color.Hex(0xD4AF37)),
        },
    ];

    static readonly RuntimeSlot<IReadOnlyList<VehicleModelInfo>> current = new(() => Standard);

    /// <summary>The running game's vehicles (the standard five unless <see cref="Use"/> said otherwise).</summary>
    public static IReadOnlyList<VehicleModelInfo> All => GameRuntime.HasCurrent ? current.Value : Standard;

    /// <summary>Replaces the running game's vehicles (a test's extra vehicle); a new runtime starts with the standard ones.</summary>
    public static void Use(IReadOnlyList<VehicleModelInfo> vehicles) => current.Value = vehicles;

    /// <summary>The record of a vehicle index; an index no vehicle has is refused.</summary>
    public static VehicleModelInfo Of(int index)
    {
        var all = All;
        return index >= 0 && index < all.Count ? all[index] : throw new ArgumentOutOfRangeException(nameof(index), index, $"There are {all.Count} vehicles.");
    }

    /// <summary>Axle centres, in the vehicle's own frame: the front wheel, then rear left and rear right.</summary>
    public static readonly Vector3 FrontWheel = new(0f, WheelRadius, 1.02f);
    public static readonly Vector3 RearWheelLeft = new(-0.62f, WheelRadius, -0.85f);
    public static readonly Vector3 RearWheelRight = new(0.62f, WheelRadius, -0.85f);

    public static Mesh Body(int index)
    {
        var v = Of(index);
        return ArtCache.Get("vehicle:" + v.EntryName, () => AutoBodies.Body(v.Body, index));
    }

    /// <summary>One wheel, axle along x through the origin.</summary>
    public static Mesh Wheel(int index)
    {
        var v = Of(index);
        return ArtCache.Get("wheel:" + v.EntryName, () => AutoBodies.Wheel(v.Colours.Hub, index));
    }

    /// <summary>
    /// The model as objects: a root named after the entry with a "Body" child and the wheels "WheelFront",
    /// "WheelRearL", "WheelRearR" at their axles (spin about local x, steer the front about local y).
    /// </summary>
    public static GameObject Build(int index, Transform? parent = null)
    {
        var root = new GameObject(Of(index).EntryName, parent);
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
}
