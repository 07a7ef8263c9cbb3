using System.Numerics;
using AutoFare.Art.Meshes;
using AutoFare.Engine.Graphics;

namespace AutoFare.Art.Vehicles;

/// <summary>The three-wheeler bodies (without wheels) and the wheel; each vehicle's record names its body.</summary>
static class AutoBodies
{
    public const float WheelRadius = 0.26f;
    static readonly Color Tyre = Color.Hex(0x1B1B1B);
    static readonly Color Dark = Color.Hex(0x2B2B2E);
    static readonly Color Glass = Color.Hex(0x9CC9E6);
    static readonly Color Lamp = Color.Hex(0xFFF6D5);
    static readonly Color Tail = Color.Hex(0xD7263D);
    internal static readonly Color Chrome = Color.Hex(0xDCE1E6);

    public static Mesh Body(Action<ModelBuilder> body, int index)
    {
        var b = new ModelBuilder();
        body(b);
        return b.BuildOne("Auto" + index);
    }

    public static Mesh Wheel(Color hub, int index)
    {
        var b = new ModelBuilder();
        const float w = 0.16f;
        using (b.Push(Matrix4x4.CreateRotationZ(MathF.PI / 2f)))
        {
            b.Frustum(new Vector3(0, -w / 2f, 0), WheelRadius, WheelRadius, w, Tyre, 12, true, true);
            b.Disc(new Vector3(0, w / 2f + 0.004f, 0), WheelRadius * 0.6f, hub, 6);
            b.Disc(new Vector3(0, -w / 2f - 0.004f, 0), WheelRadius * 0.6f, hub, 6, false);
        }
        // A spoke bar so the spin shows.
        b.Box(Vector3.Zero, new Vector3(w + 0.02f, WheelRadius * 1.1f, 0.05f), hub.Scale(0.75f));
        return b.BuildOne("Wheel" + index);
    }

    /// <summary>The narrow nose shared by every model: cowl, fork, headlamp, handlebar and driver's seat.</summary>
    static void Nose(ModelBuilder b, Color body, Color trim, float lampRing = 0f)
    {
        b.Box(new Vector3(0, 0.38f, -0.15f), new Vector3(1.25f, 0.12f, 2.3f), Dark);
        b.Prism([new(0.2f, 0.42f), new(1.25f, 0.42f), new(1.42f, 0.62f), new(1.3f, 1.1f), new(0.55f, 1.18f), new(0.2f, 1.0f)], 0.95f, body);
        b.Box(new Vector3(0, 0.66f, 1.2f), new Vector3(0.97f, 0.05f, 0.3f), trim);
        b.Box(new Vector3(0, 0.42f, 1.02f), new Vector3(0.09f, 0.36f, 0.09f), Dark);
        b.Sphere(new Vector3(0, 0.98f, 1.36f), 0.1f, Lamp, 3, 8);
        if (lampRing > 0f) b.Torus(new Vector3(0, 0.98f, 1.37f), 0.11f, lampRing, Chrome, 10, 4);
        b.Box(new Vector3(0, 1.3f, 0.68f), new Vector3(0.72f, 0.05f, 0.05f), Dark);
        b.Box(new Vector3(0, 1.2f, 0.72f), new Vector3(0.05f, 0.22f, 0.05f), Dark);
        b.Box(new Vector3(0, 1.0f, 0.18f), new Vector3(0.5f, 0.12f, 0.36f), Dark);
    }

    /// <summary>A slanted windscreen from the cowl up to the roof, with two pillars.</summary>
    static void Screen(ModelBuilder b, float roofY, float z, Color pillar)
    {
        b.Quad(new(-0.5f, 1.14f, 1.04f), new(0.5f, 1.14f, 1.04f), new(0.6f, roofY, z), new(-0.6f, roofY, z), new(0, 0.35f, 1f), Glass);
        foreach (var s in new[] { -1f, 1f })
            b.Box(new Vector3(s * 0.63f, (1.0f + roofY) / 2f, z), new Vector3(0.05f, roofY - 1.0f, 0.05f), pillar);
    }

