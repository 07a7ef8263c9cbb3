using System.Numerics;

namespace AutoFare.Engine.Graphics;

/// <summary>Triangles with normals and per-vertex colours, built in code. Uploaded by the window host on first draw.</summary>
public sealed class Mesh
{
    static int nextId;

    public Mesh(Vector3[] positions, Vector3[] normals, Color[] colors, ushort[] indices)
    {
        if (positions.Length != normals.Length || positions.Length != colors.Length)
            // Stryker disable once String : the text is for the developer; callers see the exception
            throw new ArgumentException("Every vertex needs a position, a normal and a colour.");
        // Stryker disable once String : the text is for the developer; callers see the exception
        if (positions.Length > ushort.MaxValue) throw new ArgumentException("Too many vertices for one mesh.");
        Positions = positions;
        Normals = normals;
        Colors = colors;
        Indices = indices;
        Id = Interlocked.Increment(ref nextId);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        BoundsMin = positions.Length > 0 ? min : Vector3.Zero;
        BoundsMax = positions.Length > 0 ? max : Vector3.Zero;
    }

    public int Id { get; }
    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    public Color[] Colors { get; }
    public ushort[] Indices { get; }
    public Vector3 BoundsMin { get; }
    public Vector3 BoundsMax { get; }
    public int TriangleCount => Indices.Length / 3;
    public string Name { get; set; } = "";
    public object? BackendData { get; set; }
}

/// <summary>Where the 3D view looks from.</summary>
public readonly record struct CameraView(Vector3 Position, Vector3 Target, Vector3 Up, float FovY, float Near = 0.1f, float Far = 500f);

/// <summary>Light and fog of the 3D view.</summary>
public readonly record struct SceneLighting(Vector3 SunDirection, Color SunColor, Color Ambient, Color FogColor, float FogStart, float FogEnd, Color Sky)
{
    // Stryker disable once Unary : the sun's direction only shades the window's picture, which the screenshots cover
    public static readonly SceneLighting Default = new(
        Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f)), new Color(255, 244, 226), new Color(120, 130, 150),
        new Color(190, 210, 230), 60f, 220f, new Color(150, 195, 235));
}
