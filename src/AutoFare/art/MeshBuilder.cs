using System.Numerics;
using AutoFare.Engine.Graphics;

namespace AutoFare.Art;

/// <summary>Builds one mesh from boxes and cylinders with flat normals and per-part colours.</summary>
public sealed class MeshBuilder
{
    readonly List<Vector3> positions = new();
    readonly List<Vector3> normals = new();
    readonly List<Color> colors = new();
    readonly List<ushort> indices = new();

    public int VertexCount => positions.Count;

    /// <summary>An axis-aligned box from its centre and full size.</summary>
    public MeshBuilder Box(Vector3 center, Vector3 size, Color color) => Box(Matrix4x4.CreateTranslation(center), size, color);

    /// <summary>A box of the given size centred on the transform's origin.</summary>
    public MeshBuilder Box(Matrix4x4 transform, Vector3 size, Color color)
    {
        var h = size / 2f;
        // Each face: normal, then two axes spanning it.
        Face(transform, new Vector3(0, 0, 1), new Vector3(1, 0, 0), new Vector3(0, 1, 0), h, color);
        Face(transform, new Vector3(0, 0, -1), new Vector3(-1, 0, 0), new Vector3(0, 1, 0), h, color);
        Face(transform, new Vector3(1, 0, 0), new Vector3(0, 0, -1), new Vector3(0, 1, 0), h, color);
        Face(transform, new Vector3(-1, 0, 0), new Vector3(0, 0, 1), new Vector3(0, 1, 0), h, color);
        Face(transform, new Vector3(0, 1, 0), new Vector3(1, 0, 0), new Vector3(0, 0, -1), h, color.Scale(1.08f));
        Face(transform, new Vector3(0, -1, 0), new Vector3(1, 0, 0), new Vector3(0, 0, 1), h, color.Scale(0.7f));
        return this;
    }

    void Face(Matrix4x4 m, Vector3 n, Vector3 u, Vector3 v, Vector3 half, Color color)
    {
        var c = n * half;
        var du = u * half;
        var dv = v * half;
        var worldN = Vector3.Normalize(Vector3.TransformNormal(n, m));
        Quad(Vector3.Transform(c - du - dv, m), Vector3.Transform(c + du - dv, m), Vector3.Transform(c + du + dv, m), Vector3.Transform(c - du + dv, m), worldN, color);
    }

    /// <summary>A cylinder standing on its base centre, with caps.</summary>
    public MeshBuilder Cylinder(Vector3 baseCenter, float radius, float height, Color color, int sides = 12)
    {
        var top = baseCenter + new Vector3(0, height, 0);
        for (var i = 0; i < sides; i++)
        {
            var a0 = i * MathF.Tau / sides;
            var a1 = (i + 1) * MathF.Tau / sides;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            var n = Vector3.Normalize(d0 + d1);
            Quad(baseCenter + d1 * radius, baseCenter + d0 * radius, top + d0 * radius, top + d1 * radius, n, color);
            Triangle(top, top + d1 * radius, top + d0 * radius, Vector3.UnitY, color.Scale(1.08f));
            Triangle(baseCenter, baseCenter + d0 * radius, baseCenter + d1 * radius, -Vector3.UnitY, color.Scale(0.7f));
        }
        return this;
    }

    /// <summary>A wheel: a cylinder lying along the x axis.</summary>
    public MeshBuilder Wheel(Vector3 center, float radius, float width, Color color, int sides = 12)
    {
        var lay = Matrix4x4.CreateRotationZ(MathF.PI / 2f) * Matrix4x4.CreateTranslation(center + new Vector3(width / 2f, 0, 0));
        var start = positions.Count;
        Cylinder(Vector3.Zero, radius, width, color, sides);
        for (var i = start; i < positions.Count; i++)
        {
            positions[i] = Vector3.Transform(positions[i], lay);
            normals[i] = Vector3.Normalize(Vector3.TransformNormal(normals[i], lay));
        }
        return this;
    }

    void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n, Color color)
    {
        var i = Add(a, n, color);
        Add(b, n, color);
        Add(c, n, color);
        Add(d, n, color);
        indices.Add(i); indices.Add((ushort)(i + 1)); indices.Add((ushort)(i + 2));
        indices.Add(i); indices.Add((ushort)(i + 2)); indices.Add((ushort)(i + 3));
    }

    void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 n, Color color)
    {
        var i = Add(a, n, color);
        Add(b, n, color);
        Add(c, n, color);
        indices.Add(i); indices.Add((ushort)(i + 1)); indices.Add((ushort)(i + 2));
    }

    ushort Add(Vector3 p, Vector3 n, Color color)
    {
        if (positions.Count >= ushort.MaxValue) throw new InvalidOperationException("The mesh is full; start another one.");
        positions.Add(p);
        normals.Add(n);
        colors.Add(color);
        return (ushort)(positions.Count - 1);
    }

    public Mesh Build(string name) =>
        new(positions.ToArray(), normals.ToArray(), colors.ToArray(), indices.ToArray()) { Name = name };
}
