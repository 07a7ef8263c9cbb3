using System.Numerics;
using AutoFare.Engine.Graphics;

namespace AutoFare.Art.Meshes;

/// <summary>
/// Collects low-poly parts (boxes, prisms, cylinders, cones, discs, rings, spheres, planes) with per-vertex
/// colours into meshes. Every triangle is wound so that cross(b - a, c - a) points along its normal.
/// Parts are never split between meshes; <see cref="Build"/> starts a new mesh before the 16-bit index limit.
/// </summary>
public sealed class ModelBuilder
{
    public const int MaxVertices = ushort.MaxValue;

    readonly List<Vector3> positions = new();
    readonly List<Vector3> normals = new();
    readonly List<Color> colors = new();
    readonly List<int> indices = new();
    // Vertex and index counts at the start of each part, so a split never cuts a part in two.
    readonly List<(int Vertex, int Index)> partStarts = new();
    Matrix4x4 transform = Matrix4x4.Identity;

    public int VertexCount => positions.Count;
    public int TriangleCount => indices.Count / 3;

    /// <summary>The placement applied to every part added from now on.</summary>
    public Matrix4x4 Transform { get => transform; set => transform = value; }

    /// <summary>Places the parts added inside the scope by <paramref name="local"/> on top of the current placement.</summary>
    public Scope Push(Matrix4x4 local)
    {
        var saved = transform;
        transform = local * transform;
        return new Scope(this, saved);
    }

    public Scope Push(Vector3 offset, float yawDegrees = 0f) =>
        Push(Matrix4x4.CreateRotationY(yawDegrees * MathF.PI / 180f) * Matrix4x4.CreateTranslation(offset));

    public readonly struct Scope : IDisposable
    {
        readonly ModelBuilder owner;
        readonly Matrix4x4 saved;
        internal Scope(ModelBuilder owner, Matrix4x4 saved) { this.owner = owner; this.saved = saved; }
        public void Dispose() => owner.transform = saved;
    }

    // ---- low level ----

    int partDepth;

    /// <summary>Starts a part unless one is already open: a box or a capped cylinder stays in one mesh.</summary>
    PartScope Part()
    {
        if (partDepth++ == 0 && (partStarts.Count == 0 || partStarts[^1].Vertex != positions.Count))
            partStarts.Add((positions.Count, indices.Count));
        return new PartScope(this);
    }

    readonly struct PartScope : IDisposable
    {
        readonly ModelBuilder owner;
        public PartScope(ModelBuilder owner) => this.owner = owner;
        public void Dispose() => owner.partDepth--;
    }

    int Vertex(Vector3 localPos, Vector3 localNormal, Color color)
    {
        positions.Add(Vector3.Transform(localPos, transform));
        var n = Vector3.TransformNormal(localNormal, transform);
        var len = n.Length();
        normals.Add(len > 1e-6f ? n / len : Vector3.UnitY);
        colors.Add(color);
        return positions.Count - 1;
    }

    /// <summary>A triangle of existing vertices, turned to face the way its vertex normals point.</summary>
    void Tri(int a, int b, int c)
    {
        var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
        var hint = normals[a] + normals[b] + normals[c];
        if (Vector3.Dot(face, hint) < 0f) (b, c) = (c, b);
        indices.Add(a); indices.Add(b); indices.Add(c);
    }

    /// <summary>A flat convex polygon; <paramref name="outward"/> says which side it faces (in local space).</summary>
    public ModelBuilder Polygon(ReadOnlySpan<Vector3> points, Vector3 outward, Color color)
    {
        if (points.Length < 3) return this;
        using var part = Part();
        var n = Vector3.Cross(points[1] - points[0], points[2] - points[0]);
        if (n.LengthSquared() < 1e-12f) n = outward;
        n = Vector3.Normalize(n);
        if (Vector3.Dot(n, outward) < 0f) n = -n;
        var first = positions.Count;
        foreach (var p in points) Vertex(p, n, color);
        for (var i = 1; i < points.Length - 1; i++) Tri(first, first + i, first + i + 1);
        return this;
    }

