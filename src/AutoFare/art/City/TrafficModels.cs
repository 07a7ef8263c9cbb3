using System.Numerics;
using AutoFare.Art.Meshes;
using AutoFare.Engine.Graphics;

namespace AutoFare.Art.City;

/// <summary>Traffic vehicles, origin on the ground at the centre, +z forward, wheels included.</summary>
static class TrafficModels
{
    public const int Count = 5;
    static readonly Color Tyre = Color.Hex(0x1E1E1E);
    static readonly Color Hub = Color.Hex(0xB8BCC2);
    static readonly Color Window = Color.Hex(0x2C3E50);
    static readonly Color Light = Color.Hex(0xFFF3C4);
    static readonly Color Tail = Color.Hex(0xC0392B);

    public static int Wrap(int v) => ((v % Count) + Count) % Count;

    public static Mesh Build(int variant)
    {
        var b = new ModelBuilder();
        switch (variant)
        {
            case 0: Car(b, Color.Hex(0x3D7EDB), 4.0f, false); break;
            case 1: Bus(b); break;
            case 2: Lorry(b); break;
            case 3: Car(b, Color.Hex(0x1C1C1C), 4.3f, true); break;
            default: Van(b); break;
        }
        return b.BuildOne("Traffic" + variant);
    }

    public static void Wheel(ModelBuilder b, Vector3 centre, float radius, float width)
    {
        using (b.Push(Matrix4x4.CreateRotationZ(MathF.PI / 2f) * Matrix4x4.CreateTranslation(centre)))
        {
            b.Frustum(new Vector3(0, -width / 2f, 0), radius, radius, width, Tyre, 10, true, true);
            b.Disc(new Vector3(0, width / 2f + 0.005f, 0), radius * 0.55f, Hub, 8, true);
            b.Disc(new Vector3(0, -width / 2f - 0.005f, 0), radius * 0.55f, Hub, 8, false);
        }
    }

    static void Lights(ModelBuilder b, float hw, float front, float back, float y)
    {
        foreach (var s in new[] { -1f, 1f })
        {
            b.Box(new Vector3(s * (hw - 0.25f), y, front), new Vector3(0.35f, 0.18f, 0.06f), Light);
            b.Box(new Vector3(s * (hw - 0.25f), y, back), new Vector3(0.35f, 0.18f, 0.06f), Tail);
        }
    }

    /// <summary>A hatchback, or a taxi with a yellow top and a roof sign.</summary>
    static void Car(ModelBuilder b, Color body, float length, bool taxi)
    {
        float hl = length / 2f, w = 1.7f;
        var top = taxi ? Color.Hex(0xF4C430) : body.Scale(1.1f);
        b.Prism([new(-hl, 0.3f), new(hl, 0.3f), new(hl, 0.75f), new(hl - 0.4f, 0.95f), new(-hl, 0.95f)], w, body);
        // Cabin with glass all round.
        b.Prism([new(-hl + 0.25f, 0.95f), new(hl - 1.15f, 0.95f), new(hl - 1.85f, 1.45f), new(-hl + 0.45f, 1.45f)], w - 0.14f, Window);
        b.Box(new Vector3(0, 1.47f, -hl + 0.35f + (length - 2.3f) / 2f - 0.2f), new Vector3(w - 0.2f, 0.06f, length - 2.3f), top);
        if (taxi) b.Box(new Vector3(0, 1.62f, -0.2f), new Vector3(0.7f, 0.22f, 0.3f), Color.Hex(0xF4C430));
        b.Box(new Vector3(0, 0.4f, hl + 0.02f), new Vector3(w - 0.1f, 0.16f, 0.1f), Color.Hex(0x555555));
        b.Box(new Vector3(0, 0.4f, -hl - 0.02f), new Vector3(w - 0.1f, 0.16f, 0.1f), Color.Hex(0x555555));
        Lights(b, w / 2f, hl + 0.02f, -hl - 0.02f, 0.68f);
        foreach (var s in new[] { -1f, 1f })
        {
            Wheel(b, new Vector3(s * (w / 2f - 0.1f), 0.32f, hl - 0.8f), 0.32f, 0.22f);
            Wheel(b, new Vector3(s * (w / 2f - 0.1f), 0.32f, -hl + 0.75f), 0.32f, 0.22f);
        }
    }

