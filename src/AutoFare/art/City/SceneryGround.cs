using System.Numerics;
using AutoFare.Art.Meshes;
using AutoFare.Engine.Graphics;
using P = AutoFare.Art.City.CityPalette;

namespace AutoFare.Art.City;

/// <summary>Ground, asphalt, markings, sidewalks and block surfaces.</summary>
static class SceneryGround
{
    const float RoadY = 0.02f, MarkY = 0.045f, WalkTop = 0.15f;
    const float Far = 450f;

    public static void Build(CityLayout city, ChunkedBuilder b)
    {
        Ground(city, b.Global);
        foreach (var road in city.Roads) Road(road, b);
        foreach (var road in city.Roads) Markings(city, road, b);
        Crossings(city, b);
        foreach (var block in city.Blocks) BlockSurface(city, block, b.At(block.Center.X, block.Center.Y));
        foreach (var stop in city.PickupStops.Concat(city.DropStops)) Bay(stop, b.At(stop.ZoneCenter));
    }

    static void Ground(CityLayout city, ModelBuilder g)
    {
        var (cz, _, cut) = city.Canal;
        var half = city.Bounds.Max.X;
        Rect(g, -Far, -Far, Far, cz - cut, 0f, P.Grass);
        Rect(g, -Far, cz + cut, Far, Far, 0f, P.Grass);
        Rect(g, -Far, cz - cut, -half, cz + cut, 0f, P.Grass);
        Rect(g, half, cz - cut, Far, cz + cut, 0f, P.Grass);
        // Low hills round the town, so the view past the wall ends in a skyline rather than a flat edge.
        var rng = new TownRandom(11);
        for (var i = 0; i < 14; i++)
        {
            var a = i * MathF.Tau / 14f + rng.Range(-0.1f, 0.1f);
            var r = rng.Range(250f, 300f);
            var hill = new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r);
            g.Frustum(hill, rng.Range(55f, 80f), rng.Range(5f, 15f), rng.Range(18f, 34f), Color.Lerp(P.Grass, P.LeavesDark, rng.Next()), 9);
        }
    }

    public static void Rect(ModelBuilder b, float x0, float z0, float x1, float z1, float y, Color c) =>
        b.Plane(new Vector3((x0 + x1) / 2f, y, (z0 + z1) / 2f), x1 - x0, z1 - z0, c);

    static void Road(RoadStrip road, ChunkedBuilder b)
    {
        // Split into 60 m pieces so each lands in its own tile.
        var pieces = Math.Max(1, (int)MathF.Round(road.Length / 60f));
        var d = road.Direction;
        for (var i = 0; i < pieces; i++)
        {
            var a = road.A + (road.B - road.A) * (i / (float)pieces);
            var e = road.A + (road.B - road.A) * ((i + 1) / (float)pieces);
            var ext = road.Width / 2f;
            var from = i == 0 ? a - d * ext : a;
            var to = i == pieces - 1 ? e + d * ext : e;
            var mid = (from + to) / 2f;
            Strip(b.At(mid.X, mid.Y), from, to, road.Width, RoadY, P.Asphalt);
        }
    }

    /// <summary>A flat strip of given width from one point to another (x/z), facing up.</summary>
    public static void Strip(ModelBuilder b, Vector2 from, Vector2 to, float width, float y, Color c)
    {
        var d = Vector2.Normalize(to - from);
        var side = new Vector2(-d.Y, d.X) * (width / 2f);
        Vector3 V(Vector2 p) => new(p.X, y, p.Y);
        b.Quad(V(from - side), V(to - side), V(to + side), V(from + side), Vector3.UnitY, c);
    }

    static float ToCrossing(CityLayout city, RoadStrip road, Vector2 p)
    {
        // Distance along the road to the nearest crossing road's centre-line.
        var best = float.MaxValue;
        foreach (var other in city.Roads)
        {
            if (other == road || MathF.Abs(Vector2.Dot(other.Direction, road.Direction)) > 0.5f) continue;
            var n = new Vector2(-other.Direction.Y, other.Direction.X);
            best = MathF.Min(best, MathF.Abs(Vector2.Dot(p - other.A, n)));
        }
        return best;
    }

    static void Markings(CityLayout city, RoadStrip road, ChunkedBuilder b)
    {
        var d = road.Direction;
        var n = new Vector2(-d.Y, d.X);
        const float clear = 10f;
        // Centre dashes, 3 m on, 3 m off.
        for (var s = 1.5f; s < road.Length; s += 6f)
        {
            var p = road.A + d * s;
            if (ToCrossing(city, road, p) < clear) continue;
            Strip(b.At(p.X, p.Y), p - d * 1.5f, p + d * 1.5f, 0.18f, MarkY, P.Marking);
        }
        // Edge lines between crossings.
        for (var s = 0f; s < road.Length; s += 60f)
        {
            var from = road.A + d * (s + clear - 1f);
            var to = road.A + d * (s + 60f - clear + 1f);
            if (Vector2.Dot(to - road.A, d) > road.Length + 1f) break;
            var mid = (from + to) / 2f;
            foreach (var side in new[] { -1f, 1f })
            {
                var off = n * side * (road.Width / 2f - 0.45f);
                Strip(b.At(mid.X, mid.Y), from + off, to + off, 0.15f, MarkY, P.Marking);
            }
        }
    }

    /// <summary>Zebra crossings on every arm of every crossing.</summary>
    static void Crossings(CityLayout city, ChunkedBuilder b)
    {
        var lines = TownGrid.Lines;
        foreach (var x in lines)
        foreach (var z in lines)
        {
            var c = new Vector2(x, z);
            foreach (var arm in new[] { new Vector2(1, 0), new Vector2(-1, 0), new Vector2(0, 1), new Vector2(0, -1) })
            {
                var far = c + arm * 30f;
                if (MathF.Abs(far.X) > lines[^1] || MathF.Abs(far.Y) > lines[^1]) continue;
                var mb = b.At(x, z);
                var centre = c + arm * 7f;
                var across = new Vector2(-arm.Y, arm.X);
                for (var k = -3; k <= 3; k++)
                {
                    var p = centre + across * (k * 1.3f);
                    Strip(mb, p - arm * 1.4f, p + arm * 1.4f, 0.65f, MarkY, P.Marking);
                }
            }
        }
    }

    static bool FacesRoad(float edge) => TownGrid.Lines.Any(l => MathF.Abs(MathF.Abs(edge - l) - CityLayout.BlockInset) < 0.01f);

    static void BlockSurface(CityLayout city, Block block, ModelBuilder mb)
    {
        // A ring of raised sidewalk on the sides that face a road, and the block's own surface inside it,
        // side by side rather than stacked so no pixel is drawn twice.
        const float w = CityLayout.SidewalkWidth;
        bool left = FacesRoad(block.Min.X), right = FacesRoad(block.Max.X), south = FacesRoad(block.Min.Y), north = FacesRoad(block.Max.Y);
        float x0 = block.Min.X - (left ? w : 0f), x1 = block.Max.X + (right ? w : 0f);
        float z0 = block.Min.Y - (south ? w : 0f), z1 = block.Max.Y + (north ? w : 0f);
        if (left) Walk(mb, x0, z0, block.Min.X, z1);
        if (right) Walk(mb, block.Max.X, z0, x1, z1);
        if (south) Walk(mb, block.Min.X, z0, block.Max.X, block.Min.Y);
        if (north) Walk(mb, block.Min.X, block.Max.Y, block.Max.X, z1);
        var inner = block.Kind switch
        {
            BlockKind.Park => P.ParkGrass,
            BlockKind.Construction => P.Dirt,
            _ => P.Paving,
        };
        Rect(mb, block.Min.X, block.Min.Y, block.Max.X, block.Max.Y, WalkTop, inner);
    }

    static void Walk(ModelBuilder mb, float x0, float z0, float x1, float z1) =>
        mb.Box(new Vector3((x0 + x1) / 2f, WalkTop / 2f, (z0 + z1) / 2f), new Vector3(x1 - x0, WalkTop, z1 - z0), P.Curb, P.Sidewalk);

    /// <summary>A yellow painted bay at each stop's curb.</summary>
    static void Bay(StopSpot stop, ModelBuilder mb)
    {
        using (mb.Push(stop.ZoneCenter with { Y = 0f }, stop.YawDegrees))
        {
            float hx = stop.ZoneSize.X / 2f, hz = stop.ZoneSize.Z / 2f;
            Strip(mb, new Vector2(-hx, -hz), new Vector2(-hx, hz), 0.2f, MarkY, P.MarkingYellow);
            Strip(mb, new Vector2(hx, -hz), new Vector2(hx, hz), 0.2f, MarkY, P.MarkingYellow);
            Strip(mb, new Vector2(-hx, -hz), new Vector2(hx, -hz), 0.2f, MarkY, P.MarkingYellow);
            Strip(mb, new Vector2(-hx, hz), new Vector2(hx, hz), 0.2f, MarkY, P.MarkingYellow);
        }
    }
}
