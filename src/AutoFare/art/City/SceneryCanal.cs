using System.Numerics;
using AutoFare.Art.Meshes;
using P = AutoFare.Art.City.CityPalette;

namespace AutoFare.Art.City;

/// <summary>The canal: water, stone walls, quays with bollards, bridges with railings; and the town's edge wall.</summary>
static class SceneryCanal
{
    const float WaterY = -0.9f, WallBottom = -1.6f, QuayTop = 0.15f;

    public static void Build(CityLayout city, ChunkedBuilder b)
    {
        var (cz, water, cut) = city.Canal;
        var half = city.Bounds.Max.X;
        SceneryGround.Rect(b.Global, -half, cz - water, half, cz + water, WaterY, P.Water);
        foreach (var (x0, x1) in TownGrid.WaterSpans(0f))
        {
            var mid = (x0 + x1) / 2f;
            var mb = b.At(mid, cz);
            foreach (var s in new[] { -1f, 1f })
            {
                // Quay between the block and the water, and the wall down to the water.
                var qz = cz + s * (water + cut) / 2f;
                mb.Box(new Vector3(mid, QuayTop / 2f, qz), new Vector3(x1 - x0, QuayTop, cut - water), P.QuayStone, P.Sidewalk);
                var wz = cz + s * water;
                mb.Quad(new Vector3(x0, WallBottom, wz), new Vector3(x1, WallBottom, wz), new Vector3(x1, QuayTop, wz),
                    new Vector3(x0, QuayTop, wz), new Vector3(0, 0, -s), P.QuayStone);
                for (var x = x0 + 3f; x < x1 - 1f; x += 6f)
                    mb.Cylinder(new Vector3(x, QuayTop, wz - s * 0.4f), 0.18f, 0.6f, P.Metal, 6);
            }
        }
        foreach (var bridge in city.Bridges) Bridge(bridge, b.At(bridge.Center));
        EdgeWall(city, b);
    }

    static void Bridge(BoxZone bridge, ModelBuilder mb)
    {
        var c = bridge.Center;
        float hw = bridge.Size.X / 2f, len = bridge.Size.Z;
        var road = CityLayout.RoadWidth / 2f;
        // Deck slab under the asphalt, with an arch face on each side.
        mb.Box(new Vector3(c.X, -0.35f, c.Z), new Vector3(bridge.Size.X + 0.6f, 0.7f, len), P.QuayStone);
        foreach (var s in new[] { -1f, 1f })
        {
            // Raised sidewalks on the deck.
            mb.Box(new Vector3(c.X + s * (road + hw) / 2f, 0.09f, c.Z), new Vector3(hw - road, 0.18f, len), P.Curb, P.Sidewalk);
            // Railing: top rail on posts.
            var rx = c.X + s * (hw + 0.2f);
            mb.Box(new Vector3(rx, 1.0f, c.Z), new Vector3(0.25f, 0.12f, len), P.Marking);
            for (var z = -len / 2f; z <= len / 2f + 0.01f; z += 2f)
                mb.Box(new Vector3(rx, 0.5f, c.Z + z), new Vector3(0.15f, 1f, 0.15f), P.Marking);
            mb.Box(new Vector3(rx, 0.5f, c.Z), new Vector3(0.1f, 0.08f, len), P.Marking);
        }
        // Piers in the water.
        foreach (var s in new[] { -1f, 1f })
            mb.Box(new Vector3(c.X + s * (hw - 1f), -1.2f, c.Z), new Vector3(1.2f, 1.4f, 1.2f), P.QuayStone);
    }

    /// <summary>A low wall with piers along the edge of the play area, the crash line just outside it.</summary>
    static void EdgeWall(CityLayout city, ChunkedBuilder b)
    {
        var half = city.Bounds.Max.X - 0.5f;
        for (var t = -half; t < half; t += 20f)
        {
            var len = MathF.Min(20f, half - t);
            var mid = t + len / 2f;
            foreach (var s in new[] { -1f, 1f })
            {
                var along = new Vector3(mid, 0.7f, s * half);
                b.At(along).Box(along, new Vector3(len, 1.4f, 0.5f), P.Wall);
                b.At(along).Box(new Vector3(t, 0.9f, s * half), new Vector3(0.8f, 1.8f, 0.8f), P.Curb);
                var across = new Vector3(s * half, 0.7f, mid);
                b.At(across).Box(across, new Vector3(0.5f, 1.4f, len), P.Wall);
                b.At(across).Box(new Vector3(s * half, 0.9f, t), new Vector3(0.8f, 1.8f, 0.8f), P.Curb);
            }
        }
    }
}
