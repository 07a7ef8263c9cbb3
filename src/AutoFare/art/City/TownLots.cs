using System.Numerics;

namespace AutoFare.Art.City;

/// <summary>Blocks between the roads and what stands on them: buildings, park trees, building sites.</summary>
static class TownLots
{
    const float Edge = TownGrid.HalfSize - 2f; // the fence line stands at the play-area edge

    /// <summary>Block centres (x, z) that are parks and building sites.</summary>
    public static readonly Vector2[] Parks = [new(30f, -30f), new(-90f, -30f)];
    public static readonly Vector2[] Sites = [new(90f, -90f), new(-30f, 90f)];

    public static List<Block> Blocks()
    {
        var spans = Spans();
        var blocks = new List<Block>();
        foreach (var (x0, x1) in spans)
        foreach (var (z0, z1) in spans)
        {
            var centre = new Vector2((x0 + x1) / 2f, (z0 + z1) / 2f);
            float cutLo = TownGrid.CanalZ - TownGrid.CanalCutHalf, cutHi = TownGrid.CanalZ + TownGrid.CanalCutHalf;
            if (z0 < cutLo && z1 > cutHi)
            {
                blocks.Add(new Block(new Vector2(x0, z0), new Vector2(x1, cutLo), BlockKind.Canalside));
                blocks.Add(new Block(new Vector2(x0, cutHi), new Vector2(x1, z1), BlockKind.Canalside));
                continue;
            }
            var corner = MathF.Abs(centre.X) > 125f && MathF.Abs(centre.Y) > 125f;
            var kind = corner || Near(Parks, centre) ? BlockKind.Park : Near(Sites, centre) ? BlockKind.Construction : BlockKind.Buildings;
            blocks.Add(new Block(new Vector2(x0, z0), new Vector2(x1, z1), kind));
        }
        return blocks;
    }

    static bool Near(Vector2[] list, Vector2 p) => list.Any(c => Vector2.Distance(c, p) < 5f);

    /// <summary>The spans between road edges, along one axis, with the outer strips to the fence.</summary>
    static List<(float, float)> Spans()
    {
        var lines = TownGrid.Lines;
        var inset = CityLayout.BlockInset;
        var spans = new List<(float, float)> { (-Edge, lines[0] - inset) };
        for (var i = 0; i + 1 < lines.Length; i++) spans.Add((lines[i] + inset, lines[i + 1] - inset));
        spans.Add((lines[^1] + inset, Edge));
        return spans;
    }

    public static List<BuildingSpot> Buildings(IReadOnlyList<Block> blocks)
    {
        var list = new List<BuildingSpot>();
        var rng = new TownRandom(1);
        foreach (var block in blocks)
        {
            if (block.Kind is BlockKind.Park or BlockKind.Construction) continue;
            var size = block.Size;
            int nx = Math.Max(1, (int)MathF.Round(size.X / 15f)), nz = Math.Max(1, (int)MathF.Round(size.Y / 15f));
            var cell = new Vector2(size.X / nx, size.Y / nz);
            var downtown = block.Center.Length() < 80f;
            for (var i = 0; i < nx; i++)
            for (var j = 0; j < nz; j++)
            {
                // Inner cells of big blocks are courtyards.
                if (nx >= 3 && nz >= 3 && i > 0 && i < nx - 1 && j > 0 && j < nz - 1) continue;
                var style = PickStyle(ref rng, block.Kind, downtown);
                var gap = 1.5f;
                var w = cell.X - 2 * gap - rng.Range(0f, 2.5f);
                var d = cell.Y - 2 * gap - rng.Range(0f, 2.5f);
                var h = Height(ref rng, style);
                // Keep street fronts in line: push the building towards the block edge it faces.
                var cx = block.Min.X + cell.X * (i + 0.5f);
                var cz = block.Min.Y + cell.Y * (j + 0.5f);
                if (i == 0) cx -= (cell.X - 2 * gap - w) / 2f; else if (i == nx - 1) cx += (cell.X - 2 * gap - w) / 2f;
                if (j == 0) cz -= (cell.Y - 2 * gap - d) / 2f; else if (j == nz - 1) cz += (cell.Y - 2 * gap - d) / 2f;
                list.Add(new BuildingSpot(new Vector3(cx, 0f, cz), new Vector3(w, h, d), 0f, style, rng.Range(0, 64), (int)rng.NextUInt()));
            }
        }
        return list;
    }

    static BuildingStyle PickStyle(ref TownRandom rng, BlockKind kind, bool downtown)
    {
        if (kind == BlockKind.Canalside) return rng.Next() < 0.6f ? BuildingStyle.Shop : BuildingStyle.House;
        var r = rng.Next();
        if (downtown) return r < 0.4f ? BuildingStyle.Tower : r < 0.75f ? BuildingStyle.Flats : BuildingStyle.Shop;
        return r < 0.3f ? BuildingStyle.House : r < 0.6f ? BuildingStyle.Flats : r < 0.85f ? BuildingStyle.Shop : BuildingStyle.Warehouse;
    }

    static float Height(ref TownRandom rng, BuildingStyle style) => style switch
    {
        BuildingStyle.Tower => rng.Range(26f, 46f),
        BuildingStyle.Flats => 3.2f * rng.Range(3, 8) + 1f,
        BuildingStyle.Shop => rng.Range(4.5f, 7.5f),
        BuildingStyle.House => rng.Range(5f, 7f),
        _ => rng.Range(6f, 9f),
    };

    /// <summary>Trees: scattered in parks (clear of the windmill in the middle) and along the canal quays.</summary>
    public static List<Vector3> Trees(IReadOnlyList<Block> blocks)
    {
        var trees = new List<Vector3>();
        var rng = new TownRandom(7);
        foreach (var block in blocks)
        {
            if (block.Kind == BlockKind.Park)
            {
                for (var k = 0; k < 22; k++)
                {
                    var p = new Vector2(rng.Range(block.Min.X + 3f, block.Max.X - 3f), rng.Range(block.Min.Y + 3f, block.Max.Y - 3f));
                    if (Vector2.Distance(p, block.Center) < 8f) continue;
                    if (trees.Any(t => Vector2.Distance(new Vector2(t.X, t.Z), p) < 4f)) continue;
                    trees.Add(new Vector3(p.X, 0f, p.Y));
                }
            }
            else if (block.Kind == BlockKind.Canalside)
            {
                // A row along the quay side of the block, in front of the shops' backs.
                var quayZ = block.Max.Y < TownGrid.CanalZ ? block.Max.Y + 1f : block.Min.Y - 1f;
                for (var x = block.Min.X + 4f; x < block.Max.X - 2f; x += 9f) trees.Add(new Vector3(x, 0f, quayZ));
            }
        }
        return trees;
    }
}
