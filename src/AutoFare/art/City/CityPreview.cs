using System.Globalization;
using System.Numerics;
using System.Text;
using AutoFare.Art.Meshes;
using AutoFare.Art.Vehicles;
using AutoFare.Engine.Graphics;
using AutoFare.Engine.Scenes;

namespace AutoFare.Art.City;

/// <summary>
/// A still life of the whole town for screenshots and eyeballing the art: scenery, every stop with its marker
/// and passenger, traffic at its start positions, windmills and the five vehicles by the spawn.
/// </summary>
public static class CityPreview
{
    /// <summary>Named viewpoints over the town.</summary>
    public static IReadOnlyList<(string Name, CameraView View)> Views(CityLayout city)
    {
        var spawn = city.SpawnPoint;
        var p = city.PickupStops[0];
        var d = city.DropStops[0];
        return
        [
            ("overview", new CameraView(new Vector3(-170, 150, -190), new Vector3(0, 0, 0), Vector3.UnitY, 50f, 0.5f, 700f)),
            ("spawn", new CameraView(spawn + new Vector3(4.5f, 3.2f, -7f), spawn + new Vector3(-1.5f, 0.8f, 4f), Vector3.UnitY, 55f)),
            ("pickup", Approach(p)),
            ("drop", Approach(d)),
            ("canal", new CameraView(new Vector3(-40, 4, 30), new Vector3(10, 0, 30), Vector3.UnitY, 60f)),
            ("street", new CameraView(new Vector3(-2.5f, 2.2f, -100f), new Vector3(-2.5f, 2f, -40f), Vector3.UnitY, 60f)),
        ];
    }

    /// <summary>The level's light; the overview pushes the fog back so the whole town shows.</summary>
    public static SceneLighting LightingFor(string view) =>
        view == "overview" ? SceneLighting.Default with { FogStart = 350f, FogEnd = 800f } : SceneLighting.Default;

    /// <summary>Looking at a stop from behind a vehicle that drives up to it, a little across the road.</summary>
    static CameraView Approach(StopSpot stop)
    {
        var a = stop.YawDegrees * MathF.PI / 180f;
        var heading = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
        var right = new Vector3(heading.Z, 0f, -heading.X);
        var target = stop.ZoneCenter with { Y = 1.5f };
        return new CameraView(target - heading * 16f + right * 5f + new Vector3(0, 5f, 0), target, Vector3.UnitY, 55f);
    }

    public static GameObject Build(CityLayout city, Transform? parent = null)
    {
        var root = new GameObject("CityPreview", parent);
        CityArt.BuildScenery(city, root.Transform);
        foreach (var stop in city.PickupStops.Concat(city.DropStops))
        {
            var zone = Place(root, stop.ZoneName, stop.ZoneCenter, stop.YawDegrees);
            CityArt.AddStopMarker(zone.Transform, stop);
            Place(root, "Passenger", stop.PassengerPosition, stop.PassengerYawDegrees, CityArt.Passenger(stop.Index + (stop.Drop ? 5 : 0)));
        }
        foreach (var v in city.TrafficVehicles) Place(root, "Traffic", v.Position, v.YawDegrees, CityArt.TrafficCar(v.Variant));
        for (var i = 0; i < city.Spinners.Count; i++) Place(root, "Spinner", city.Spinners[i], 0f, CityArt.SpinnerMesh(city, i));
        for (var i = 0; i < VehicleModels.All.Count; i++)
        {
            var car = VehicleModels.Build(i, root.Transform);
            car.Transform.LocalPosition = city.SpawnPoint + new Vector3(0, 0, i * 4.5f);
            car.Transform.LocalEulerAngles = new Vector3(0, city.SpawnYawDegrees, 0);
        }
        var arrow = Place(root, "Arrow", city.SpawnPoint + new Vector3(0, 3.2f, 0), 30f, CityArt.Arrow());
        arrow.Transform.LocalScale = new Vector3(0.8f);
        return root;
    }

    static GameObject Place(GameObject root, string name, Vector3 at, float yaw, Mesh? mesh = null)
    {
        var go = new GameObject(name, root.Transform);
        go.Transform.LocalPosition = at;
        go.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        if (mesh is not null) MeshView.Attach(go, mesh);
        return go;
    }

    /// <summary>Mesh and vertex figures of the art, one line each.</summary>
    public static string Stats(CityLayout city)
    {
        var set = CityArt.SceneryMeshes(city);
        var sb = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        sb.AppendLine(inv, $"scenery: {set.Ground.Count + set.Tiles.Count} meshes, {set.VertexCount} vertices, {set.TriangleCount} triangles");
        sb.AppendLine(inv, $"largest scenery mesh: {set.Ground.Concat(set.Tiles).Max(m => m.Positions.Length)} vertices");
        for (var i = 0; i < VehicleModels.All.Count; i++)
            sb.AppendLine(inv, $"{VehicleModels.All[i].EntryName}: body {VehicleModels.Body(i).Positions.Length} + 3 x wheel {VehicleModels.Wheel(i).Positions.Length} vertices");
        for (var i = 0; i < CityArt.TrafficVariants; i++) sb.AppendLine(inv, $"traffic {i}: {CityArt.TrafficCar(i).Positions.Length} vertices");
        sb.AppendLine(inv, $"pickup marker {CityArt.StopMarker(false).Positions.Length}, drop marker {CityArt.StopMarker(true).Positions.Length}, passenger {CityArt.Passenger(0).Positions.Length}, windmill {CityArt.Windmill().Positions.Length}, arrow {CityArt.Arrow().Positions.Length}");
        sb.AppendLine(inv, $"buildings {city.Buildings.Count}, trees {city.Trees.Count}, lamps {city.StreetLights.Count}, solids {city.Solids.Count}, crash zones {city.CrashZones.Count}");
        sb.AppendLine(inv, $"graph: {city.Nodes.Count} nodes, {city.Edges.Count} edges; traffic: {city.TrafficLoops.Count} loops, {city.TrafficVehicles.Count} vehicles ({string.Join("/", Enumerable.Range(0, city.TrafficLoops.Count).Select(l => city.TrafficVehicles.Count(v => v.Loop == l)))})");
        return sb.ToString();
    }
}