    static void RearSeat(ModelBuilder b, Color cushion)
    {
        b.Box(new Vector3(0, 0.98f, -0.9f), new Vector3(1.2f, 0.14f, 0.6f), cushion);
        b.Box(new Vector3(0, 1.25f, -1.22f), new Vector3(1.2f, 0.5f, 0.12f), cushion);
    }

    static void TailLights(ModelBuilder b, float z, float y = 0.85f)
    {
        foreach (var s in new[] { -1f, 1f }) b.Box(new Vector3(s * 0.55f, y, z), new Vector3(0.16f, 0.12f, 0.04f), Tail);
        // Yellow commercial number plate between the lamps.
        b.Box(new Vector3(0, y - 0.02f, z - 0.005f), new Vector3(0.42f, 0.14f, 0.03f), Color.Hex(0xF2D64B));
    }

    /// <summary>Green tub, yellow canvas canopy, open sides: the town's everyday three-wheeler.</summary>
    internal static void Classic(ModelBuilder b)
    {
        var green = Color.Hex(0x2E9E4F);
        var yellow = Color.Hex(0xF7C82E);
        Nose(b, green, yellow);
        b.Box(new Vector3(0, 0.68f, -0.56f), new Vector3(1.38f, 0.55f, 1.64f), green);
        b.Box(new Vector3(0, 0.62f, -0.56f), new Vector3(1.41f, 0.07f, 1.6f), Dark);
        RearSeat(b, Color.Hex(0x7A2E2E));
        b.Box(new Vector3(0, 1.79f, -0.22f), new Vector3(1.44f, 0.08f, 2.32f), yellow);
        b.Box(new Vector3(0, 1.85f, -0.22f), new Vector3(1.2f, 0.06f, 2.1f), yellow.Scale(0.95f));
        b.Box(new Vector3(0, 1.36f, -1.35f), new Vector3(1.44f, 0.84f, 0.05f), yellow.Scale(0.9f));
        foreach (var s in new[] { -1f, 1f })
        {
            // Rolled side curtains under the roof edge.
            b.Box(new Vector3(s * 0.71f, 1.67f, -0.3f), new Vector3(0.07f, 0.16f, 2.1f), yellow.Scale(0.85f));
            b.Box(new Vector3(s * 0.7f, 1.3f, 0.1f), new Vector3(0.05f, 0.95f, 0.05f), Dark);
        }
        Screen(b, 1.75f, 0.9f, Dark);
        TailLights(b, -1.39f);
    }

    /// <summary>Blue cab with a short canopy and an open flat bed loaded with crates and sacks.</summary>
    internal static void Cargo(ModelBuilder b)
    {
        var blue = Color.Hex(0x2F6DB5);
        var wood = Color.Hex(0xA0703F);
        Nose(b, blue, Color.Hex(0xF4F4F4));
        b.Box(new Vector3(0, 1.78f, 0.5f), new Vector3(1.3f, 0.08f, 0.9f), Dark);
        b.Box(new Vector3(0, 1.38f, 0.06f), new Vector3(1.3f, 0.8f, 0.05f), Dark);
        Screen(b, 1.74f, 0.9f, Dark);
        // The bed: deck, side boards, tailboard.
        b.Box(new Vector3(0, 0.62f, -0.66f), new Vector3(1.46f, 0.1f, 1.48f), wood);
        foreach (var s in new[] { -1f, 1f }) b.Box(new Vector3(s * 0.71f, 0.82f, -0.66f), new Vector3(0.05f, 0.32f, 1.48f), wood.Scale(0.85f));
        b.Box(new Vector3(0, 0.82f, -1.39f), new Vector3(1.46f, 0.32f, 0.05f), wood.Scale(0.85f));
        b.Box(new Vector3(0, 0.5f, -0.66f), new Vector3(1.3f, 0.14f, 1.4f), blue);
        // The load.
        b.Box(new Vector3(-0.33f, 0.95f, -0.95f), new Vector3(0.62f, 0.56f, 0.7f), Color.Hex(0xC8A165), Color.Hex(0xB48C50));
        b.Box(new Vector3(0.33f, 0.9f, -0.95f), new Vector3(0.56f, 0.46f, 0.66f), Color.Hex(0xB48C50));
        b.Box(new Vector3(-0.3f, 1.45f, -0.95f), new Vector3(0.5f, 0.42f, 0.52f), Color.Hex(0xD9B77A));
        b.Sphere(new Vector3(0.3f, 1.25f, -0.35f), 0.3f, Color.Hex(0xE8DCC0), 3, 7, new Vector3(1.1f, 0.6f, 0.8f));
        b.Sphere(new Vector3(-0.3f, 0.85f, -0.3f), 0.3f, Color.Hex(0xE8DCC0), 3, 7, new Vector3(1.1f, 0.6f, 0.8f));
        TailLights(b, -1.42f, 0.72f);
    }

