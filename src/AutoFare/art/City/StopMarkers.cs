using System.Numerics;
using AutoFare.Art.Meshes;
using AutoFare.Engine.Graphics;

namespace AutoFare.Art.City;

/// <summary>Stop markers that differ in shape and icon, tall enough to see over the traffic from a few blocks away.</summary>
static class StopMarkers
{
    static readonly Color Green = Color.Hex(0x2ECC71);
    static readonly Color GreenDark = Color.Hex(0x1E8449);
    static readonly Color Orange = Color.Hex(0xFF5722);
    static readonly Color OrangeDark = Color.Hex(0xB23A14);
    static readonly Color White = Color.Hex(0xF7F7F2);
    static readonly Color Black = Color.Hex(0x1C1C1C);

    public static Mesh Build(bool drop, Vector3 zone)
    {
        var b = new ModelBuilder();
        float hx = zone.X / 2f, hz = zone.Z / 2f;
        if (drop) Drop(b, hx, hz); else Pickup(b, hx, hz);
        return b.BuildOne(drop ? "DropMarker" : "PickupMarker");
    }

    /// <summary>
    /// A tall light column over the stop, standing well above the roofs so the stop shows from anywhere
    /// in town: bands of the stop's colour with a bright cap, wide enough to read at the far end of town.
    /// </summary>
    public static Mesh Beacon(bool drop)
    {
        var b = new ModelBuilder();
        var c = drop ? Orange : Green;
        var light = drop ? Color.Hex(0xFFAB91) : Color.Hex(0xA9F5C9);
        const int bands = 12;
        const float band = BeaconHeight / bands;
        for (var i = 0; i < bands; i++)
            b.Cylinder(new Vector3(0, 12f + i * band, 0), 1.1f, band * 0.82f, i % 2 == 0 ? c : light, 8);
        b.Sphere(new Vector3(0, 12f + BeaconHeight + 1.5f, 0), 2.2f, light, 5, 10);
        return b.BuildOne(drop ? "DropBeacon" : "PickupBeacon");
    }

    /// <summary>Height of the beacon's column above the marker's top.</summary>
    public const float BeaconHeight = 60f;

    static void Outline(ModelBuilder b, float hx, float hz, Color c, float y)
    {
        const float w = 0.3f;
        b.Box(new Vector3(-hx, y, 0), new Vector3(w, 0.06f, 2 * hz), c);
        b.Box(new Vector3(hx, y, 0), new Vector3(w, 0.06f, 2 * hz), c);
        b.Box(new Vector3(0, y, -hz), new Vector3(2 * hx, 0.06f, w), c);
        b.Box(new Vector3(0, y, hz), new Vector3(2 * hx, 0.06f, w), c);
    }

    /// <summary>Round: a glowing disc on the road, a slim column, a halo ring and a person icon on top.</summary>
    static void Pickup(ModelBuilder b, float hx, float hz)
    {
        Outline(b, hx, hz, Green, 0.08f);
        b.Disc(new Vector3(0, 0.07f, 0), MathF.Min(hx, hz) * 0.9f, Green.Scale(0.8f), 16);
        b.Cylinder(new Vector3(0, 0.07f, 0), 0.18f, 7.5f, Green, 8);
        b.Torus(new Vector3(0, 7.8f, 0), 1.5f, 0.18f, Green, 18, 5);
        b.Torus(new Vector3(0, 10.6f, 0), 1.5f, 0.18f, Green, 18, 5);
        // The person: a head over shoulders, big and bright.
        b.Frustum(new Vector3(0, 7.8f, 0), 1.05f, 0.55f, 1.6f, White, 12, true);
        b.Sphere(new Vector3(0, 10.0f, 0), 0.7f, White, 5, 10);
        b.Sphere(new Vector3(0, 10.0f, 0), 0.72f, GreenDark, 3, 10, new Vector3(1f, 0.4f, 1f));
    }

    /// <summary>Square: corner posts, a flag with a chequered cloth, and a four-sided arrow pointing down at the bay.</summary>
    static void Drop(ModelBuilder b, float hx, float hz)
    {
        Outline(b, hx, hz, Orange, 0.08f);
        // Chequered ground square.
        for (var i = 0; i < 4; i++)
        for (var j = 0; j < 8; j++)
        {
            var c = (i + j) % 2 == 0 ? White : Black;
            b.Plane(new Vector3(-hx + hx / 2f * (i + 0.5f), 0.07f, -hz + hz / 4f * (j + 0.5f)), hx / 2f, hz / 4f, c);
        }
        foreach (var sx in new[] { -1f, 1f })
        foreach (var sz in new[] { -1f, 1f })
            b.Box(new Vector3(sx * hx, 0.75f, sz * hz), new Vector3(0.3f, 1.5f, 0.3f), Orange, OrangeDark);
        // Flag pole with a chequered cloth beside the bay.
        b.Cylinder(new Vector3(hx, 1.5f, -hz), 0.08f, 6f, White, 6);
        for (var i = 0; i < 4; i++)
        for (var j = 0; j < 3; j++)
            b.Box(new Vector3(hx + 0.05f, 6.8f + j * 0.4f, -hz + 0.25f + i * 0.5f), new Vector3(0.05f, 0.4f, 0.5f), (i + j) % 2 == 0 ? White : Black);
        // The downward arrow: a square pyramid point-down over a shaft.
        b.Box(new Vector3(0, 10.2f, 0), new Vector3(0.9f, 2.6f, 0.9f), Orange);
        b.Frustum(new Vector3(0, 6.8f, 0), 0f, 2.1f, 2.2f, Orange, 4, true, false, OrangeDark, 45f);
        b.Box(new Vector3(0, 11.6f, 0), new Vector3(1.3f, 0.25f, 1.3f), OrangeDark);
    }
}
