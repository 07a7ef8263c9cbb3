using System.Numerics;

namespace AutoFare.Art.City;

/// <summary>
/// What the chase camera must not sit in or look through: every building's block and the overhangs the
/// art hangs over the sidewalks (shop awnings with their signboards, balconies of flats). Boxes turned
/// about the vertical only; a segment test against them allocates nothing.
/// </summary>
public sealed class CameraBlockers
{
    readonly struct Box(Vector2 center, Vector2 axisX, Vector2 axisZ, Vector3 half, float bottom, float radius)
    {
        public readonly Vector2 Center = center, AxisX = axisX, AxisZ = axisZ;
        public readonly Vector3 Half = half;
        public readonly float Bottom = bottom, Radius = radius;
    }

    readonly Box[] boxes;

    public CameraBlockers(IEnumerable<BoxZone> zones)
    {
        boxes = zones.Select(z =>
        {
            var (ax, az) = z.Axes;
            var half = z.Size / 2f;
            return new Box(z.Center2, ax, az, half, z.Center.Y - half.Y, MathF.Sqrt(half.X * half.X + half.Z * half.Z));
        }).ToArray();
    }

    public int Count => boxes.Length;

    static readonly Lazy<CameraBlockers> episode1 = new(() => new CameraBlockers(For(CityLayout.Episode1)));

    public static CameraBlockers Episode1 => episode1.Value;

    /// <summary>The blocks of a town's buildings and their overhangs, and the trees' crowns.</summary>
    public static IEnumerable<BoxZone> For(CityLayout city)
    {
        for (var i = 0; i < city.Trees.Count; i++) yield return Crown(city.Trees[i], i);
        foreach (var spot in city.Buildings)
        {
            yield return spot.Footprint;
            // The art builds each building in a frame whose +z is its street front (sizes swapped when turned).
            var frontYaw = SceneryBuildings.FrontYaw(spot);
            var turned = MathF.Abs(MathF.Sin(frontYaw * MathF.PI / 180f)) > 0.5f;
            var s = turned ? new Vector3(spot.Size.Z, spot.Size.Y, spot.Size.X) : spot.Size;
            var yaw = spot.YawDegrees + frontYaw;
            switch (spot.Style)
            {
                case BuildingStyle.Shop:
                    // Awning (2.8 to 3.8 m) and the signboard above it (to 4.7 m), out to 1.8 m from the front.
                    yield return Local(spot, yaw, new Vector3(0f, 3.75f, s.Z / 2f + 0.9f), new Vector3(s.X, 2f, 1.8f));
                    break;
                case BuildingStyle.Flats when s.Y > 7f:
                    // Balconies from the first floor up, 1.2 m deep.
                    yield return Local(spot, yaw, new Vector3(0f, (3.6f + s.Y) / 2f, s.Z / 2f + 0.6f), new Vector3(s.X * 0.6f, s.Y - 3.6f, 1.2f));
                    break;
            }
        }
    }

    /// <summary>
    /// The leafy part of a tree as the street art draws it (trunk height and crown shape by its index), a
    /// little inside the outline: looking past the edge of a crown is fine, through its middle is not.
    /// </summary>
    static BoxZone Crown(Vector3 foot, int index)
    {
        var trunk = 2f + (index * 37 % 10) * 0.12f;
        var (bottom, top) = index % 4 == 1 ? (trunk * 0.6f + 0.8f, trunk * 0.6f + 4.2f) : (trunk, trunk + 3.2f);
        var y = foot.Y + 0.16f;
        return new BoxZone("Crown", new Vector3(foot.X, y + (bottom + top) / 2f, foot.Z), new Vector3(2.6f, top - bottom, 2.6f), 0f);
    }

    static BoxZone Local(BuildingSpot spot, float yawDegrees, Vector3 offset, Vector3 size)
    {
        var a = yawDegrees * MathF.PI / 180f;
        var z = new Vector2(MathF.Sin(a), MathF.Cos(a));
        var x = new Vector2(z.Y, -z.X);
        var c = new Vector2(spot.Center.X, spot.Center.Z) + x * offset.X + z * offset.Z;
        return new BoxZone("Overhang", new Vector3(c.X, offset.Y, c.Y), size, yawDegrees);
    }

    /// <summary>
    /// How far along the segment from <paramref name="from"/> to <paramref name="to"/> (0 to 1) the first
    /// box begins; 1 when nothing is in the way. A box the segment starts in is passed over.
    /// </summary>
    public float FirstHit(Vector3 from, Vector3 to) => FirstHit(from, to, 0f);

    /// <summary>
    /// What the camera keeps clear of every box (metres): more than its near plane reaches, so a camera
    /// pulled in along a line that grazes a wall stands off the wall instead of cutting into it.
    /// </summary>
    public const float CameraClearance = 0.3f;

    /// <summary>The camera's obstruction test: <see cref="FirstHit(Vector3, Vector3, float)"/> with its clearance.</summary>
    public float FirstHitForCamera(Vector3 from, Vector3 to) => FirstHit(from, to, CameraClearance);

    /// <summary>As <see cref="FirstHit(Vector3, Vector3)"/>, with every box grown by <paramref name="margin"/> on each side.</summary>
    public float FirstHit(Vector3 from, Vector3 to, float margin)
    {
        var best = 1f;
        var d = to - from;
        var reach = new Vector2(d.X, d.Z).Length();
        var f2 = new Vector2(from.X, from.Z);
        for (var i = 0; i < boxes.Length; i++)
        {
            ref readonly var b = ref boxes[i];
            if (Vector2.Distance(f2, b.Center) > reach + b.Radius + margin * 1.5f) continue;
            var rel = f2 - b.Center;
            var p = new Vector3(Vector2.Dot(rel, b.AxisX), from.Y - b.Bottom - b.Half.Y, Vector2.Dot(rel, b.AxisZ));
            var dir = new Vector3(b.AxisX.X * d.X + b.AxisX.Y * d.Z, d.Y, b.AxisZ.X * d.X + b.AxisZ.Y * d.Z);
            float t0 = 0f, t1 = 1f;
            if (!Slab(p.X, dir.X, b.Half.X + margin, ref t0, ref t1) || !Slab(p.Y, dir.Y, b.Half.Y + margin, ref t0, ref t1) || !Slab(p.Z, dir.Z, b.Half.Z + margin, ref t0, ref t1)) continue;
            // A look point inside a box (the vehicle under an awning) is no reason to pull in to nothing.
            if (t0 <= 0f) continue;
            if (t0 < best) best = t0;
        }
        return best;
    }

    /// <summary>Whether a point lies inside any box.</summary>
    public bool Contains(Vector3 point)
    {
        var p2 = new Vector2(point.X, point.Z);
        for (var i = 0; i < boxes.Length; i++)
        {
            ref readonly var b = ref boxes[i];
            var rel = p2 - b.Center;
            if (MathF.Abs(Vector2.Dot(rel, b.AxisX)) <= b.Half.X && MathF.Abs(Vector2.Dot(rel, b.AxisZ)) <= b.Half.Z
                && point.Y >= b.Bottom && point.Y <= b.Bottom + 2f * b.Half.Y) return true;
        }
        return false;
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
