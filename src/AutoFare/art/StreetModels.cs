using System.Numerics;
using AutoFare.Engine.Core;
using AutoFare.Engine.Graphics;

namespace AutoFare.Art;

/// <summary>The low-poly street behind the menus: one mesh for the block, one for the three-wheeler.</summary>
public sealed class StreetModels
{
    static readonly RuntimeSlot<StreetModels?> cache = new(() => null);

    StreetModels(Mesh street, Mesh auto)
    {
        Street = street;
        Auto = auto;
    }

    /// <summary>x of the lane the menu's three-wheeler drives up.</summary>
    public const float DrivingLane = 1.8f;

    public Mesh Street { get; }
    public Mesh Auto { get; }

    /// <summary>Built once per runtime; the window host keeps the uploaded meshes across menu visits.</summary>
    public static StreetModels Shared => cache.Value ??= new StreetModels(BuildStreet(), BuildAuto());

    static readonly Color[] facades =
    {
        Color.Hex(0xF4A261), Color.Hex(0xE76F51), Color.Hex(0x2A9D8F), Color.Hex(0xE9C46A),
        Color.Hex(0x8AB17D), Color.Hex(0xB5838D), Color.Hex(0x6D97C9), Color.Hex(0xF6BD60),
    };

    static Mesh BuildStreet()
    {
        var b = new MeshBuilder();
        const float length = 120f;
        for (var z = -length / 2f + 2f; z < length / 2f; z += 6f)
            b.Box(new Vector3(0, 0.01f, z), new Vector3(0.35f, 0.02f, 2.8f), Color.Hex(0xF5F1E3));
        for (var side = -1; side <= 1; side += 2)
        {
            b.Box(new Vector3(side * 7f, 0.1f, 0), new Vector3(4f, 0.4f, length), Color.Hex(0xC9C3B6));
            b.Box(new Vector3(side * 5.1f, 0.12f, 0), new Vector3(0.25f, 0.45f, length), Color.Hex(0xF2D349));
            var rng = new GameRandom(side > 0 ? 7 : 11);
            for (var z = -length / 2f + 5f; z < length / 2f - 4f;)
            {
                var w = rng.Range(6f, 10f);
                var h = rng.Range(5f, 16f);
                var d = rng.Range(7f, 11f);
                var x = side * (9.5f + d / 2f);
                var color = facades[rng.Range(0, facades.Length)];
                b.Box(new Vector3(x, h / 2f, z + w / 2f), new Vector3(d, h, w), color);
                b.Box(new Vector3(x, h + 0.25f, z + w / 2f), new Vector3(d + 0.4f, 0.5f, w + 0.4f), color.Scale(0.75f));
                // Rows of windows on the face towards the street.
                for (var wy = 2f; wy < h - 1f; wy += 2.6f)
                    for (var wz = z + 1.2f; wz < z + w - 1f; wz += 2f)
                        b.Box(new Vector3(x - side * (d / 2f + 0.02f), wy, wz + 0.5f), new Vector3(0.06f, 1.3f, 1f), Color.Hex(0xBFE3F5));
                // An awning over the shop at street level.
                b.Box(new Vector3(x - side * (d / 2f + 0.8f), 2.6f, z + w / 2f), new Vector3(1.6f, 0.15f, w * 0.7f), Color.Hex(0xD62828));
                z += w + rng.Range(0.5f, 2f);
            }
            for (var z = -length / 2f + 8f; z < length / 2f; z += 14f)
            {
                var lamp = new Vector3(side * 5.6f, 0.3f, z);
                b.Cylinder(lamp, 0.1f, 5f, Color.Hex(0x3D405B), 8);
                b.Box(lamp + new Vector3(-side * 0.6f, 5f, 0), new Vector3(1.4f, 0.15f, 0.3f), Color.Hex(0x3D405B));
                b.Box(lamp + new Vector3(-side * 1.2f, 4.85f, 0), new Vector3(0.5f, 0.2f, 0.4f), Color.Hex(0xFFF3B0));
                var tree = new Vector3(side * 8.2f, 0.3f, z + 7f);
                b.Cylinder(tree, 0.22f, 2.2f, Color.Hex(0x7F5539), 8);
                b.Cylinder(tree + new Vector3(0, 2f, 0), 1.3f, 1.4f, Color.Hex(0x40916C), 10);
                b.Cylinder(tree + new Vector3(0, 3.3f, 0), 0.85f, 1.1f, Color.Hex(0x52B788), 10);
            }
        }
        // A couple of parked cars for scale.
        Car(b, new Vector3(4.0f, 0, -14f), Color.Hex(0x457B9D));
        Car(b, new Vector3(-4.0f, 0, 18f), Color.Hex(0xE63946));
        // The road and the grass last: most of their pixels lie under the houses, kerbs and cars, and drawn
        // after them the depth test drops those before they are shaded (nothing rests at their depth).
        b.Box(new Vector3(0, -0.1f, 0), new Vector3(10f, 0.2f, length), Color.Hex(0x4A4E5A));
        b.Box(new Vector3(0, -0.3f, 0), new Vector3(400f, 0.2f, 400f), Color.Hex(0x7FB069));
        return b.Build("menu-street");
    }

