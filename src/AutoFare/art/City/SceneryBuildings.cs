using System.Numerics;
using AutoFare.Art.Meshes;
using AutoFare.Engine.Graphics;
using P = AutoFare.Art.City.CityPalette;

namespace AutoFare.Art.City;

/// <summary>Buildings by style: glass towers, flats with rooftop tanks, shops with awnings and signs, houses, sheds.</summary>
static class SceneryBuildings
{
    public static void Build(CityLayout city, ChunkedBuilder b)
    {
        foreach (var spot in city.Buildings)
        {
            var mb = b.At(spot.Center);
            var yaw = FrontYaw(spot);
            // Build in a frame whose +z is the street front; sizes swap when the front faces x.
            var turned = MathF.Abs(MathF.Sin(yaw * MathF.PI / 180f)) > 0.5f;
            var size = turned ? new Vector3(spot.Size.Z, spot.Size.Y, spot.Size.X) : spot.Size;
            using (mb.Push(spot.Center + new Vector3(0, 0.16f, 0), spot.YawDegrees + yaw))
            {
                var rng = new TownRandom((ulong)(uint)spot.Seed);
                switch (spot.Style)
                {
                    case BuildingStyle.Tower: Tower(mb, size, spot.ColorIndex, ref rng, !HasSpinner(city, spot)); break;
                    case BuildingStyle.Flats: Flats(mb, size, spot.ColorIndex, ref rng); break;
                    case BuildingStyle.Shop: Shop(mb, size, spot.ColorIndex, ref rng); break;
                    case BuildingStyle.House: House(mb, size, spot.ColorIndex, ref rng); break;
                    default: Shed(mb, size, spot.ColorIndex); break;
                }
            }
        }
    }

    /// <summary>A windmill on the roof needs the roof clear of plant rooms and masts.</summary>
    static bool HasSpinner(CityLayout city, BuildingSpot spot) =>
        city.Spinners.Any(s => MathF.Abs(s.X - spot.Center.X) < 0.1f && MathF.Abs(s.Z - spot.Center.Z) < 0.1f);

    /// <summary>The yaw that turns +z towards the nearest road.</summary>
    internal static float FrontYaw(BuildingSpot spot)
    {
        float bestD = float.MaxValue, yaw = 0f;
        foreach (var line in TownGrid.Lines)
        {
            var dx = line - spot.Center.X;
            var dz = line - spot.Center.Z;
            if (MathF.Abs(dx) < bestD) { bestD = MathF.Abs(dx); yaw = dx > 0 ? 90f : 270f; }
            if (MathF.Abs(dz) < bestD) { bestD = MathF.Abs(dz); yaw = dz > 0 ? 0f : 180f; }
        }
        return yaw;
    }

    /// <summary>Rows of window panes on all four faces, one row per floor.</summary>
    static void Windows(ModelBuilder mb, Vector3 size, float y0, float floorH, int floors, float paneW, float paneH, float spacing, Color glass)
    {
        float hx = size.X / 2f + 0.04f, hz = size.Z / 2f + 0.04f;
        for (var f = 0; f < floors; f++)
        {
            var y = y0 + f * floorH + (floorH - paneH) / 2f;
            Face(mb, size.X, paneW, spacing, y, paneH, u => new Vector3(u, 0, hz), Vector3.UnitZ, glass);
            Face(mb, size.X, paneW, spacing, y, paneH, u => new Vector3(-u, 0, -hz), -Vector3.UnitZ, glass);
            Face(mb, size.Z, paneW, spacing, y, paneH, u => new Vector3(hx, 0, -u), Vector3.UnitX, glass);
            Face(mb, size.Z, paneW, spacing, y, paneH, u => new Vector3(-hx, 0, u), -Vector3.UnitX, glass);
        }
    }

    static void Face(ModelBuilder mb, float width, float paneW, float spacing, float y, float h, Func<float, Vector3> at, Vector3 n, Color c)
    {
        var count = Math.Max(1, (int)((width - 1f) / spacing));
        var start = -(count - 1) * spacing / 2f;
        for (var i = 0; i < count; i++)
        {
            var u = start + i * spacing;
            var a = at(u - paneW / 2f);
            var b = at(u + paneW / 2f);
            mb.Quad(a + new Vector3(0, y, 0), b + new Vector3(0, y, 0), b + new Vector3(0, y + h, 0), a + new Vector3(0, y + h, 0), n, c);
        }
    }

