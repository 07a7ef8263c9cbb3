using System.Numerics;
using AutoFare.Art.Meshes;
using AutoFare.Engine.Graphics;
using P = AutoFare.Art.City.CityPalette;

namespace AutoFare.Art.City;

/// <summary>Street furniture and greenery: lamps, trees, park paths and ponds, windmill masts.</summary>
static class SceneryStreet
{
    public static void Build(CityLayout city, ChunkedBuilder b)
    {
        foreach (var (pos, yaw) in city.StreetLights) Lamp(b.At(pos), pos, yaw);
        var i = 0;
        foreach (var t in city.Trees) Tree(b.At(t), t + new Vector3(0, 0.16f, 0), i++);
        foreach (var block in city.Blocks.Where(k => k.Kind == BlockKind.Park)) Park(block, b.At(block.Center.X, block.Center.Y));
        foreach (var s in city.Spinners.Where(s => s.Y <= Episode1Town.ParkHubHeight)) Mast(b.At(s), s);
    }

    static void Lamp(ModelBuilder mb, Vector3 pos, float yaw)
    {
        using (mb.Push(pos with { Y = 0.15f }, yaw))
        {
            mb.Cylinder(Vector3.Zero, 0.12f, 6f, P.Metal, 5);
            mb.Box(new Vector3(0, 5.9f, 0.8f), new Vector3(0.12f, 0.12f, 1.7f), P.Metal);
            mb.Box(new Vector3(0, 5.8f, 1.6f), new Vector3(0.35f, 0.2f, 0.7f), P.Metal);
            mb.Plane(new Vector3(0, 5.69f, 1.6f), 0.3f, 0.6f, P.LampGlow);
            mb.Quad(new(-0.15f, 5.69f, 1.3f), new(0.15f, 5.69f, 1.3f), new(0.15f, 5.69f, 1.9f), new(-0.15f, 5.69f, 1.9f), -Vector3.UnitY, P.LampGlow);
        }
    }

    public static void Tree(ModelBuilder mb, Vector3 p, int i)
    {
        var h = 2f + (i * 37 % 10) * 0.12f;
        mb.Frustum(p, 0.28f, 0.2f, h, P.Trunk, 5, false);
        var leaves = i % 3 == 0 ? P.LeavesDark : P.Leaves;
        if (i % 4 == 1)
        {
            // A conifer: two stacked cones.
            mb.Frustum(p + new Vector3(0, h * 0.6f, 0), 1.8f, 0f, 3.2f, leaves, 7, false, true);
            mb.Frustum(p + new Vector3(0, h * 0.6f + 2f, 0), 1.3f, 0f, 2.6f, leaves, 7, false, true);
        }
        else
        {
            mb.Sphere(p + new Vector3(0, h + 1.3f, 0), 1.9f, leaves, 3, 7, new Vector3(1f, 0.85f, 1f));
            mb.Sphere(p + new Vector3(0.7f, h + 2.3f, 0.3f), 1.1f, leaves.Scale(1.12f), 3, 6);
        }
    }

    static void Park(Block block, ModelBuilder mb)
    {
        var c = new Vector3(block.Center.X, 0.18f, block.Center.Y);
        // Crossing paths and a round plaza for the windmill.
        mb.Plane(c, block.Size.X - 1f, 2.4f, P.Paving);
        mb.Plane(c + new Vector3(0, 0.005f, 0), 2.4f, block.Size.Y - 1f, P.Paving);
        mb.Disc(c + new Vector3(0, 0.01f, 0), 5f, P.Sidewalk, 12);
        if (block.Size.X < 30f) return;
        // A pond with a stone rim in one quarter, benches along the paths.
        var pond = c + new Vector3(block.Size.X * 0.25f, 0f, -block.Size.Y * 0.25f);
        mb.Torus(pond + new Vector3(0, 0.05f, 0), 4.6f, 0.35f, P.QuayStone, 14, 4);
        mb.Disc(pond + new Vector3(0, 0.02f, 0), 4.6f, P.Water, 14);
        foreach (var off in new[] { new Vector3(-7f, 0, 2f), new Vector3(7f, 0, -2f), new Vector3(2f, 0, 9f) })
        {
            var bp = c + off;
            mb.Box(bp + new Vector3(0, 0.45f, 0), new Vector3(1.8f, 0.1f, 0.5f), Color.Hex(0x9C6B3F));
            mb.Box(bp + new Vector3(0, 0.8f, -0.22f), new Vector3(1.8f, 0.5f, 0.08f), Color.Hex(0x9C6B3F));
            mb.Box(bp + new Vector3(0, 0.2f, 0), new Vector3(1.5f, 0.4f, 0.3f), P.Metal);
        }
        // Flower beds.
        foreach (var off in new[] { new Vector3(-8f, 0, -8f), new Vector3(-8f, 0, 8f), new Vector3(8f, 0, 8f) })
        {
            mb.Cylinder(c + off, 1.6f, 0.35f, P.Curb, 8, Color.Hex(0xE76F8A));
        }
    }

    /// <summary>The white mast and nacelle below a windmill rotor; the rotor itself spins separately.</summary>
    static void Mast(ModelBuilder mb, Vector3 hub)
    {
        var foot = hub with { Y = 0.18f };
        mb.Cylinder(foot, 1.2f, 0.4f, P.Curb, 8);
        mb.Frustum(foot + new Vector3(0, 0.4f, 0), 0.45f, 0.22f, hub.Y - 0.6f, P.Marking, 7, true);
        mb.Cylinder(hub - new Vector3(0, 0.3f, 0), 0.4f, 0.3f, P.Metal, 8);
    }
}