    /// <summary>A green-and-cream city bus with a band of windows.</summary>
    static void Bus(ModelBuilder b)
    {
        const float hl = 5f, w = 2.5f;
        var green = Color.Hex(0x2E8B57);
        var cream = Color.Hex(0xF1E3C6);
        b.Box(new Vector3(0, 1.05f, 0), new Vector3(w, 1.5f, 2 * hl), green);
        b.Box(new Vector3(0, 2.35f, 0), new Vector3(w, 1.1f, 2 * hl), cream, Color.Hex(0xD9D4C7));
        b.Box(new Vector3(0, 2.35f, 0), new Vector3(w + 0.04f, 0.75f, 2 * hl - 1.2f), Window);
        b.Box(new Vector3(0, 2.2f, hl + 0.01f), new Vector3(w - 0.3f, 1.1f, 0.04f), Window);
        b.Box(new Vector3(0, 2.95f, hl - 0.3f), new Vector3(1.4f, 0.3f, 0.1f), Color.Hex(0x111111));
        Lights(b, w / 2f, hl + 0.02f, -hl - 0.02f, 0.75f);
        foreach (var s in new[] { -1f, 1f })
        {
            Wheel(b, new Vector3(s * (w / 2f - 0.2f), 0.5f, hl - 1.6f), 0.5f, 0.32f);
            Wheel(b, new Vector3(s * (w / 2f - 0.2f), 0.5f, -hl + 1.8f), 0.5f, 0.32f);
        }
    }

    /// <summary>A painted lorry: orange cab, tall decorated cargo box.</summary>
    static void Lorry(ModelBuilder b)
    {
        const float w = 2.3f;
        var cab = Color.Hex(0xF08A24);
        b.Box(new Vector3(0, 0.55f, 0), new Vector3(w - 0.3f, 0.4f, 6.6f), Color.Hex(0x333333));
        b.Prism([new(1.9f, 0.6f), new(3.3f, 0.6f), new(3.3f, 2.0f), new(3.0f, 2.7f), new(1.9f, 2.7f)], w, cab);
        b.Box(new Vector3(0, 2.15f, 3.0f), new Vector3(w - 0.2f, 0.6f, 0.66f), Window);
        b.Box(new Vector3(0, 1.9f, -1.2f), new Vector3(w, 2.6f, 4.8f), Color.Hex(0xC0392B), Color.Hex(0x8E2A20));
        // Painted bands on the cargo box.
        b.Box(new Vector3(0, 2.8f, -1.2f), new Vector3(w + 0.04f, 0.25f, 4.6f), Color.Hex(0xF4D35E));
        b.Box(new Vector3(0, 1.2f, -1.2f), new Vector3(w + 0.04f, 0.2f, 4.6f), Color.Hex(0x2EC4B6));
        Lights(b, w / 2f, 3.32f, -3.62f, 0.95f);
        foreach (var s in new[] { -1f, 1f })
        {
            Wheel(b, new Vector3(s * (w / 2f - 0.2f), 0.48f, 2.5f), 0.48f, 0.3f);
            Wheel(b, new Vector3(s * (w / 2f - 0.2f), 0.48f, -2.2f), 0.48f, 0.3f);
        }
    }

    /// <summary>A white delivery van with a stripe.</summary>
    static void Van(ModelBuilder b)
    {
        const float w = 1.9f, hl = 2.4f;
        var white = Color.Hex(0xF2F2F2);
        b.Prism([new(-hl, 0.3f), new(hl, 0.3f), new(hl, 1.0f), new(hl - 0.7f, 2.0f), new(-hl, 2.1f)], w, white);
        b.Prism([new(hl - 0.05f, 1.05f), new(hl - 0.72f, 1.95f), new(hl - 1.0f, 1.95f), new(hl - 0.3f, 1.05f)], w + 0.02f, Window);
        b.Box(new Vector3(0, 1.0f, -0.3f), new Vector3(w + 0.04f, 0.25f, 3.6f), Color.Hex(0x1D9BF0));
        Lights(b, w / 2f, hl + 0.02f, -hl - 0.02f, 0.75f);
        foreach (var s in new[] { -1f, 1f })
        {
            Wheel(b, new Vector3(s * (w / 2f - 0.12f), 0.34f, hl - 0.7f), 0.34f, 0.24f);
            Wheel(b, new Vector3(s * (w / 2f - 0.12f), 0.34f, -hl + 0.7f), 0.34f, 0.24f);
        }
    }
}