    static void Tower(ModelBuilder mb, Vector3 s, int color, ref TownRandom rng, bool roofKit)
    {
        var body = Color.Lerp(P.Facade(color), P.Wall, 0.45f);
        var stepped = rng.Next() < 0.4f;
        var lower = stepped ? s.Y * 0.65f : s.Y;
        mb.Box(new Vector3(0, lower / 2f, 0), s with { Y = lower }, body, P.Roof);
        var floors = (int)((lower - 1f) / 3.5f);
        // Full-width glass bands, one per floor.
        BandsLong(mb, s, 1f, 3.5f, floors);
        var top = lower;
        if (stepped)
        {
            var upper = new Vector3(s.X * 0.7f, s.Y - lower, s.Z * 0.7f);
            mb.Box(new Vector3(0, lower + upper.Y / 2f, 0), upper, body, P.Roof);
            var uf = (int)(upper.Y / 3.5f);
            BandsLong(mb, upper, lower + 0.5f, 3.5f, uf);
            top = s.Y;
        }
        if (!roofKit)
        {
            // A round base for the windmill instead of the plant room.
            mb.Cylinder(new Vector3(0, top, 0), 1.2f, 0.3f, P.Curb, 8);
            return;
        }
        mb.Box(new Vector3(s.X * 0.15f, top + 1.2f, -s.Z * 0.1f), new Vector3(4f, 2.4f, 3f), P.Wall);
        mb.Cylinder(new Vector3(-s.X * 0.2f, top, s.Z * 0.15f), 0.12f, 6f, P.Metal, 4);
        mb.Sphere(new Vector3(-s.X * 0.2f, top + 6.1f, s.Z * 0.15f), 0.3f, Color.Hex(0xFF3B30), 2, 4);
    }

    /// <summary>Glass bands that wrap each face nearly edge to edge.</summary>
    static void BandsLong(ModelBuilder mb, Vector3 s, float y0, float floorH, int floors)
    {
        float hx = s.X / 2f + 0.05f, hz = s.Z / 2f + 0.05f;
        for (var f = 0; f < floors; f++)
        {
            var y = y0 + f * floorH + 0.5f;
            var h = 2.3f;
            var c = f % 3 == 1 ? P.GlassLight : P.Glass;
            mb.Quad(new(-hx + 0.5f, y, hz), new(hx - 0.5f, y, hz), new(hx - 0.5f, y + h, hz), new(-hx + 0.5f, y + h, hz), Vector3.UnitZ, c);
            mb.Quad(new(-hx + 0.5f, y, -hz), new(hx - 0.5f, y, -hz), new(hx - 0.5f, y + h, -hz), new(-hx + 0.5f, y + h, -hz), -Vector3.UnitZ, c);
            mb.Quad(new(hx, y, -hz + 0.5f), new(hx, y, hz - 0.5f), new(hx, y + h, hz - 0.5f), new(hx, y + h, -hz + 0.5f), Vector3.UnitX, c);
            mb.Quad(new(-hx, y, -hz + 0.5f), new(-hx, y, hz - 0.5f), new(-hx, y + h, hz - 0.5f), new(-hx, y + h, -hz + 0.5f), -Vector3.UnitX, c);
        }
    }

    static void Flats(ModelBuilder mb, Vector3 s, int color, ref TownRandom rng)
    {
        var body = P.Facade(color);
        mb.Box(new Vector3(0, s.Y / 2f, 0), s, body, P.Roof);
        var floors = (int)((s.Y - 1f) / 3.2f);
        Windows(mb, s, 0.6f, 3.2f, floors, 1.3f, 1.5f, 3.2f, P.Glass);
        // Parapet lip and balconies on the street front.
        mb.Box(new Vector3(0, s.Y + 0.3f, 0), new Vector3(s.X + 0.3f, 0.6f, s.Z + 0.3f), body.Scale(0.85f), body.Scale(0.75f));
        var rail = body.Scale(0.7f);
        for (var f = 1; f < floors; f++)
            mb.Box(new Vector3(0, f * 3.2f + 0.6f, s.Z / 2f + 0.6f), new Vector3(s.X * 0.6f, 0.9f, 1.2f), rail, body.Scale(1.05f));
        // Black water tanks and a stair hut on the roof.
        var tanks = rng.Range(1, 3);
        for (var t = 0; t < tanks; t++)
            mb.Cylinder(new Vector3(-s.X * 0.25f + t * 1.8f, s.Y + 0.6f, -s.Z * 0.2f), 0.7f, 1.4f, Color.Hex(0x26282C), 8);
        mb.Box(new Vector3(s.X * 0.25f, s.Y + 1.3f, s.Z * 0.1f), new Vector3(2.4f, 2.6f, 2.4f), body, P.Roof);
    }

