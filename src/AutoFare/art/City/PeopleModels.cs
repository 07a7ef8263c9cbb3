using System.Numerics;
using AutoFare.Art.Meshes;
using AutoFare.Engine.Graphics;

namespace AutoFare.Art.City;

/// <summary>Low-poly townspeople: shirts and trousers, kurtas, saris; skin, hair and clothes vary by variant.</summary>
static class PeopleModels
{
    static readonly Color[] Skin = [Color.Hex(0x8D5524), Color.Hex(0xC68642), Color.Hex(0xE0AC69), Color.Hex(0x6B4226)];
    static readonly Color[] Cloth = [Color.Hex(0x3A86FF), Color.Hex(0xE63946), Color.Hex(0xFFBE0B), Color.Hex(0x2A9D8F), Color.Hex(0x8338EC), Color.Hex(0xFB5607)];
    static readonly Color[] Legs = [Color.Hex(0x2B2D42), Color.Hex(0x5C4033), Color.Hex(0xEDEDE9)];
    static readonly Color Hair = Color.Hex(0x1B1B1B);

    public const int Count = 6;

    public static int Wrap(int v) => ((v % Count) + Count) % Count;

    public static Mesh Build(int variant)
    {
        var b = new ModelBuilder();
        var skin = Skin[variant % Skin.Length];
        var cloth = Cloth[variant % Cloth.Length];
        var sari = variant % 3 == 2;
        if (sari)
        {
            // A long skirt to the ground and a scarf over one shoulder.
            b.Frustum(Vector3.Zero, 0.32f, 0.2f, 1.0f, cloth, 8, false);
            b.Frustum(new Vector3(0, 1.0f, 0), 0.2f, 0.2f, 0.42f, cloth.Scale(0.85f), 8, false);
            b.Box(new Vector3(0.12f, 1.25f, 0), new Vector3(0.12f, 0.5f, 0.36f), cloth.Scale(1.15f));
        }
        else
        {
            var legs = Legs[variant % Legs.Length];
            b.Box(new Vector3(-0.1f, 0.45f, 0), new Vector3(0.15f, 0.9f, 0.18f), legs);
            b.Box(new Vector3(0.1f, 0.45f, 0), new Vector3(0.15f, 0.9f, 0.18f), legs);
            b.Box(new Vector3(-0.1f, 0.04f, 0.05f), new Vector3(0.16f, 0.08f, 0.28f), Color.Hex(0x3B2A20));
            b.Box(new Vector3(0.1f, 0.04f, 0.05f), new Vector3(0.16f, 0.08f, 0.28f), Color.Hex(0x3B2A20));
            // Kurtas run longer than shirts.
            var length = variant % 3 == 1 ? 0.8f : 0.6f;
            b.Box(new Vector3(0, 1.45f - length / 2f, 0), new Vector3(0.42f, length, 0.24f), cloth);
        }
        // Arms with hands.
        foreach (var s in new[] { -1f, 1f })
        {
            b.Box(new Vector3(s * 0.27f, 1.16f, 0), new Vector3(0.11f, 0.56f, 0.13f), cloth.Scale(0.9f));
            b.Box(new Vector3(s * 0.27f, 0.84f, 0), new Vector3(0.09f, 0.1f, 0.1f), skin);
        }
        b.Box(new Vector3(0, 1.5f, 0), new Vector3(0.1f, 0.1f, 0.1f), skin);
        b.Sphere(new Vector3(0, 1.64f, 0), 0.13f, skin, 4, 7);
        b.Sphere(new Vector3(0, 1.69f, -0.02f), 0.135f, Hair, 3, 7, new Vector3(1f, 0.75f, 1f));
        if (variant % 4 == 3) b.Box(new Vector3(0.3f, 0.95f, 0.12f), new Vector3(0.1f, 0.35f, 0.3f), Color.Hex(0x7F5539)); // a bag
        return b.BuildOne("Passenger" + variant);
    }
}
