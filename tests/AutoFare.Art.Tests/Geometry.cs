using System.Numerics;
using AutoFare.Art.City;

namespace AutoFare.Art.Tests;

static class Geometry
{
    public static Vector2 Flat(Vector3 p) => new(p.X, p.Z);

    public static RoadStrip? RoadUnder(CityLayout city, Vector3 p) =>
        city.Roads.FirstOrDefault(r => r.Surface.Contains(Flat(p)));

    public static bool OnRoad(CityLayout city, Vector2 p, float margin = 0f) =>
        city.Roads.Any(r => r.Surface.Contains(p, -margin));

    /// <summary>Signed distance from the road's centre-line (positive to the left of A→B).</summary>
    public static float Offset(RoadStrip road, Vector3 p)
    {
        var d = road.Direction;
        return Vector2.Dot(Flat(p) - road.A, new Vector2(-d.Y, d.X));
    }

    public static Vector2 Project(RoadStrip road, Vector3 p)
    {
        var d = road.Direction;
        return road.A + d * Vector2.Dot(Flat(p) - road.A, d);
    }

    public static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-9f), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>Points every <paramref name="step"/> metres from a to b, both ends included.</summary>
    public static IEnumerable<Vector2> Samples(Vector2 a, Vector2 b, float step)
    {
        var n = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(a, b) / step));
        for (var i = 0; i <= n; i++) yield return Vector2.Lerp(a, b, i / (float)n);
    }

    public static IEnumerable<(Vector2 A, Vector2 B)> Segments(IReadOnlyList<Vector3> loop)
    {
        for (var i = 0; i < loop.Count; i++) yield return (Flat(loop[i]), Flat(loop[(i + 1) % loop.Count]));
    }
}
