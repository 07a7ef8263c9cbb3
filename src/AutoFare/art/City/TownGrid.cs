using System.Numerics;

namespace AutoFare.Art.City;

/// <summary>The road grid of the town: straight two-lane roads, crossings every 60 m, graph nodes every 30 m.</summary>
static class TownGrid
{
    /// <summary>Centre-lines of the roads, the same along x and z.</summary>
    public static readonly float[] Lines = [-120f, -60f, 0f, 60f, 120f];
    public const float NodeStep = 30f;
    public const float HalfSize = 150f;
    public const float CanalZ = 30f;
    public const float CanalWaterHalf = 6f;
    public const float CanalCutHalf = 8f;

    public static List<RoadStrip> Roads()
    {
        var roads = new List<RoadStrip>();
        float lo = Lines[0], hi = Lines[^1];
        foreach (var z in Lines) roads.Add(new RoadStrip(new Vector2(lo, z), new Vector2(hi, z), CityLayout.RoadWidth));
        foreach (var x in Lines) roads.Add(new RoadStrip(new Vector2(x, lo), new Vector2(x, hi), CityLayout.RoadWidth));
        return roads;
    }

    public static (List<RoadNode> Nodes, List<(int A, int B)> Edges) Graph(IReadOnlyList<RoadStrip> roads)
    {
        var nodes = new List<RoadNode>();
        var edges = new List<(int, int)>();
        var byPos = new Dictionary<(int, int), int>();
        int NodeAt(Vector2 p)
        {
            var key = ((int)MathF.Round(p.X), (int)MathF.Round(p.Y));
            if (byPos.TryGetValue(key, out var id)) return id;
            id = nodes.Count;
            nodes.Add(new RoadNode(id, new Vector3(key.Item1, 0f, key.Item2)));
            byPos[key] = id;
            return id;
        }
        foreach (var road in roads)
        {
            var steps = (int)MathF.Round(road.Length / NodeStep);
            var prev = NodeAt(road.A);
            for (var i = 1; i <= steps; i++)
            {
                var next = NodeAt(Vector2.Lerp(road.A, road.B, i / (float)steps));
                edges.Add((prev, next));
                prev = next;
            }
        }
        return (nodes, edges);
    }

    /// <summary>Bridge decks where the north-south roads cross the canal: road and sidewalks.</summary>
    public static List<BoxZone> Bridges()
    {
        var list = new List<BoxZone>();
        var width = CityLayout.RoadWidth + 2 * CityLayout.SidewalkWidth;
        foreach (var x in Lines)
            list.Add(new BoxZone("Bridge", new Vector3(x, 0f, CanalZ), new Vector3(width, 0.4f, 2 * CanalCutHalf + 1f)));
        return list;
    }

    /// <summary>x spans of open water between the bridges (and out to the edges).</summary>
    public static List<(float Min, float Max)> WaterSpans(float gap)
    {
        var spans = new List<(float, float)>();
        var from = -HalfSize;
        var half = CityLayout.BlockInset;
        foreach (var x in Lines)
        {
            spans.Add((from, x - half - gap));
            from = x + half + gap;
        }
        spans.Add((from, HalfSize));
        return spans;
    }
}
