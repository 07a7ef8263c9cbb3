using System.Numerics;
using AutoFare.Art.City;

namespace AutoFare.Game.Bot;

/// <summary>
/// Plans a drive over the road graph: the shortest node path from near the vehicle to the stop's node,
/// shifted into the left lane (traffic keeps left), ending at the stop zone's centre.
/// </summary>
public sealed class RoutePlanner
{
    readonly CityLayout layout;
    readonly List<int>[] adjacency;

    public RoutePlanner(CityLayout layout)
    {
        this.layout = layout;
        adjacency = new List<int>[layout.Nodes.Count];
        for (var i = 0; i < adjacency.Length; i++) adjacency[i] = new List<int>();
        foreach (var (a, b) in layout.Edges) { adjacency[a].Add(b); adjacency[b].Add(a); }
    }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>Points to drive through, in x/z, the last one the goal itself.</summary>
    public List<Vector2> Plan(Vector3 from, Vector3 heading, Vector3 goal, int goalNode)
    {
        var start = Flat(from);
        var fwd = Vector2.Normalize(Flat(heading) + new Vector2(0f, 1e-6f));
        var dist = Distances(goalNode);
        // Start from an end of the road piece the vehicle is on, preferring the one ahead, so the route
        // never cuts across a block and does not begin with a turn about when it need not.
        var (ea, eb) = NearestEdge(start);
        var best = -1;
        var bestCost = float.MaxValue;
        foreach (var i in new[] { ea, eb })
        {
            var p = Flat(layout.Nodes[i].Position);
            var behind = Vector2.Dot(p - start, fwd) < -2f ? 15f : 0f;
            var cost = dist[i] + Vector2.Distance(p, start) + behind;
            if (cost < bestCost) { bestCost = cost; best = i; }
        }
        var nodes = Walk(best, dist);
        var g = Flat(goal);
        // The zone lies along the road: do not drive past it to its node and come back.
        while (nodes.Count >= 2 && Between(Flat(layout.Nodes[nodes[^2]].Position), Flat(layout.Nodes[nodes[^1]].Position), g))
            nodes.RemoveAt(nodes.Count - 1);
        // Already past the first node on the way to the second: skip it.
        if (nodes.Count >= 2 && Vector2.Dot(Flat(layout.Nodes[nodes[0]].Position) - start, fwd) < 0f
            && Between(Flat(layout.Nodes[nodes[0]].Position), Flat(layout.Nodes[nodes[1]].Position), start))
            nodes.RemoveAt(0);
        var centre = new List<Vector2>(nodes.Count + 2) { start };
        foreach (var n in nodes) centre.Add(Flat(layout.Nodes[n].Position));
        centre.Add(g);
        return Lane(centre);
    }

    (int A, int B) NearestEdge(Vector2 p)
    {
        var best = layout.Edges[0];
        var bestD = float.MaxValue;
        foreach (var (a, b) in layout.Edges)
        {
            var q = Closest(Flat(layout.Nodes[a].Position), Flat(layout.Nodes[b].Position), p);
            var d = Vector2.DistanceSquared(q, p);
            if (d < bestD) { bestD = d; best = (a, b); }
        }
        return best;
    }

    static Vector2 Closest(Vector2 a, Vector2 b, Vector2 p)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        if (len2 < 1e-6f) return a;
        return a + ab * Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
    }

    /// <summary>True when p projects onto the segment a-b and lies near its line.</summary>
    static bool Between(Vector2 a, Vector2 b, Vector2 p)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        if (len2 < 1e-4f) return false;
        var t = Vector2.Dot(p - a, ab) / len2;
        if (t < 0f || t > 1f) return false;
        var closest = a + ab * t;
        return Vector2.Distance(closest, p) < CityLayout.RoadWidth;
    }

    /// <summary>A closed tour through the given centre-line corners, laps times round, in the left lane.</summary>
    public static List<Vector2> Tour(IReadOnlyList<Vector2> corners, Vector2 from, int laps)
    {
        var centre = new List<Vector2> { from };
        for (var lap = 0; lap < laps; lap++) centre.AddRange(corners);
        centre.Add(corners[0]);
        return Lane(centre);
    }

    /// <summary>Shifts the inner points of a centre-line path into the left lane.</summary>
    static List<Vector2> Lane(List<Vector2> centre)
    {
        var list = new List<Vector2>(centre.Count) { centre[0] };
        for (var i = 1; i < centre.Count - 1; i++)
        {
            var inDir = Dir(centre[i - 1], centre[i]);
            var outDir = Dir(centre[i], centre[i + 1]);
            var p = centre[i] + (Left(inDir) + Left(outDir)) * (CityLayout.LaneOffset * 0.5f);
            // A right-angle corner needs the full lane offset on both legs.
            if (MathF.Abs(Vector2.Dot(inDir, outDir)) < 0.5f) p = centre[i] + (Left(inDir) + Left(outDir)) * CityLayout.LaneOffset;
            list.Add(p);
        }
        list.Add(centre[^1]);
        return list;
    }

    static Vector2 Dir(Vector2 a, Vector2 b)
    {
        var d = b - a;
        return d.LengthSquared() < 1e-6f ? Vector2.UnitY : Vector2.Normalize(d);
    }

    static Vector2 Left(Vector2 d) => new(-d.Y, d.X);

    float[] Distances(int goal)
    {
        var dist = new float[layout.Nodes.Count];
        Array.Fill(dist, float.PositiveInfinity);
        dist[goal] = 0f;
        var queue = new PriorityQueue<int, float>();
        queue.Enqueue(goal, 0f);
        while (queue.TryDequeue(out var n, out var d))
        {
            if (d > dist[n]) continue;
            foreach (var m in adjacency[n])
            {
                var nd = d + Vector3.Distance(layout.Nodes[n].Position, layout.Nodes[m].Position);
                if (nd < dist[m]) { dist[m] = nd; queue.Enqueue(m, nd); }
            }
        }
        return dist;
    }

    /// <summary>Follows falling distances to the goal.</summary>
    List<int> Walk(int from, float[] dist)
    {
        var path = new List<int> { from };
        var n = from;
        while (dist[n] > 0f && path.Count < 200)
        {
            var next = -1;
            foreach (var m in adjacency[n])
                if (next < 0 || dist[m] < dist[next]) next = m;
            if (next < 0 || dist[next] >= dist[n]) break;
            path.Add(next);
            n = next;
        }
        return path;
    }
}
