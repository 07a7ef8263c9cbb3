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

    internal sealed class GpuMesh
    {
        public RMesh Mesh;
        public int Context;
        ~GpuMesh() => deadMeshes.Enqueue((Context, Mesh));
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
        var m = new RMesh(mesh.Positions.Length, triangles);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocColors();
        var pos = m.VerticesAs<System.Numerics.Vector3>();
        var nor = m.NormalsAs<System.Numerics.Vector3>();
        var col = m.ColorsAs<AutoFare.Engine.Graphics.Color>();
        mesh.Positions.CopyTo(pos);
        mesh.Normals.CopyTo(nor);
        mesh.Colors.CopyTo(col);
        if (mesh.Indices.Length > 0)
        {
            m.AllocIndices();
            mesh.Indices.AsSpan(0, triangles * 3).CopyTo(m.IndicesAs<ushort>());
        }
        Raylib.UploadMesh(ref m, false);
        var gpu = new GpuMesh { Mesh = m, Context = context };
        mesh.BackendData = gpu;
        return gpu;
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
