using System.Numerics;

namespace AutoFare.Art.City;

/// <summary>Puts the town of the first level together from its parts.</summary>
static class Episode1Town
{
    const float Half = TownGrid.HalfSize;

    public static CityLayout Build()
    {
        var roads = TownGrid.Roads();
        var (nodes, edges) = TownGrid.Graph(roads);
        int Nearest(Vector3 p)
        {
            var best = 0;
            for (var i = 1; i < nodes.Count; i++)
                if (Flat(nodes[i].Position - p) < Flat(nodes[best].Position - p)) best = i;
            return best;
        }
        var pickups = TownStops.Build(false, Nearest);
        var drops = TownStops.Build(true, Nearest);
        var blocks = TownLots.Blocks();
        var buildings = TownLots.Buildings(blocks);
        var trees = TownLots.Trees(blocks);
        var lights = StreetLights(pickups.Concat(drops).ToList());
        var (loops, vehicles) = TownTraffic.Build();
        var spinners = Spinners(blocks, buildings);

        var solids = new List<BoxZone>();
        solids.AddRange(buildings.Select(b => b.Footprint));
        solids.AddRange(BridgeRailings());
        solids.AddRange(lights.Select(l => new BoxZone("LampPost", l.Position + new Vector3(0, 3f, 0), new Vector3(0.35f, 6f, 0.35f))));
        solids.AddRange(trees.Select(t => new BoxZone("Tree", t + new Vector3(0, 1.5f, 0), new Vector3(0.7f, 3f, 0.7f))));
        solids.AddRange(ConstructionFences(blocks));
        solids.AddRange(spinners.Where(s => s.Y <= ParkHubHeight).Select(s => new BoxZone("WindmillMast", s with { Y = s.Y / 2f }, new Vector3(0.8f, s.Y, 0.8f))));

        return new CityLayout
        {
            Nodes = nodes,
            Edges = edges,
            Roads = roads,
            Blocks = blocks,
            PickupStops = pickups,
            DropStops = drops,
            TrafficLoops = loops,
            TrafficVehicles = vehicles,
            CrashZones = CrashZones(blocks),
            Solids = solids,
            Buildings = buildings,
            Trees = trees,
            StreetLights = lights,
            Bridges = TownGrid.Bridges(),
            Canal = (TownGrid.CanalZ, TownGrid.CanalWaterHalf, TownGrid.CanalCutHalf),
            // In the left lane of the middle avenue, south of the centre, facing north.
            SpawnPoint = new Vector3(-CityLayout.LaneOffset, 0f, -45f),
            SpawnYawDegrees = 0f,
            Bounds = (new Vector2(-Half, -Half), new Vector2(Half, Half)),
            Spinners = spinners,
        };
    }

    static float Flat(Vector3 d) => d.X * d.X + d.Z * d.Z;

    static List<BoxZone> CrashZones(IReadOnlyList<Block> blocks)
    {
        var zones = new List<BoxZone>();
        const float t = 10f, y = 2f, len = 2 * Half + 2 * t;
        zones.Add(new BoxZone("EdgeNorth", new Vector3(0, y, Half + t / 2f), new Vector3(len, 2 * y, t)));
        zones.Add(new BoxZone("EdgeSouth", new Vector3(0, y, -Half - t / 2f), new Vector3(len, 2 * y, t)));
        zones.Add(new BoxZone("EdgeEast", new Vector3(Half + t / 2f, y, 0), new Vector3(t, 2 * y, len)));
        zones.Add(new BoxZone("EdgeWest", new Vector3(-Half - t / 2f, y, 0), new Vector3(t, 2 * y, len)));
        foreach (var (x0, x1) in TownGrid.WaterSpans(0.4f))
            zones.Add(new BoxZone("Canal", new Vector3((x0 + x1) / 2f, 0f, TownGrid.CanalZ), new Vector3(x1 - x0, 2f, 2 * TownGrid.CanalWaterHalf)));
        foreach (var b in blocks.Where(b => b.Kind == BlockKind.Construction))
            zones.Add(new BoxZone("Construction", new Vector3(b.Center.X, 1.5f, b.Center.Y), new Vector3(b.Size.X - 8f, 3f, b.Size.Y - 8f)));
        return zones;
    }

