using System.Collections.Concurrent;
using AutoFare.Engine.Graphics;
using Raylib_cs;
using RMesh = Raylib_cs.Mesh;
using Mesh = AutoFare.Engine.Graphics.Mesh;
using Texture = AutoFare.Engine.Graphics.Texture;

namespace AutoFare.Engine.Desktop.Graphics;

/// <summary>
/// GPU copies of our meshes and textures, kept in their BackendData. When a mesh or texture is
/// collected its copy is queued and freed on the drawing thread (GL calls cannot run in a finalizer).
/// </summary>
internal static unsafe class GpuResources
{
    static readonly ConcurrentQueue<(int Context, RMesh Mesh)> deadMeshes = new();
    static readonly ConcurrentQueue<(int Context, Texture2D Texture)> deadTextures = new();
    static int context;

    /// <summary>Raised when a window (GL context) opens or closes: copies made for another context are stale.</summary>
    public static void NewContext()
    {
        Interlocked.Increment(ref context);
        deadMeshes.Clear();
        deadTextures.Clear();
    }

    /// <summary>
    /// A mesh on the GPU in up to two parts: the triangles with one normal at their three corners
    /// (lit once a vertex) and the others (lit once a pixel). A part without triangles is not uploaded.
    /// </summary>
    internal sealed class GpuMesh
    {
        public RMesh Flat;
        public RMesh Smooth;
        public int Context;
        ~GpuMesh()
        {
            if (Flat.VertexCount > 0) deadMeshes.Enqueue((Context, Flat));
            if (Smooth.VertexCount > 0) deadMeshes.Enqueue((Context, Smooth));
        }
    }

    internal sealed class GpuTexture
    {
        public Texture2D Texture;
        public int Version;
        public bool Smooth;
        public int Context;
        ~GpuTexture() => deadTextures.Enqueue((Context, Texture));
    }

    public static GpuMesh? MeshFor(Mesh mesh)
    {
        if (mesh.BackendData is GpuMesh ready && ready.Context == context) return ready;
        if (mesh.Positions.Length == 0) return null;
        var triangles = mesh.Indices.Length > 0 ? mesh.Indices.Length / 3 : mesh.Positions.Length / 3;
        if (triangles == 0) return null;
        var flat = new bool[triangles];
        var flatCount = 0;
        var normals = mesh.Normals;
        for (var t = 0; t < triangles; t++)
        {
            var (a, b, c) = Corners(mesh, t);
            flat[t] = a < normals.Length && b < normals.Length && c < normals.Length && normals[a] == normals[b] && normals[a] == normals[c];
            if (flat[t]) flatCount++;
        }
        // Parts of an unindexed mesh get 16-bit indices: past their range the mesh stays whole, lit per pixel.
        if (flatCount < triangles && mesh.Indices.Length == 0 && mesh.Positions.Length > ushort.MaxValue + 1) flatCount = 0;
        var gpu = new GpuMesh { Context = context };
        if (flatCount == 0) Array.Clear(flat);
        if (flatCount > 0) gpu.Flat = Upload(mesh, triangles, flat, true, flatCount);
        if (flatCount < triangles) gpu.Smooth = Upload(mesh, triangles, flat, false, triangles - flatCount);
        mesh.BackendData = gpu;
        return gpu;
    }

    static (int A, int B, int C) Corners(Mesh mesh, int t) =>
        mesh.Indices.Length > 0 ? (mesh.Indices[t * 3], mesh.Indices[t * 3 + 1], mesh.Indices[t * 3 + 2]) : (t * 3, t * 3 + 1, t * 3 + 2);

    /// <summary>The triangles of one kind, in their order, with the vertices they use.</summary>
    static RMesh Upload(Mesh mesh, int triangles, bool[] flat, bool kind, int count)
    {
        var all = count == triangles;
        var map = all ? null : new int[mesh.Positions.Length];
        var used = mesh.Positions.Length;
        if (map is not null)
        {
            Array.Fill(map, -1);
            used = 0;
            for (var t = 0; t < triangles; t++)
            {
                if (flat[t] != kind) continue;
                var (a, b, c) = Corners(mesh, t);
                if (map[a] < 0) map[a] = used++;
                if (map[b] < 0) map[b] = used++;
                if (map[c] < 0) map[c] = used++;
            }
        }
        var m = new RMesh(used, count);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocColors();
        var pos = m.VerticesAs<System.Numerics.Vector3>();
        var nor = m.NormalsAs<System.Numerics.Vector3>();
        var col = m.ColorsAs<AutoFare.Engine.Graphics.Color>();
        if (map is null)
        {
            mesh.Positions.CopyTo(pos);
            mesh.Normals.AsSpan(0, Math.Min(mesh.Normals.Length, used)).CopyTo(nor);
            mesh.Colors.AsSpan(0, Math.Min(mesh.Colors.Length, used)).CopyTo(col);
            if (mesh.Indices.Length > 0)
            {
                m.AllocIndices();
                mesh.Indices.AsSpan(0, triangles * 3).CopyTo(m.IndicesAs<ushort>());
            }
        }
        else
        {
            for (var v = 0; v < map.Length; v++)
            {
                if (map[v] < 0) continue;
                pos[map[v]] = mesh.Positions[v];
                if (v < mesh.Normals.Length) nor[map[v]] = mesh.Normals[v];
                if (v < mesh.Colors.Length) col[map[v]] = mesh.Colors[v];
            }
            m.AllocIndices();
            var idx = m.IndicesAs<ushort>();
            var i = 0;
            for (var t = 0; t < triangles; t++)
            {
                if (flat[t] != kind) continue;
                var (a, b, c) = Corners(mesh, t);
                idx[i++] = (ushort)map[a];
                idx[i++] = (ushort)map[b];
                idx[i++] = (ushort)map[c];
            }
        }
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    /// <summary>The GPU texture, uploaded on first use and again when the pixels changed; null when there are no pixels.</summary>
    public static GpuTexture? TextureFor(Texture texture)
    {
        var gpu = texture.BackendData as GpuTexture;
        if (gpu is not null && gpu.Context != context) gpu = null;
        if (gpu is not null && gpu.Version == texture.Version)
        {
            if (gpu.Smooth != texture.Smooth) SetFilter(gpu, texture.Smooth);
            return gpu;
        }
        var pixels = texture.Pixels;
        if (pixels is null) return gpu;
        fixed (byte* p = pixels)
        {
            if (gpu is null)
            {
                var image = new Image
                {
                    Data = p,
                    Width = texture.Width,
                    Height = texture.Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                gpu = new GpuTexture { Texture = Raylib.LoadTextureFromImage(image), Version = texture.Version, Context = context };
                if (gpu.Texture.Id == 0) return null;
                Raylib.SetTextureWrap(gpu.Texture, TextureWrap.Clamp);
                SetFilter(gpu, texture.Smooth);
                texture.BackendData = gpu;
            }
            else
            {
                Raylib.UpdateTexture(gpu.Texture, p);
                gpu.Version = texture.Version;
            }
        }
        return gpu;
    }

    static void SetFilter(GpuTexture gpu, bool smooth)
    {
        Raylib.SetTextureFilter(gpu.Texture, smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        gpu.Smooth = smooth;
    }

    /// <summary>Frees the copies of collected meshes and textures; called once a frame.</summary>
    public static void ReleaseDead()
    {
        while (deadMeshes.TryDequeue(out var m))
            if (m.Context == context) Raylib.UnloadMesh(m.Mesh);
        while (deadTextures.TryDequeue(out var t))
            if (t.Context == context) Raylib.UnloadTexture(t.Texture);
    }
}
