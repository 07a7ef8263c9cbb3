using System.Numerics;

namespace AutoFare.Art.City;

/// <summary>
/// Traffic loops round rectangles of roads, in the left lane. Loops that share a road run it in opposite
/// directions, so no vehicle ever passes through another loop's waypoints.
/// </summary>
static class TownTraffic
{
    readonly record struct Loop(float X0, float Z0, float X1, float Z1, bool Clockwise, int Vehicles);

    static readonly Loop[] Loops =
    [
        new(-120f, -120f, 120f, 120f, true, 4),
        new(-60f, -60f, 60f, 60f, false, 3),
        new(-120f, -120f, -60f, 120f, false, 2),
        new(60f, -120f, 120f, 0f, false, 2),
    ];

    public const int VehicleVariants = 5;

    public static (List<IReadOnlyList<Vector3>> Loops, List<TrafficSpawn> Vehicles) Build()
    {
        var loops = new List<IReadOnlyList<Vector3>>();
        var vehicles = new List<TrafficSpawn>();
        for (var l = 0; l < Loops.Length; l++)
        {
            var wps = Waypoints(Loops[l]);
            loops.Add(wps);
            Spawn(l, wps, Loops[l].Vehicles, vehicles);
        }
        return (loops, vehicles);
    }

    static List<Vector3> Waypoints(Loop loop)
    {
        // Seen from above with +z up: clockwise runs top-left, top-right, bottom-right, bottom-left.
        Vector2[] corners = [new(loop.X0, loop.Z1), new(loop.X1, loop.Z1), new(loop.X1, loop.Z0), new(loop.X0, loop.Z0)];
        if (!loop.Clockwise) Array.Reverse(corners);
        var list = new List<Vector3>();
        for (var i = 0; i < 4; i++)
        {
            var prev = corners[(i + 3) % 4];
            var here = corners[i];
            var next = corners[(i + 1) % 4];
            var p = here + Left(Vector2.Normalize(here - prev)) * CityLayout.LaneOffset + Left(Vector2.Normalize(next - here)) * CityLayout.LaneOffset;
            list.Add(new Vector3(p.X, 0f, p.Y));
        }
        return list;
    }

    static Vector2 Left(Vector2 d) => new(-d.Y, d.X);

    static void Spawn(int loopIndex, List<Vector3> wps, int count, List<TrafficSpawn> into)
    {
        var lengths = new float[wps.Count];
        var total = 0f;
        for (var i = 0; i < wps.Count; i++) { lengths[i] = Vector3.Distance(wps[i], wps[(i + 1) % wps.Count]); total += lengths[i]; }
        for (var k = 0; k < count; k++)
        {
            var s = total * (k + 0.35f) / count;
            var seg = 0;
            while (s > lengths[seg]) { s -= lengths[seg]; seg++; }
            var a = wps[seg];
            var b = wps[(seg + 1) % wps.Count];
            var dir = Vector3.Normalize(b - a);
            var yaw = MathF.Atan2(dir.X, dir.Z) * 180f / MathF.PI;
            if (yaw < 0f) yaw += 360f;
            into.Add(new TrafficSpawn(loopIndex, (seg + 1) % wps.Count, a + dir * s, yaw, (loopIndex * 2 + k) % VehicleVariants));
        }
    }
}