    static void Shop(ModelBuilder mb, Vector3 s, int color, ref TownRandom rng)
    {
        var body = P.Facade(color);
        mb.Box(new Vector3(0, s.Y / 2f, 0), s, body, P.Roof);
        var front = s.Z / 2f;
        // Shop window and door across the ground floor.
        mb.Quad(new(-s.X / 2f + 0.8f, 0.3f, front + 0.04f), new(s.X / 2f - 0.8f, 0.3f, front + 0.04f),
            new(s.X / 2f - 0.8f, 2.8f, front + 0.04f), new(-s.X / 2f + 0.8f, 2.8f, front + 0.04f), Vector3.UnitZ, P.GlassLight);
        var sign = P.Sign(color + rng.Range(0, 7));
        // Awning sloping out over the sidewalk.
        using (mb.Push(new Vector3(0, 3.3f, front + 0.9f))) mb.Prism([new(-0.9f, 0.4f), new(0.9f, -0.3f), new(0.9f, -0.45f), new(-0.9f, 0.25f)], s.X - 0.6f, sign);
        // Signboard with a pale strip for the lettering.
        mb.Box(new Vector3(0, 4.2f, front + 0.2f), new Vector3(s.X * 0.8f, 0.9f, 0.3f), sign);
        mb.Quad(new(-s.X * 0.3f, 4.0f, front + 0.36f), new(s.X * 0.3f, 4.0f, front + 0.36f), new(s.X * 0.3f, 4.4f, front + 0.36f),
            new(-s.X * 0.3f, 4.4f, front + 0.36f), Vector3.UnitZ, P.Marking);
        if (s.Y > 5.5f) Windows(mb, s, 4.8f, 3f, 1, 1.2f, 1.1f, 3f, P.Glass);
    }

    static void House(ModelBuilder mb, Vector3 s, int color, ref TownRandom rng)
    {
        var body = P.Facade(color + 3);
        var wallH = s.Y * 0.62f;
        mb.Box(new Vector3(0, wallH / 2f, 0), s with { Y = wallH }, body);
        Windows(mb, s, 0.6f, wallH - 1.2f, 1, 1.2f, 1.3f, 3.5f, P.Glass);
        var roof = P.RoofTiles[rng.Range(0, P.RoofTiles.Length)];
        // Gable roof running along x, overhanging the walls.
        float hz = s.Z / 2f + 0.5f;
        using (mb.Push(new Vector3(0, wallH, 0))) mb.Prism([new(-hz, 0f), new(hz, 0f), new(0f, s.Y - wallH)], s.X + 0.8f, roof, body);
        mb.Quad(new(-0.6f, 0f, s.Z / 2f + 0.04f), new(0.6f, 0f, s.Z / 2f + 0.04f), new(0.6f, 2.1f, s.Z / 2f + 0.04f),
            new(-0.6f, 2.1f, s.Z / 2f + 0.04f), Vector3.UnitZ, Color.Hex(0x6B3E26));
    }

    static void Shed(ModelBuilder mb, Vector3 s, int color)
    {
        var body = Color.Lerp(P.Facade(color), P.Wall, 0.6f);
        mb.Box(new Vector3(0, s.Y / 2f, 0), s, body, P.Roof);
        // Roll-up door and a saw-tooth roof.
        mb.Quad(new(-s.X * 0.3f, 0f, s.Z / 2f + 0.04f), new(s.X * 0.3f, 0f, s.Z / 2f + 0.04f), new(s.X * 0.3f, 4f, s.Z / 2f + 0.04f),
            new(-s.X * 0.3f, 4f, s.Z / 2f + 0.04f), Vector3.UnitZ, P.Metal);
        var teeth = Math.Max(2, (int)(s.Z / 5f));
        var tooth = s.Z / teeth;
        for (var t = 0; t < teeth; t++)
        {
            var z = -s.Z / 2f + tooth * (t + 0.5f);
            using (mb.Push(new Vector3(0, s.Y, z))) mb.Prism([new(-tooth / 2f, 0f), new(tooth / 2f, 0f), new(tooth / 2f, 1.6f)], s.X, P.Roof, body);
        }
    }
}
