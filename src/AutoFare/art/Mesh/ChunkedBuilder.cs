using System.Numerics;
using AutoFare.Engine.Graphics;

namespace AutoFare.Art.Meshes;

/// <summary>
/// Static scenery split into square tiles, one builder per tile, so the view can skip tiles behind the camera.
/// Parts go to the tile holding the point they are added at.
/// </summary>
public sealed class ChunkedBuilder
{
    readonly float tileSize;
    readonly Dictionary<(int, int), ModelBuilder> tiles = new();

    public ChunkedBuilder(float tileSize) => this.tileSize = tileSize;

    /// <summary>Parts that span the whole map (ground, long roads): never culled.</summary>
    public ModelBuilder Global { get; } = new();

    public ModelBuilder At(Vector3 p) => At(p.X, p.Z);

    public ModelBuilder At(float x, float z)
    {
        var key = ((int)MathF.Floor(x / tileSize), (int)MathF.Floor(z / tileSize));
        if (!tiles.TryGetValue(key, out var b)) tiles[key] = b = new ModelBuilder();
        return b;
    }

    /// <summary>Global meshes first (not to be culled), then the tiles in a fixed order.</summary>
    public (IReadOnlyList<Mesh> Global, IReadOnlyList<Mesh> Tiles) Build(string name)
    {
        var tileMeshes = new List<Mesh>();
        foreach (var (key, b) in tiles.OrderBy(t => t.Key.Item1).ThenBy(t => t.Key.Item2))
            tileMeshes.AddRange(b.Build($"{name}_{key.Item1}_{key.Item2}"));
        return (Global.Build(name + "_Ground"), tileMeshes);
    }
}