    /// <summary>Blue and white, closed and rounded, with a glowing strip round the waist.</summary>
    internal static void Electric(ModelBuilder b)
    {
        var blue = Color.Hex(0x1F6FEB);
        var white = Color.Hex(0xF2F5F8);
        var glow = Color.Hex(0x5CF2FF);
        b.Box(new Vector3(0, 0.36f, -0.1f), new Vector3(1.25f, 0.1f, 2.4f), Dark);
        b.Prism([new(-1.38f, 0.38f), new(1.25f, 0.38f), new(1.45f, 0.6f), new(1.35f, 0.95f), new(-1.38f, 1.0f)], 1.4f, blue);
        b.Prism([new(-1.32f, 1.0f), new(1.2f, 0.95f), new(0.5f, 1.7f), new(-1.15f, 1.78f)], 1.36f, white);
        foreach (var s in new[] { -1f, 1f })
        {
            b.Polygon([new(s * 0.69f, 1.08f, -1.05f), new(s * 0.69f, 1.05f, 0.95f), new(s * 0.69f, 1.6f, 0.45f), new(s * 0.69f, 1.66f, -0.95f)], new Vector3(s, 0, 0), Glass);
            b.Box(new Vector3(s * 0.71f, 0.66f, -0.05f), new Vector3(0.03f, 0.06f, 2.7f), glow);
            b.Box(new Vector3(s * 0.66f, 0.48f, -0.85f), new Vector3(0.16f, 0.2f, 0.7f), blue.Scale(0.8f));
        }
        // Windscreen on the slope, a light bar across the nose and a roof-mounted charge light.
        b.Quad(new(-0.6f, 1.0f, 1.14f), new(0.6f, 1.0f, 1.14f), new(0.6f, 1.64f, 0.57f), new(-0.6f, 1.64f, 0.57f), new(0, 0.65f, 0.73f), Glass);
        b.Box(new Vector3(0, 0.8f, 1.42f), new Vector3(1.0f, 0.06f, 0.05f), glow);
        b.Box(new Vector3(0, 1.81f, -0.4f), new Vector3(0.5f, 0.05f, 0.2f), glow);
        b.Box(new Vector3(0, 0.75f, -1.4f), new Vector3(1.2f, 0.06f, 0.04f), Tail);
    }

