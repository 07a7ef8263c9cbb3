using System.Numerics;

namespace AutoFare.Art.City;

/// <summary>A point of the road graph, on the centre-line of a road.</summary>
public readonly record struct RoadNode(int Id, Vector3 Position);

/// <summary>
/// A box standing on the ground, turned about the vertical axis. Physics uses its x/z footprint;
/// yaw 0 means its size Z runs along world +z, positive yaw turns +z towards +x.
/// </summary>
public sealed record BoxZone(string Name, Vector3 Center, Vector3 Size, float YawDegrees = 0f)
{
    /// <summary>The footprint's unit axes in x/z: along its local x and local z.</summary>
    public (Vector2 AxisX, Vector2 AxisZ) Axes
    {
        get
        {
            var a = YawDegrees * MathF.PI / 180f;
            var z = new Vector2(MathF.Sin(a), MathF.Cos(a));
            return (new Vector2(z.Y, -z.X), z);
        }
    }

    public Vector2 Center2 => new(Center.X, Center.Z);

    public bool Contains(Vector2 p, float margin = 0f)
    {
        var (ax, az) = Axes;
        var d = p - Center2;
        return MathF.Abs(Vector2.Dot(d, ax)) <= Size.X / 2f + margin && MathF.Abs(Vector2.Dot(d, az)) <= Size.Z / 2f + margin;
    }

    /// <summary>The four footprint corners in order round the box.</summary>
    public Vector2[] Corners()
    {
        var (ax, az) = Axes;
        var hx = ax * Size.X / 2f;
        var hz = az * Size.Z / 2f;
        var c = Center2;
        return [c - hx - hz, c + hx - hz, c + hx + hz, c - hx + hz];
    }

    /// <summary>Whether the footprints overlap by more than <paramref name="tolerance"/> (separating axes).</summary>
    public bool Overlaps(BoxZone other, float tolerance = 0f) =>
        Footprint.Overlap(Corners(), other.Corners(), tolerance);

    /// <summary>Whether the segment a-b passes through the footprint grown by <paramref name="margin"/>.</summary>
    public bool Intersects(Vector2 a, Vector2 b, float margin = 0f)
    {
        var (ax, az) = Axes;
        var grown = this with { Size = Size + new Vector3(2 * margin, 0, 2 * margin) };
        return Footprint.Overlap(grown.Corners(), [a, b], 0f) && SegmentHitsBox(a - Center2, b - Center2, ax, az, grown.Size);
    }

    static bool SegmentHitsBox(Vector2 a, Vector2 b, Vector2 ax, Vector2 az, Vector3 size)
    {
        // Slab test in the box's own frame.
        var p = new Vector2(Vector2.Dot(a, ax), Vector2.Dot(a, az));
        var q = new Vector2(Vector2.Dot(b, ax), Vector2.Dot(b, az));
        var d = q - p;
        float t0 = 0f, t1 = 1f;
        return Slab(p.X, d.X, size.X / 2f, ref t0, ref t1) && Slab(p.Y, d.Y, size.Z / 2f, ref t0, ref t1);
    }

    static bool Slab(float p, float d, float h, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-9f) return MathF.Abs(p) <= h;
        var ta = (-h - p) / d;
        var tb = (h - p) / d;
        if (ta > tb) (ta, tb) = (tb, ta);
        t0 = MathF.Max(t0, ta);
        t1 = MathF.Min(t1, tb);
        return t0 <= t1;
    }
}

/// <summary>Convex footprint overlap by separating axes.</summary>
public static class Footprint
{
    public static bool Overlap(Vector2[] a, Vector2[] b, float tolerance)
    {
        return !Separated(a, b, tolerance) && !Separated(b, a, tolerance);
    }

    static bool Separated(Vector2[] edgesOf, Vector2[] other, float tolerance)
    {
        var n = edgesOf.Length;
        for (var i = 0; i < n; i++)
        {
            var e = edgesOf[(i + 1) % n] - edgesOf[i];
            if (e.LengthSquared() < 1e-12f) continue;
            var axis = Vector2.Normalize(new Vector2(-e.Y, e.X));
            Project(edgesOf, axis, out var minA, out var maxA);
            Project(other, axis, out var minB, out var maxB);
            if (maxA - tolerance <= minB || maxB - tolerance <= minA) return true;
        }
        return false;
    }

    static void Project(Vector2[] pts, Vector2 axis, out float min, out float max)
    {
        min = float.MaxValue;
        max = float.MinValue;
        foreach (var p in pts)
        {
            var d = Vector2.Dot(p, axis);
            min = MathF.Min(min, d);
            max = MathF.Max(max, d);
        }
    }
}

/// <summary>
/// A passenger stop at a curb. The zone is the parking box (a trigger) in the curb lane; the vehicle parks
/// heading along <see cref="YawDegrees"/>. The passenger waits on the sidewalk and walks to the walk target.
/// </summary>
public sealed record StopSpot(
    int Index,
    bool Drop,
    Vector3 ZoneCenter,
    Vector3 ZoneSize,
    float YawDegrees,
    Vector3 WalkTarget,
    Vector3 PassengerPosition,
    float PassengerYawDegrees,
    int NearestNode)
{
    /// <summary>"Parking" for a pickup zone, "ParkingDrop" for a drop zone.</summary>
    public string ZoneName => Drop ? "ParkingDrop" : "Parking";
    public BoxZone Zone => new(ZoneName, ZoneCenter, ZoneSize, YawDegrees);
}

/// <summary>A traffic vehicle's start: on loop <see cref="Loop"/>, heading for waypoint <see cref="StartWaypoint"/>.</summary>
public sealed record TrafficSpawn(int Loop, int StartWaypoint, Vector3 Position, float YawDegrees, int Variant);

/// <summary>What a building looks like; the art picks the shapes from it.</summary>
public enum BuildingStyle { Shop, Flats, Tower, House, Warehouse }

public sealed record BuildingSpot(Vector3 Center, Vector3 Size, float YawDegrees, BuildingStyle Style, int ColorIndex, int Seed)
{
    public BoxZone Footprint => new("Building", Center with { Y = Size.Y / 2f }, Size, YawDegrees);
}

public enum BlockKind { Buildings, Park, Construction, Canalside }

/// <summary>A city block between roads (inside the sidewalks), x/z rectangle.</summary>
public sealed record Block(Vector2 Min, Vector2 Max, BlockKind Kind)
{
    public Vector2 Center => (Min + Max) / 2f;
    public Vector2 Size => Max - Min;
}

/// <summary>A straight road: centre-line from A to B (x/z), drivable width, both lanes.</summary>
public sealed record RoadStrip(Vector2 A, Vector2 B, float Width)
{
    public Vector2 Direction => Vector2.Normalize(B - A);
    public float Length => Vector2.Distance(A, B);

    /// <summary>The asphalt, including half a width past each end so crossings are covered.</summary>
    public BoxZone Surface
    {
        get
        {
            var d = Direction;
            var mid = (A + B) / 2f;
            var yaw = MathF.Atan2(d.X, d.Y) * 180f / MathF.PI;
            return new BoxZone("Road", new Vector3(mid.X, 0f, mid.Y), new Vector3(Width, 0.2f, Length + Width), yaw);
        }
    }
}
