using System.Numerics;

namespace AutoFare.Art.City;

/// <summary>
/// The town as plain data: roads and their graph, stops, traffic loops, crash volumes, static colliders and
/// where the art puts buildings, trees and lights. Deterministic; holds no engine objects.
/// </summary>
public sealed class CityLayout
{
    public const float RoadWidth = 10f;
    public const float LaneOffset = 2.5f;
    public const float SidewalkWidth = 3f;
    /// <summary>From a road's centre-line to the block edge behind its sidewalk.</summary>
    public const float BlockInset = RoadWidth / 2f + SidewalkWidth;

    static readonly Lazy<CityLayout> episode1 = new(Episode1Town.Build);

    /// <summary>The fixed town of the level.</summary>
    public static CityLayout Episode1 => episode1.Value;

    public required IReadOnlyList<RoadNode> Nodes { get; init; }
    public required IReadOnlyList<(int A, int B)> Edges { get; init; }
    public required IReadOnlyList<RoadStrip> Roads { get; init; }
    public required IReadOnlyList<Block> Blocks { get; init; }
    public required IReadOnlyList<StopSpot> PickupStops { get; init; }
    public required IReadOnlyList<StopSpot> DropStops { get; init; }

    /// <summary>Waypoint loops in driving order, in the left lane of each road (traffic keeps left).</summary>
    public required IReadOnlyList<IReadOnlyList<Vector3>> TrafficLoops { get; init; }
    /// <summary>Where each traffic vehicle starts; several per loop.</summary>
    public required IReadOnlyList<TrafficSpawn> TrafficVehicles { get; init; }

    /// <summary>Ending the mission on entry: the edge of the play area, the canal's water, building sites.</summary>
    public required IReadOnlyList<BoxZone> CrashZones { get; init; }
    /// <summary>Static colliders: building footprints, bridge railings, lamp posts, tree trunks.</summary>
    public required IReadOnlyList<BoxZone> Solids { get; init; }

    public required IReadOnlyList<BuildingSpot> Buildings { get; init; }
    public required IReadOnlyList<Vector3> Trees { get; init; }
    /// <summary>Lamp posts: position on the sidewalk and the yaw that points the lamp arm over the road.</summary>
    public required IReadOnlyList<(Vector3 Position, float YawDegrees)> StreetLights { get; init; }
    /// <summary>Bridge decks over the canal (drivable, dry).</summary>
    public required IReadOnlyList<BoxZone> Bridges { get; init; }
    /// <summary>The canal: its centre-line z, the half width of its water and of the cut including the quays.</summary>
    public required (float CenterZ, float WaterHalfWidth, float CutHalfWidth) Canal { get; init; }

    public required Vector3 SpawnPoint { get; init; }
    public required float SpawnYawDegrees { get; init; }
    public required (Vector2 Min, Vector2 Max) Bounds { get; init; }

    /// <summary>Hubs of the spinning decorations: park windmills (masts in the scenery) and rooftop signs; <see cref="CityArt.SpinnerMesh"/> gives each its model.</summary>
    public required IReadOnlyList<Vector3> Spinners { get; init; }

    /// <summary>The graph node closest to a point (x/z distance).</summary>
    public int NearestNode(Vector3 p)
    {
        var best = 0;
        var bestD = float.MaxValue;
        foreach (var n in Nodes)
        {
            var d = Vector2.DistanceSquared(new Vector2(n.Position.X, n.Position.Z), new Vector2(p.X, p.Z));
            if (d < bestD) { bestD = d; best = n.Id; }
        }
        return best;
    }

    /// <summary>The road whose centre-line passes nearest to <paramref name="p"/> (x/z), the nearest point of that line and its distance; null road without roads.</summary>
    public (RoadStrip? Road, Vector2 Point, float Distance) NearestRoad(Vector2 p)
    {
        RoadStrip? best = null;
        var bestPoint = Vector2.Zero;
        var bestD = float.MaxValue;
        foreach (var road in Roads)
        {
            var ab = road.B - road.A;
            var t = Math.Clamp(Vector2.Dot(p - road.A, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
            var q = road.A + ab * t;
            var d = Vector2.DistanceSquared(p, q);
            if (d < bestD) { bestD = d; best = road; bestPoint = q; }
        }
        return (best, bestPoint, best is null ? float.PositiveInfinity : MathF.Sqrt(bestD));
    }

    /// <summary>Neighbours of each node, for path searches.</summary>
    public IReadOnlyList<IReadOnlyList<int>> Adjacency()
    {
        var adj = new List<int>[Nodes.Count];
        for (var i = 0; i < adj.Length; i++) adj[i] = new List<int>();
        foreach (var (a, b) in Edges) { adj[a].Add(b); adj[b].Add(a); }
        return adj;
    }

    /// <summary>Shortest road distance between two nodes (Dijkstra); +infinity when unreachable.</summary>
    public float RoadDistance(int from, int to)
    {
        var adj = Adjacency();
        var dist = new float[Nodes.Count];
        Array.Fill(dist, float.PositiveInfinity);
        dist[from] = 0f;
        var queue = new PriorityQueue<int, float>();
        queue.Enqueue(from, 0f);
        while (queue.TryDequeue(out var n, out var d))
        {
            if (d > dist[n]) continue;
            if (n == to) return d;
            foreach (var m in adj[n])
            {
                var nd = d + Vector3.Distance(Nodes[n].Position, Nodes[m].Position);
                if (nd < dist[m]) { dist[m] = nd; queue.Enqueue(m, nd); }
            }
        }
        return dist[to];
    }
}
