using System.Numerics;
using System.Runtime.CompilerServices;
using AutoFare.Art.Meshes;
using AutoFare.Engine.Core;
using AutoFare.Engine.Graphics;
using AutoFare.Engine.Scenes;

namespace AutoFare.Art.City;

/// <summary>
/// The town's models. Scenery is merged into a few meshes per 100 m tile so the view can skip what is
/// behind the camera; props are single meshes with their origin on the ground and +z forward.
/// </summary>
/// <summary>The scenery's meshes: the ground pieces (drawn always) and the culled tiles.</summary>
public sealed record SceneryMeshSet(IReadOnlyList<Mesh> Ground, IReadOnlyList<Mesh> Tiles)
{
    public int VertexCount => Ground.Concat(Tiles).Sum(m => m.Positions.Length);
    public int TriangleCount => Ground.Concat(Tiles).Sum(m => m.TriangleCount);
}

public static class CityArt
{
    public const float TileSize = 100f;

    /// <summary>The static scenery meshes of a layout: the ground (never culled) and the tiles.</summary>
    public static SceneryMeshSet SceneryMeshes(CityLayout layout)
    {
        if (!GameRuntime.HasCurrent) return BuildMeshes(layout);
        // Keyed by the layout object itself, so a layout built for a test never picks up another's meshes.
        return built.Value.GetValue(layout, BuildMeshes);
    }

    static readonly RuntimeSlot<ConditionalWeakTable<CityLayout, SceneryMeshSet>> built = new(() => new());

    static SceneryMeshSet BuildMeshes(CityLayout layout)
    {
        var b = new ChunkedBuilder(TileSize);
        SceneryGround.Build(layout, b);
        SceneryCanal.Build(layout, b);
        SceneryBuildings.Build(layout, b);
        SceneryStreet.Build(layout, b);
        SceneryWorks.Build(layout, b);
        var (ground, tiles) = b.Build("City");
        return new SceneryMeshSet(ground, tiles);
    }

    /// <summary>
    /// Builds the static scenery under a root named "City": a "Ground" child and "Tile" children, each with a
    /// <see cref="MeshView"/>. No colliders: physics takes <see cref="CityLayout.Solids"/> and crash zones from the layout.
    /// </summary>
    public static GameObject BuildScenery(CityLayout layout, Transform? parent = null)
    {
        var root = new GameObject("City", parent);
        var (ground, tiles) = SceneryMeshes(layout);
        // Tiles first, the ground last: the ground lies under nearly everything, and drawn last most of it
        // fails the depth test instead of being shaded and then painted over (software rendering is fill-bound).
        for (var i = 0; i < tiles.Count; i++) MeshView.Attach(new GameObject($"Tile{i}", root.Transform), tiles[i]).Cull = true;
        for (var i = 0; i < ground.Count; i++) MeshView.Attach(new GameObject(i == 0 ? "Ground" : $"Ground{i}", root.Transform), ground[i]);
        return root;
    }

    /// <summary>
    /// The marker of an open stop, origin on the ground at the zone's centre, long side along +z.
    /// Pickup: a round green column crowned by a person icon in a halo. Drop: a square red-orange gate with a
    /// chequered flag and a big arrow pointing down.
    /// </summary>
    public static Mesh StopMarker(bool drop) =>
        ArtCache.Get(drop ? "marker:drop" : "marker:pickup", () => StopMarkers.Build(drop, TownStops.ZoneSize));

    /// <summary>Adds the marker as a child "Marker" of a stop zone whose centre stands half its height above the ground.</summary>
    public static GameObject AddStopMarker(Transform zone, StopSpot stop)
    {
        var go = new GameObject("Marker", zone);
        go.Transform.LocalPosition = new Vector3(0f, -stop.ZoneSize.Y / 2f, 0f);
        MeshView.Attach(go, StopMarker(stop.Drop));
        return go;
    }

    /// <summary>Adds the beacon over a stop zone as its child "Beacon", so it goes when the zone's markers go.</summary>
    public static GameObject AddStopBeacon(Transform zone, StopSpot stop)
    {
        var go = new GameObject("Beacon", zone);
        go.Transform.LocalPosition = new Vector3(0f, -stop.ZoneSize.Y / 2f, 0f);
        MeshView.Attach(go, ArtCache.Get(stop.Drop ? "beacon:drop" : "beacon:pickup", () => StopMarkers.Beacon(stop.Drop)));
        return go;
    }

    /// <summary>A person about 1.7 m tall, feet at the origin, facing +z. Any variant number works.</summary>
    public static Mesh Passenger(int variant) =>
        ArtCache.Get("passenger:" + PeopleModels.Wrap(variant), () => PeopleModels.Build(PeopleModels.Wrap(variant)));

    public static int PassengerVariants => PeopleModels.Count;

    /// <summary>Traffic: 0 hatchback, 1 city bus, 2 lorry, 3 taxi, 4 delivery van; wheels included.</summary>
    public static Mesh TrafficCar(int variant) =>
        ArtCache.Get("traffic:" + TrafficModels.Wrap(variant), () => TrafficModels.Build(TrafficModels.Wrap(variant)));

    public static int TrafficVariants => TrafficModels.Count;

    /// <summary>A vertical-axis windmill rotor, hub at the origin, turning about +y; its mast is in the scenery.</summary>
    public static Mesh Windmill() => ArtCache.Get("windmill", PropModels.Windmill);

    /// <summary>A rooftop billboard that turns about +y, post foot at the origin.</summary>
    public static Mesh TurningSign() => ArtCache.Get("sign", PropModels.TurningSign);

    /// <summary>The rotor for spinner <paramref name="index"/> of a layout: windmills in the parks, turning signs on roofs.</summary>
    public static Mesh SpinnerMesh(CityLayout layout, int index) =>
        layout.Spinners[index].Y > Episode1Town.ParkHubHeight ? TurningSign() : Windmill();

    /// <summary>The direction arrow over the vehicle: points along +z, origin at its centre, about 2 m long.</summary>
    public static Mesh Arrow() => ArtCache.Get("arrow", PropModels.Arrow);

    /// <summary>The U-turn cue shown instead of the arrow when the goal lies behind: upright, facing -z, its head on the given side.</summary>
    public static Mesh UTurn(bool right) => right ? ArtCache.Get("uturn-right", () => PropModels.UTurn(true)) : ArtCache.Get("uturn-left", () => PropModels.UTurn(false));
}