    static void Car(MeshBuilder b, Vector3 at, Color color)
    {
        b.Box(at + new Vector3(0, 0.75f, 0), new Vector3(1.9f, 0.8f, 4.2f), color);
        b.Box(at + new Vector3(0, 1.45f, -0.2f), new Vector3(1.7f, 0.65f, 2.2f), Color.Hex(0xA8DADC));
        for (var i = 0; i < 4; i++)
            b.Wheel(at + new Vector3(i < 2 ? -1f : 0.8f, 0.38f, i % 2 == 0 ? -1.35f : 1.35f), 0.38f, 0.2f, Color.Hex(0x1B1F3B), 10);
    }

    /// <summary>The three-wheeler: green-and-yellow shell, black canopy, one front wheel and two behind.</summary>
    static Mesh BuildAuto()
    {
        var b = new MeshBuilder();
        var green = UiTheme.AutoGreen;
        var yellow = UiTheme.AutoYellow;
        var ink = UiTheme.Ink;
        b.Box(new Vector3(0, 0.65f, -0.2f), new Vector3(1.4f, 0.55f, 2.2f), green);
        b.Box(new Vector3(0, 1.05f, -0.55f), new Vector3(1.35f, 0.35f, 1.4f), yellow);
        b.Box(new Vector3(0, 1.0f, 1.0f), new Vector3(1.1f, 0.9f, 0.5f), yellow);
        b.Box(new Vector3(0, 1.55f, 1.05f), new Vector3(1.0f, 0.45f, 0.12f), Color.Hex(0xB4E1FF));
        b.Box(new Vector3(0, 2.0f, -0.05f), new Vector3(1.5f, 0.12f, 2.5f), ink);
        b.Box(new Vector3(0.66f, 1.5f, -1.2f), new Vector3(0.08f, 1.0f, 0.08f), ink);
        b.Box(new Vector3(-0.66f, 1.5f, -1.2f), new Vector3(0.08f, 1.0f, 0.08f), ink);
        b.Box(new Vector3(0.5f, 1.5f, 1.15f), new Vector3(0.08f, 1.0f, 0.08f), ink);
        b.Box(new Vector3(-0.5f, 1.5f, 1.15f), new Vector3(0.08f, 1.0f, 0.08f), ink);
        b.Box(new Vector3(0, 0.95f, -0.4f), new Vector3(1.1f, 0.25f, 0.6f), Color.Hex(0xA4262C));
        b.Box(new Vector3(0, 0.9f, 1.3f), new Vector3(0.3f, 0.22f, 0.1f), Color.Hex(0xFFF6C2));
        b.Wheel(new Vector3(-0.78f, 0.32f, -0.9f), 0.32f, 0.18f, ink, 10);
        b.Wheel(new Vector3(0.6f, 0.32f, -0.9f), 0.32f, 0.18f, ink, 10);
        b.Wheel(new Vector3(-0.09f, 0.32f, 1.1f), 0.32f, 0.18f, ink, 10);
        return b.Build("menu-auto");
    }
}
