using System.Numerics;
using AutoFare.Art.Meshes;
using AutoFare.Engine.Graphics;

namespace AutoFare.Art.Tests;

public class MeshBuilderTests
{
    static readonly Color C = Color.White;

    public static TheoryData<string> Shapes() => new(Parts.Keys);

    static readonly Dictionary<string, Action<ModelBuilder>> Parts = new()
    {
        ["box"] = b => b.Box(new Vector3(1, 2, 3), new Vector3(2, 1, 4), C),
        ["turned box"] = b => b.Box(new Vector3(1, 0, 0), new Vector3(2, 1, 4), 33f, C),
        ["prism"] = b => b.Prism([new(-1, 0), new(1, 0), new(1.2f, 1), new(0, 1.6f), new(-1, 1)], 1.4f, C),
        ["wedge"] = b => b.Wedge(Vector3.Zero, new Vector3(2, 1, 3), C),
        ["extrusion"] = b => b.Extrude([new(-1, -1), new(1, -1), new(0, 1)], 0f, 0.5f, C, null, true),
        ["cylinder"] = b => b.Cylinder(Vector3.Zero, 0.5f, 2f, C, 7),
        ["cone"] = b => b.Frustum(Vector3.Zero, 1f, 0f, 2f, C, 6, true, true),
        ["inverted cone"] = b => b.Frustum(Vector3.Zero, 0f, 1f, 2f, C, 4, true, true),
        ["disc"] = b => b.Disc(Vector3.Zero, 1f, C),
        ["torus"] = b => b.Torus(Vector3.Zero, 2f, 0.3f, C),
        ["sphere"] = b => b.Sphere(new Vector3(0, 1, 0), 1f, C),
        ["ellipsoid"] = b => b.Sphere(Vector3.Zero, 1f, C, 4, 7, new Vector3(2f, 0.5f, 1f)),
        ["plane"] = b => b.Plane(Vector3.Zero, 3f, 2f, C),
        ["lying cylinder"] = b => { using (b.Push(Matrix4x4.CreateRotationZ(MathF.PI / 2f) * Matrix4x4.CreateTranslation(3, 1, 0))) b.Cylinder(Vector3.Zero, 0.4f, 1f, C); },
    };

    [Theory, MemberData(nameof(Shapes))]
    public void Normals_are_unit_indices_in_range_and_triangles_face_their_normals(string shape)
    {
        var b = new ModelBuilder();
        Parts[shape](b);
        var mesh = b.BuildOne(shape);
        MeshChecks.Sane(mesh);
    }

    [Theory]
    [InlineData("box")]
    [InlineData("turned box")]
    [InlineData("prism")]
    [InlineData("sphere")]
    [InlineData("cylinder")]
    public void Closed_solids_face_outwards(string shape)
    {
        var b = new ModelBuilder();
        Parts[shape](b);
        var mesh = b.BuildOne(shape);
        var centre = (mesh.BoundsMin + mesh.BoundsMax) / 2f;
        for (var t = 0; t < mesh.Indices.Length; t += 3)
        {
            Vector3 p0 = mesh.Positions[mesh.Indices[t]], p1 = mesh.Positions[mesh.Indices[t + 1]], p2 = mesh.Positions[mesh.Indices[t + 2]];
            var face = Vector3.Cross(p1 - p0, p2 - p0);
            if (face.LengthSquared() < 1e-10f) continue;
            var mid = (p0 + p1 + p2) / 3f;
            Assert.True(Vector3.Dot(face, mid - centre) > -1e-4f, $"triangle {t / 3} of {shape} faces in");
        }
    }

    [Fact]
    public void Large_builds_split_between_parts_and_keep_every_vertex()
    {
        var b = new ModelBuilder();
        for (var i = 0; i < 4000; i++) b.Box(new Vector3(i, 0, 0), Vector3.One, C); // 20 vertices each
        var meshes = b.Build("many");
        Assert.True(meshes.Count >= 2);
        Assert.All(meshes, m => Assert.True(m.Positions.Length <= ushort.MaxValue));
        Assert.Equal(b.VertexCount, meshes.Sum(m => m.Positions.Length));
        Assert.Equal(b.TriangleCount, meshes.Sum(m => m.TriangleCount));
        Assert.All(meshes, MeshChecks.Sane);
        // Parts are not cut: every mesh holds whole boxes.
        Assert.All(meshes, m => Assert.Equal(0, m.Positions.Length % 20));
        Assert.Throws<InvalidOperationException>(() => b.BuildOne("many"));
    }

    [Fact]
    public void Merge_places_the_other_builder_by_the_current_transform()
    {
        var part = new ModelBuilder().Box(Vector3.Zero, Vector3.One, C);
        var b = new ModelBuilder();
        using (b.Push(new Vector3(10, 0, 0), 90f)) b.Merge(part);
        var mesh = b.BuildOne("merged");
        Assert.Equal(new Vector3(9.5f, -0.5f, -0.5f), mesh.BoundsMin, new Vec3Comparer(1e-4f));
        MeshChecks.Sane(mesh);
    }

    [Fact]
    public void An_empty_builder_builds_no_meshes()
    {
        Assert.Empty(new ModelBuilder().Build("none"));
    }
}

sealed class Vec3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    public int GetHashCode(Vector3 v) => 0;
}

static class MeshChecks
{
    public static void Sane(Mesh mesh)
    {
        Assert.True(mesh.Positions.Length <= ushort.MaxValue);
        Assert.Equal(0, mesh.Indices.Length % 3);
        Assert.All(mesh.Indices, i => Assert.True(i < mesh.Positions.Length));
        Assert.All(mesh.Normals, n => Assert.InRange(n.Length(), 0.999f, 1.001f));
        Assert.All(mesh.Positions, p => Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z)));
        for (var t = 0; t < mesh.Indices.Length; t += 3)
        {
            int a = mesh.Indices[t], b = mesh.Indices[t + 1], c = mesh.Indices[t + 2];
            var face = Vector3.Cross(mesh.Positions[b] - mesh.Positions[a], mesh.Positions[c] - mesh.Positions[a]);
            if (face.LengthSquared() < 1e-12f) continue;
            var n = mesh.Normals[a] + mesh.Normals[b] + mesh.Normals[c];
            Assert.True(Vector3.Dot(face, n) >= 0f, $"triangle {t / 3} of {mesh.Name} is wound against its normals");
        }
    }
}
