using System.Numerics;
using AutoFare.Art.Meshes;
using AutoFare.Engine.Graphics;
using P = AutoFare.Art.City.CityPalette;

namespace AutoFare.Art.City;

/// <summary>Building sites: striped barriers round the danger zone, a tower crane, a half-built frame, heaps and pipes.</summary>
static class SceneryWorks
{
    static readonly Color Yellow = Color.Hex(0xF2B705);
    static readonly Color Concrete = Color.Hex(0xA6A39D);

    public static void Build(CityLayout city, ChunkedBuilder b)
    {
        var i = 0;
        foreach (var zone in city.CrashZones.Where(z => z.Name == "Construction")) Site(b.At(zone.Center), zone, i++);
    }

    static void Site(ModelBuilder mb, BoxZone zone, int index)
    {
        var c = zone.Center with { Y = 0.16f };
        float hx = zone.Size.X / 2f, hz = zone.Size.Z / 2f;
        // Red and white barriers right on the zone's border, so the danger line is the fence line.
        var k = 0;
        for (var x = -hx; x < hx - 0.1f; x += 2f, k++)
        {
            Barrier(mb, c + new Vector3(x + 1f, 0, -hz), 0f, k);
            Barrier(mb, c + new Vector3(x + 1f, 0, hz), 0f, k + 1);
        }
        for (var z = -hz; z < hz - 0.1f; z += 2f, k++)
        {
            Barrier(mb, c + new Vector3(-hx, 0, z + 1f), 90f, k);
            Barrier(mb, c + new Vector3(hx, 0, z + 1f), 90f, k + 1);
        }
        // Excavated pit with a ramp.
        var pit = c + new Vector3(-hx * 0.35f, 0.01f, hz * 0.3f);
        mb.Plane(pit, hx * 0.8f, hz * 0.7f, P.Dirt.Scale(0.7f));
        mb.Wedge(pit + new Vector3(0, 0.6f, -hz * 0.35f - 1.5f), new Vector3(3f, 1.2f, 3f), P.Dirt.Scale(0.85f));
        // Half-built frame: columns and two slabs.
        var frame = c + new Vector3(hx * 0.35f, 0f, -hz * 0.3f);
        for (var fx = -1; fx <= 1; fx++)
        for (var fz = -1; fz <= 1; fz++)
            mb.Box(frame + new Vector3(fx * 4.5f, 4f, fz * 4.5f), new Vector3(0.5f, 8f, 0.5f), Concrete);
        mb.Box(frame + new Vector3(0, 4f, 0), new Vector3(10f, 0.35f, 10f), Concrete, Concrete.Scale(1.1f));
        mb.Box(frame + new Vector3(-2.3f, 8f, 0), new Vector3(5.4f, 0.35f, 10f), Concrete, Concrete.Scale(1.1f));
        // Tower crane.
        var crane = c + new Vector3(-hx * 0.45f, 0f, -hz * 0.45f);
        var height = 24f + index * 4f;
        mb.Box(crane + new Vector3(0, 0.5f, 0), new Vector3(3f, 1f, 3f), Concrete);
        mb.Box(crane + new Vector3(0, height / 2f, 0), new Vector3(1.2f, height, 1.2f), Yellow);
        using (mb.Push(crane + new Vector3(0, height, 0), 35f + index * 80f))
        {
            mb.Box(new Vector3(0, 0.5f, 8f), new Vector3(1f, 1f, 22f), Yellow);
            mb.Box(new Vector3(0, 0.2f, -4.5f), new Vector3(2f, 1.6f, 2.5f), Concrete);
            mb.Box(new Vector3(0, 1.2f, 0), new Vector3(1.6f, 1.8f, 1.6f), Color.Hex(0x2B2D31));
            mb.Frustum(new Vector3(0, 1f, 0), 0.5f, 0.05f, 3.5f, Yellow, 4, false);
            mb.Box(new Vector3(0, -6f, 14f), new Vector3(0.06f, 12f, 0.06f), P.Metal);
            mb.Box(new Vector3(0, -12.4f, 14f), new Vector3(1.6f, 0.8f, 1.6f), Color.Hex(0x7B4B2A));
        }
        // Sand heap and a stack of pipes.
        mb.Frustum(c + new Vector3(hx * 0.5f, 0, hz * 0.5f), 3.5f, 0.3f, 2.5f, Color.Hex(0xD8B878), 8);
        for (var p = 0; p < 3; p++)
        {
            var at = c + new Vector3(hx * 0.05f, 0.6f + (p == 2 ? 1f : 0f), hz * 0.6f + (p == 2 ? 0.6f : p * 1.2f));
            using (mb.Push(Matrix4x4.CreateRotationZ(MathF.PI / 2f) * Matrix4x4.CreateTranslation(at)))
                mb.Frustum(new Vector3(0, -3f, 0), 0.6f, 0.6f, 6f, Color.Hex(0x7D8A96), 8, true, true);
        }
    }

    static void Barrier(ModelBuilder mb, Vector3 p, float yaw, int k)
    {
        var stripe = k % 2 == 0 ? Color.Hex(0xE63946) : P.Marking;
        using (mb.Push(p, yaw))
        {
            mb.Box(new Vector3(0, 0.85f, 0), new Vector3(1.9f, 0.4f, 0.12f), stripe);
            mb.Box(new Vector3(-0.8f, 0.45f, 0), new Vector3(0.1f, 0.9f, 0.1f), P.Metal);
            mb.Box(new Vector3(0.8f, 0.45f, 0), new Vector3(0.1f, 0.9f, 0.1f), P.Metal);
        }
    }
}
