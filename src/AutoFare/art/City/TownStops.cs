using System.Numerics;

namespace AutoFare.Art.City;

/// <summary>The ten passenger stops, each at a curb on a road that no traffic loop uses.</summary>
static class TownStops
{
    /// <summary>Road (true = runs north-south at x = line), line, position along it, curb side (+1 = +x or +z).</summary>
    readonly record struct Place(bool NorthSouth, float Line, float Along, int Side);

    static readonly Place[] Pickups =
    [
        new(true, 0f, -95f, -1),
        new(false, 0f, -95f, -1),
        new(false, 60f, 95f, 1),
        new(false, -60f, -95f, -1),
        new(true, 60f, 95f, 1),
    ];

    static readonly Place[] Drops =
    [
        new(false, -60f, 95f, 1),
        new(false, 60f, -95f, 1),
        new(true, 0f, 90f, 1),
        new(false, 0f, 30f, 1),
        new(false, 0f, -30f, -1),
    ];

    public static readonly Vector3 ZoneSize = new(4f, 2f, 8f);
    const float ZoneOffset = 2.6f;

    public static List<StopSpot> Build(bool drop, Func<Vector3, int> nearestNode)
    {
        var places = drop ? Drops : Pickups;
        var list = new List<StopSpot>();
        for (var i = 0; i < places.Length; i++) list.Add(Make(i, drop, places[i], nearestNode));
        return list;
    }

    static StopSpot Make(int index, bool drop, Place p, Func<Vector3, int> nearestNode)
    {
        var centre = p.NorthSouth ? new Vector2(p.Line, p.Along) : new Vector2(p.Along, p.Line);
        var side = p.NorthSouth ? new Vector2(p.Side, 0f) : new Vector2(0f, p.Side);
        // Traffic keeps left, so the curb is on the driver's left: heading = side turned a quarter clockwise.
        var heading = new Vector2(side.Y, -side.X);
        var yaw = Deg(heading);
        Vector3 At(float offset, float along = 0f) { var q = centre + side * offset + heading * along; return new Vector3(q.X, 0f, q.Y); }
        var zone = At(ZoneOffset) with { Y = ZoneSize.Y / 2f };
        // The vehicle is held where its underbody first enters the box, near the box's rear end, so the
        // passenger meets it there. Pickup: from the sidewalk to the vehicle's door. Drop: from the door
        // across the sidewalk to the building front.
        var door = -ZoneSize.Z / 2f + 1.4f;
        var passenger = drop ? At(CityLayout.RoadWidth / 2f - 0.5f, door) : At(6.6f, door + 1.2f);
        var target = drop ? At(CityLayout.BlockInset + 1.5f, door) : At(4.2f, door);
        var faceYaw = Deg(drop ? side : -side);
        return new StopSpot(index, drop, zone, ZoneSize, yaw, target, passenger, faceYaw, nearestNode(zone));
    }

    static float Deg(Vector2 dir)
    {
        var d = MathF.Atan2(dir.X, dir.Y) * 180f / MathF.PI;
        return d < 0f ? d + 360f : d;
    }
}