    /// <summary>The barriers round each building site, solid: the site's crash volume lies behind them.</summary>
    static IEnumerable<BoxZone> ConstructionFences(IReadOnlyList<Block> blocks)
    {
        const float thick = 0.3f, height = 1.1f;
        foreach (var b in blocks.Where(b => b.Kind == BlockKind.Construction))
        {
            // The same rectangle as the site's crash volume, whose border the barriers stand on.
            float hx = (b.Size.X - 8f) / 2f, hz = (b.Size.Y - 8f) / 2f;
            var c = new Vector3(b.Center.X, height / 2f, b.Center.Y);
            yield return new BoxZone("Fence", c + new Vector3(0, 0, -hz), new Vector3(2 * hx + thick, height, thick));
            yield return new BoxZone("Fence", c + new Vector3(0, 0, hz), new Vector3(2 * hx + thick, height, thick));
            yield return new BoxZone("Fence", c + new Vector3(-hx, 0, 0), new Vector3(thick, height, 2 * hz + thick));
            yield return new BoxZone("Fence", c + new Vector3(hx, 0, 0), new Vector3(thick, height, 2 * hz + thick));
        }
    }

    /// <summary>Railings along both sides of every bridge, so only the quays lead into the water.</summary>
    static IEnumerable<BoxZone> BridgeRailings()
    {
        var offset = CityLayout.BlockInset + 0.2f;
        var length = 2 * TownGrid.CanalCutHalf;
        foreach (var x in TownGrid.Lines)
        foreach (var s in new[] { -1f, 1f })
            yield return new BoxZone("Railing", new Vector3(x + s * offset, 0.5f, TownGrid.CanalZ), new Vector3(0.4f, 1f, length));
    }

    /// <summary>Lamps on both sidewalks every 30 m between crossings, not at the canal or next to a stop.</summary>
    static List<(Vector3 Position, float YawDegrees)> StreetLights(List<StopSpot> stops)
    {
        var list = new List<(Vector3 Position, float YawDegrees)>();
        const float offset = CityLayout.RoadWidth / 2f + SidewalkLamp;
        var lines = TownGrid.Lines;
        for (var i = 0; i + 1 < lines.Length; i++)
        foreach (var along in new[] { lines[i] + 15f, lines[i] + 45f })
        foreach (var line in lines)
        foreach (var s in new[] { -1f, 1f })
        {
            // North-south road at x = line, and east-west road at z = line.
            Add(new Vector3(line + s * offset, 0f, along), s > 0 ? 270f : 90f, true);
            Add(new Vector3(along, 0f, line + s * offset), s > 0 ? 180f : 0f, false);
        }
        return list;

        void Add(Vector3 p, float yaw, bool northSouth)
        {
            if (northSouth && MathF.Abs(p.Z - TownGrid.CanalZ) < TownGrid.CanalCutHalf + 2f) return;
            if (stops.Any(st => Vector3.Distance(st.ZoneCenter with { Y = 0 }, p) < 12f)) return;
            list.Add((p, yaw));
        }
    }

    const float SidewalkLamp = 2.4f;

    /// <summary>Spinner hubs: windmills on masts in the middle of each park, turning signs on the three tallest roofs.</summary>
    static List<Vector3> Spinners(IReadOnlyList<Block> blocks, IReadOnlyList<BuildingSpot> buildings)
    {
        var list = blocks.Where(b => b.Kind == BlockKind.Park).Select(b => new Vector3(b.Center.X, ParkHubHeight, b.Center.Y)).ToList();
        foreach (var t in buildings.Where(b => b.Style == BuildingStyle.Tower).OrderByDescending(b => b.Size.Y).Take(3))
            list.Add(t.Center with { Y = t.Size.Y + 0.16f });
        return list;
    }

    /// <summary>Hub height of the park windmills; hubs higher than this stand on roofs and need no mast.</summary>
    public const float ParkHubHeight = 9f;
}