    /// <summary>A flat quad a-b-c-d facing <paramref name="outward"/>.</summary>
    public ModelBuilder Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward, Color color) =>
        Polygon([a, b, c, d], outward, color);

    /// <summary>An upward-facing rectangle on y = <paramref name="center"/>.Y.</summary>
    public ModelBuilder Plane(Vector3 center, float sizeX, float sizeZ, Color color)
    {
        float hx = sizeX / 2f, hz = sizeZ / 2f;
        return Quad(center + new Vector3(-hx, 0, -hz), center + new Vector3(hx, 0, -hz), center + new Vector3(hx, 0, hz),
            center + new Vector3(-hx, 0, hz), Vector3.UnitY, color);
    }

    // ---- solids ----

    /// <summary>A box from its centre and full size; <paramref name="top"/> colours its upper face.</summary>
    public ModelBuilder Box(Vector3 center, Vector3 size, Color color, Color? top = null, bool bottom = false)
    {
        using var part = Part();
        var h = size / 2f;
        Face(center, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, h, color);
        Face(center, -Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, h, color);
        Face(center, Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, h, color);
        Face(center, -Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX, h, color);
        Face(center, Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX, h, top ?? color);
        if (bottom) Face(center, -Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, h, color);
        return this;
    }

    /// <summary>A box turned about its vertical axis.</summary>
    public ModelBuilder Box(Vector3 center, Vector3 size, float yawDegrees, Color color, Color? top = null)
    {
        using (Push(center, yawDegrees)) Box(Vector3.Zero, size, color, top);
        return this;
    }

    void Face(Vector3 c, Vector3 n, Vector3 u, Vector3 v, Vector3 h, Color color)
    {
        var hn = Vector3.Abs(n) * h;
        var hu = Vector3.Abs(u) * h;
        var hv = Vector3.Abs(v) * h;
        var o = c + n * (hn.X + hn.Y + hn.Z);
        var du = u * (hu.X + hu.Y + hu.Z);
        var dv = v * (hv.X + hv.Y + hv.Z);
        Quad(o - du - dv, o + du - dv, o + du + dv, o - du + dv, n, color);
    }

    /// <summary>
    /// A convex side profile (points as (z, y), any order around) extruded across x from -width/2 to +width/2:
    /// wedges, gable roofs, vehicle bodies.
    /// </summary>
    public ModelBuilder Prism(ReadOnlySpan<Vector2> profileZY, float width, Color color, Color? sides = null)
    {
        using var part = Part();
        var n = profileZY.Length;
        if (n < 3) return this;
        var centre = Vector2.Zero;
        foreach (var p in profileZY) centre += p;
        centre /= n;
        var hw = width / 2f;
        Span<Vector3> left = stackalloc Vector3[n];
        Span<Vector3> right = stackalloc Vector3[n];
        for (var i = 0; i < n; i++)
        {
            left[i] = new Vector3(-hw, profileZY[i].Y, profileZY[i].X);
            right[i] = new Vector3(hw, profileZY[i].Y, profileZY[i].X);
        }
        Polygon(left, -Vector3.UnitX, sides ?? color);
        Polygon(right, Vector3.UnitX, sides ?? color);
        for (var i = 0; i < n; i++)
        {
            var j = (i + 1) % n;
            var mid = (profileZY[i] + profileZY[j]) / 2f - centre;
            Quad(left[i], left[j], right[j], right[i], new Vector3(0, mid.Y, mid.X), color);
        }
        return this;
    }

    /// <summary>A convex footprint (x, z points, any order around) extruded up from <paramref name="y0"/> to <paramref name="y1"/>.</summary>
    public ModelBuilder Extrude(ReadOnlySpan<Vector2> footprintXZ, float y0, float y1, Color color, Color? top = null, bool bottom = false)
    {
        using var part = Part();
        var n = footprintXZ.Length;
        if (n < 3) return this;
        var centre = Vector2.Zero;
        foreach (var p in footprintXZ) centre += p;
        centre /= n;
        Span<Vector3> low = stackalloc Vector3[n];
        Span<Vector3> high = stackalloc Vector3[n];
        for (var i = 0; i < n; i++)
        {
            low[i] = new Vector3(footprintXZ[i].X, y0, footprintXZ[i].Y);
            high[i] = new Vector3(footprintXZ[i].X, y1, footprintXZ[i].Y);
        }
        Polygon(high, Vector3.UnitY, top ?? color);
        if (bottom) Polygon(low, -Vector3.UnitY, color);
        for (var i = 0; i < n; i++)
        {
            var j = (i + 1) % n;
            var mid = (footprintXZ[i] + footprintXZ[j]) / 2f - centre;
            Quad(low[i], low[j], high[j], high[i], new Vector3(mid.X, 0, mid.Y), color);
        }
        return this;
    }

    /// <summary>A wedge: full box footprint, top sloping from <paramref name="size"/>.Y at -z down to 0 at +z.</summary>
    public ModelBuilder Wedge(Vector3 center, Vector3 size, Color color)
    {
        float hz = size.Z / 2f, h = size.Y;
        using (Push(center - new Vector3(0, h / 2f, 0))) Prism([new(-hz, 0), new(hz, 0), new(-hz, h)], size.X, color);
        return this;
    }

    /// <summary>A cone frustum along +y (a cylinder when both radii match); smooth sides.</summary>
    public ModelBuilder Frustum(Vector3 baseCenter, float radiusBottom, float radiusTop, float height, Color color,
        int segments = 10, bool capTop = true, bool capBottom = false, Color? capColor = null, float startDegrees = 0f)
    {
        segments = Math.Max(3, segments);
        using var part = Part();
        var slope = (radiusBottom - radiusTop) / MathF.Max(height, 1e-4f);
        var first = positions.Count;
        for (var i = 0; i <= segments; i++)
        {
            var a = startDegrees * MathF.PI / 180f + i * MathF.Tau / segments;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            var normal = Vector3.Normalize(dir + new Vector3(0, slope, 0));
            Vertex(baseCenter + dir * radiusBottom, normal, color);
            Vertex(baseCenter + dir * radiusTop + new Vector3(0, height, 0), normal, color);
        }
        for (var i = 0; i < segments; i++)
        {
            int b0 = first + i * 2, t0 = b0 + 1, b1 = b0 + 2, t1 = b0 + 3;
            if (radiusBottom > 1e-4f) Tri(b0, t0, b1);
            if (radiusTop > 1e-4f) Tri(t0, t1, b1);
        }
        if (capTop && radiusTop > 1e-4f) Disc(baseCenter + new Vector3(0, height, 0), radiusTop, capColor ?? color, segments, true, startDegrees);
        if (capBottom && radiusBottom > 1e-4f) Disc(baseCenter, radiusBottom, capColor ?? color, segments, false, startDegrees);
        return this;
    }

    public ModelBuilder Cylinder(Vector3 baseCenter, float radius, float height, Color color, int segments = 10, Color? capColor = null) =>
        Frustum(baseCenter, radius, radius, height, color, segments, true, false, capColor);

    /// <summary>A flat disc in the x/z plane facing up (or down).</summary>
    public ModelBuilder Disc(Vector3 center, float radius, Color color, int segments = 12, bool up = true, float startDegrees = 0f)
    {
        segments = Math.Max(3, segments);
        using var part = Part();
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        var c = Vertex(center, n, color);
        for (var i = 0; i < segments; i++)
        {
            var a = startDegrees * MathF.PI / 180f + i * MathF.Tau / segments;
            Vertex(center + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * radius, n, color);
        }
        for (var i = 0; i < segments; i++) Tri(c, c + 1 + i, c + 1 + (i + 1) % segments);
        return this;
    }

    /// <summary>A ring (torus) lying in the x/z plane.</summary>
    public ModelBuilder Torus(Vector3 center, float majorRadius, float minorRadius, Color color, int segments = 16, int sides = 6)
    {
        using var part = Part();
        var first = positions.Count;
        for (var i = 0; i <= segments; i++)
        {
            var a = i * MathF.Tau / segments;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            for (var j = 0; j <= sides; j++)
            {
                var b = j * MathF.Tau / sides;
                var normal = dir * MathF.Cos(b) + Vector3.UnitY * MathF.Sin(b);
                Vertex(center + dir * majorRadius + normal * minorRadius, normal, color);
            }
        }
        var row = sides + 1;
        for (var i = 0; i < segments; i++)
        for (var j = 0; j < sides; j++)
        {
            int a = first + i * row + j, b = a + row;
            Tri(a, b, a + 1);
            Tri(a + 1, b, b + 1);
        }
        return this;
    }

    /// <summary>A low-poly sphere (or ellipsoid through <paramref name="scale"/>).</summary>
    public ModelBuilder Sphere(Vector3 center, float radius, Color color, int rings = 5, int segments = 8, Vector3? scale = null)
    {
        var s = scale ?? Vector3.One;
        using var _ = Push(Matrix4x4.CreateScale(s * radius) * Matrix4x4.CreateTranslation(center));
        using var part = Part();
        var first = positions.Count;
        for (var r = 0; r <= rings; r++)
        {
            var phi = MathF.PI * r / rings;
            for (var i = 0; i <= segments; i++)
            {
                var a = i * MathF.Tau / segments;
                var p = new Vector3(MathF.Sin(phi) * MathF.Cos(a), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(a));
                // Normals of a scaled sphere go through the inverse scale.
                positions.Add(Vector3.Transform(p, transform));
                normals.Add(Vector3.Normalize(Vector3.TransformNormal(p / (s * s), transform)));
                colors.Add(color);
            }
        }
        var row = segments + 1;
        for (var r = 0; r < rings; r++)
        for (var i = 0; i < segments; i++)
        {
            int a = first + r * row + i, b = a + row;
            if (r > 0) Tri(a, b, a + 1);
            if (r < rings - 1) Tri(a + 1, b, b + 1);
        }
        return this;
    }

    /// <summary>Adds every part of another builder, placed by the current transform.</summary>
    public ModelBuilder Merge(ModelBuilder other)
    {
        for (var p = 0; p < other.partStarts.Count; p++)
        {
            var (v0, i0) = other.partStarts[p];
            var (v1, i1) = p + 1 < other.partStarts.Count ? other.partStarts[p + 1] : (other.positions.Count, other.indices.Count);
            using var part = Part();
            var offset = positions.Count;
            for (var v = v0; v < v1; v++)
            {
                positions.Add(Vector3.Transform(other.positions[v], transform));
                normals.Add(Vector3.Normalize(Vector3.TransformNormal(other.normals[v], transform)));
                colors.Add(other.colors[v]);
            }
            for (var i = i0; i < i1; i++) indices.Add(other.indices[i] - v0 + offset);
        }
        return this;
    }

    /// <summary>All parts as meshes of at most <paramref name="maxVertices"/> vertices each.</summary>
    public IReadOnlyList<Mesh> Build(string name, int maxVertices = MaxVertices)
    {
        var meshes = new List<Mesh>();
        if (positions.Count == 0) return meshes;
        int startPart = 0;
        while (startPart < partStarts.Count)
        {
            var v0 = partStarts[startPart].Vertex;
            var end = startPart + 1;
            while (end < partStarts.Count && partStarts[end].Vertex - v0 <= maxVertices)
            {
                var nextEnd = end + 1 < partStarts.Count ? partStarts[end + 1].Vertex : positions.Count;
                if (nextEnd - v0 > maxVertices) break;
                end++;
            }
            var v1 = end < partStarts.Count ? partStarts[end].Vertex : positions.Count;
            if (v1 - v0 > maxVertices) throw new InvalidOperationException($"One part of {name} has {v1 - v0} vertices.");
            var i0 = partStarts[startPart].Index;
            var i1 = end < partStarts.Count ? partStarts[end].Index : indices.Count;
            var idx = new ushort[i1 - i0];
            for (var i = i0; i < i1; i++) idx[i - i0] = (ushort)(indices[i] - v0);
            var mesh = new Mesh(positions.GetRange(v0, v1 - v0).ToArray(), normals.GetRange(v0, v1 - v0).ToArray(),
                colors.GetRange(v0, v1 - v0).ToArray(), idx) { Name = meshes.Count == 0 ? name : $"{name}#{meshes.Count}" };
            meshes.Add(mesh);
            startPart = end;
        }
        return meshes;
    }

    /// <summary>One mesh; for models known to be small (vehicles, props).</summary>
    public Mesh BuildOne(string name)
    {
        var meshes = Build(name);
        if (meshes.Count != 1) throw new InvalidOperationException($"{name} needs {meshes.Count} meshes.");
        return meshes[0];
    }
}