    /// <summary>Low red body, raked black canopy, white stripes and a rear wing.</summary>
    internal static void Sport(ModelBuilder b)
    {
        var red = Color.Hex(0xD62828);
        var stripe = Color.Hex(0xF7F7F7);
        b.Box(new Vector3(0, 0.34f, -0.1f), new Vector3(1.3f, 0.1f, 2.5f), Dark);
        b.Prism([new(-1.4f, 0.3f), new(1.3f, 0.3f), new(1.46f, 0.45f), new(1.36f, 0.72f), new(-1.4f, 0.86f)], 1.46f, red);
        b.Prism([new(-1.25f, 0.86f), new(0.95f, 0.76f), new(0.15f, 1.4f), new(-1.1f, 1.44f)], 1.3f, Color.Hex(0x1A1A1E));
        b.Box(new Vector3(0, 1.45f, -0.48f), new Vector3(1.1f, 0.04f, 1.1f), red);
        foreach (var s in new[] { -0.18f, 0.18f })
        {
            b.Box(new Vector3(s, 1.475f, -0.48f), new Vector3(0.12f, 0.02f, 1.1f), stripe);
            b.Quad(new(s - 0.06f, 0.74f, 1.37f), new(s + 0.06f, 0.74f, 1.37f), new(s + 0.06f, 0.865f, -1.39f), new(s - 0.06f, 0.865f, -1.39f), Vector3.UnitY, stripe);
        }
        // Rear wing on two struts with end plates.
        b.Box(new Vector3(0, 1.58f, -1.32f), new Vector3(1.5f, 0.06f, 0.36f), Dark);
        foreach (var s in new[] { -1f, 1f })
        {
            b.Box(new Vector3(s * 0.45f, 1.22f, -1.3f), new Vector3(0.06f, 0.7f, 0.12f), Dark);
            b.Box(new Vector3(s * 0.76f, 1.56f, -1.32f), new Vector3(0.03f, 0.22f, 0.42f), red);
            b.Box(new Vector3(s * 0.72f, 0.33f, 0f), new Vector3(0.08f, 0.1f, 1.6f), Dark);
            using (b.Push(Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(s * 0.3f, 0.42f, -1.42f)))
                b.Cylinder(new Vector3(0, -0.1f, 0), 0.06f, 0.2f, Chrome, 6);
        }
        b.Sphere(new Vector3(-0.35f, 0.62f, 1.4f), 0.08f, Lamp, 3, 6);
        b.Sphere(new Vector3(0.35f, 0.62f, 1.4f), 0.08f, Lamp, 3, 6);
        TailLights(b, -1.41f, 0.72f);
    }

    /// <summary>Black with gold lines, chrome bumpers and lamp rings, a tall roof with a rack and curtains.</summary>
    internal static void Luxury(ModelBuilder b)
    {
        var black = Color.Hex(0x15151A);
        var gold = Color.Hex(0xD4AF37);
        Nose(b, black, gold, 0.03f);
        b.Box(new Vector3(0, 0.7f, -0.56f), new Vector3(1.4f, 0.6f, 1.66f), black);
        foreach (var s in new[] { -1f, 1f })
        {
            b.Box(new Vector3(s * 0.71f, 0.9f, -0.56f), new Vector3(0.02f, 0.04f, 1.6f), gold);
            b.Box(new Vector3(s * 0.71f, 0.55f, -0.56f), new Vector3(0.02f, 0.03f, 1.6f), gold);
            b.Box(new Vector3(s * 0.7f, 1.35f, -0.55f), new Vector3(0.04f, 0.6f, 0.75f), Color.Hex(0x6D1A36));
            b.Box(new Vector3(s * 0.7f, 1.4f, 0.1f), new Vector3(0.05f, 1.0f, 0.05f), gold);
            b.Box(new Vector3(s * 0.5f, 1.97f, -0.25f), new Vector3(0.04f, 0.04f, 1.9f), Chrome);
        }
        RearSeat(b, Color.Hex(0x8B1E3F));
        b.Box(new Vector3(0, 1.86f, -0.22f), new Vector3(1.44f, 0.1f, 2.32f), black);
        b.Box(new Vector3(0, 1.81f, -0.22f), new Vector3(1.46f, 0.03f, 2.34f), gold);
        for (var z = -1f; z <= 0.61f; z += 0.4f) b.Box(new Vector3(0, 1.95f, z), new Vector3(1.04f, 0.03f, 0.04f), Chrome);
        b.Box(new Vector3(0, 1.4f, -1.35f), new Vector3(1.44f, 0.9f, 0.05f), black);
        Screen(b, 1.82f, 0.9f, gold);
        // Chrome bumpers front and back.
        b.Box(new Vector3(0, 0.5f, 1.45f), new Vector3(0.9f, 0.08f, 0.08f), Chrome);
        b.Box(new Vector3(0, 0.45f, -1.42f), new Vector3(1.44f, 0.1f, 0.08f), Chrome);
        TailLights(b, -1.4f);
    }
}
