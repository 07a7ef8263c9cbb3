using System.Numerics;
using AutoFare.Engine.Graphics;
using Raylib_cs;
using Color = AutoFare.Engine.Graphics.Color;
using RColor = Raylib_cs.Color;
using Mesh = AutoFare.Engine.Graphics.Mesh;

namespace AutoFare.Engine.Desktop.Graphics;

public sealed partial class RaylibGraphics
{
    LightingShader lighting = null!, flatLighting = null!;
    Material material, flatMaterial;
    bool in3D;
    ViewVolume view;

    /// <summary>Meshes wholly outside the view are not sent (set by the host from its window options).</summary>
    internal bool ViewCulling { get; set; } = true;

    /// <summary>The 3D view is not shaded under the interface's opaque parts (set by the host from its window options).</summary>
    internal bool CoverUnderInterface { get; set; } = true;

    /// <summary>Meshes skipped this frame as wholly outside the view.</summary>
    public long CulledMeshes { get; private set; }

    /// <summary>
    /// Clears to the sky and sets up the camera. The engine's world is left-handed and raylib's is
    /// right-handed: the view mirrors x (view = lookAt(mirrored camera) * scale(-1, 1, 1)), so a point
    /// at +x is on the right of a camera looking along +z. Meshes are wound clockwise seen from the
    /// front in the engine's world; the mirror keeps the picture but GL sees that winding the other
    /// way round, so the faces culled in 3D are those that show anticlockwise (GL's "front").
    /// </summary>
    public void Begin3D(in CameraView camera, in SceneLighting light)
    {
        if (in3D) End3D();
        Raylib.ClearBackground(C(light.Sky));
        Rlgl.DrawRenderBatchActive();
        DrawCovers();

        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        var near = camera.Near > 0 ? camera.Near : 0.1f;
        var far = camera.Far > near ? camera.Far : near + 1000f;
        var top = near * Math.Tan(Math.Clamp(camera.FovY, 1f, 179f) * 0.5 * Math.PI / 180.0);
        var right = top * Width / Height;
        Rlgl.Frustum(-right, right, -top, top, near, far);

        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        var up = camera.Up.LengthSquared() > 1e-8f ? camera.Up : Vector3.UnitY;
        Rlgl.MultMatrixf(Raymath.MatrixLookAt(Mirror(camera.Position), Mirror(camera.Target), Mirror(up)));
        Rlgl.Scalef(-1f, 1f, 1f);

        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);
        lighting.Apply(light, camera.Position);
        flatLighting.Apply(light, camera.Position);
        view = new ViewVolume(camera, near, far, (float)(top / near), (float)(right / near));
        in3D = true;
    }

    /// <summary>Where the interface paints opaquely over the next 3D view (kept, no allocation a frame).</summary>
    readonly List<RectF> covers = new();

    /// <summary>Rectangles of the interface the last 3D view was not shaded under.</summary>
    public int CoveredRects { get; private set; }

    /// <summary>Kept for the next <see cref="Begin3D"/>, which fills the depth buffer there before any mesh.</summary>
    public void CoverFrom3D(ReadOnlySpan<RectF> screenRects)
    {
        covers.Clear();
        if (!CoverUnderInterface) return;
        foreach (var r in screenRects) covers.Add(r);
    }

    /// <summary>
    /// Fills the depth buffer at the near plane, colour untouched, where the interface will paint opaquely:
    /// the depth test then drops the 3D view's fragments there before they are shaded. Runs in the 2D
    /// state (raylib's ortho of the target, z from 0 to -1), before the 3D matrices are set.
    /// </summary>
    void DrawCovers()
    {
        CoveredRects = covers.Count;
        if (covers.Count == 0) return;
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.SetTexture(0);
        // z = -0.0001 lands at depth 0.0001: in front of anything the camera's near plane lets through.
        foreach (var r in covers)
        {
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(255, 255, 255, 255);
            Rlgl.Vertex3f(r.X, r.Y, -0.0001f);
            Rlgl.Vertex3f(r.X, r.Y + r.Height, -0.0001f);
            Rlgl.Vertex3f(r.X + r.Width, r.Y + r.Height, -0.0001f);
            Rlgl.Vertex3f(r.X + r.Width, r.Y, -0.0001f);
            Rlgl.End();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(true, true, true, true);
        covers.Clear();
    }

    static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    // rlgl's RL_CULL_FACE_FRONT / RL_CULL_FACE_BACK.
    const int CullFront = 0, CullBack = 1;

    public void Preload(Mesh mesh) => GpuResources.MeshFor(mesh);

    public unsafe void DrawMesh(Mesh mesh, in Matrix4x4 world, Color tint)
    {
        if (!in3D) return;
        // Uploaded even while invisible, so the frame it shows costs no upload.
        var gpu = GpuResources.MeshFor(mesh);
        if (gpu is null || tint.A == 0) return;
        if (ViewCulling && !view.MayShow(mesh.BoundsMin, mesh.BoundsMax, world))
        {
            CulledMeshes++;
            return;
        }
        DrawCalls++;
        var colour = C(tint);
        // A mirroring transform (negative scale) turns the mesh's winding over; meshes are drawn at
        // once (not batched), so the culled side can be swapped for this one draw.
        var mirrored = world.GetDeterminant() < 0f;
        if (mirrored) Rlgl.SetCullFace(CullBack);
        // System.Numerics matrices are row-vector; raylib's are column-vector.
        var transform = Matrix4x4.Transpose(world);
        if (gpu.Flat.VertexCount > 0)
        {
            flatMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = colour;
            Raylib.DrawMesh(gpu.Flat, flatMaterial, transform);
        }
        if (gpu.Smooth.VertexCount > 0)
        {
            material.Maps[(int)MaterialMapIndex.Albedo].Color = colour;
            Raylib.DrawMesh(gpu.Smooth, material, transform);
        }
        if (mirrored) Rlgl.SetCullFace(CullFront);
    }

    /// <summary>
    /// The camera's view as six planes in the engine's world (the frustum is symmetric, so the x-mirror
    /// of the GL view does not change it). A box is out of view when it lies wholly outside one plane.
    /// </summary>
    readonly struct ViewVolume
    {
        readonly Vector3 eye, forward, left, right, up, down;
        readonly float near, far;

        public ViewVolume(in CameraView camera, float near, float far, float tanY, float tanX)
        {
            eye = camera.Position;
            var f = camera.Target - camera.Position;
            forward = f.LengthSquared() > 1e-12f ? Vector3.Normalize(f) : Vector3.UnitZ;
            var upHint = camera.Up.LengthSquared() > 1e-8f ? camera.Up : Vector3.UnitY;
            var side = Vector3.Cross(upHint, forward);
            side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : Vector3.UnitX;
            var top = Vector3.Cross(forward, side);
            // Inward normals of the side planes, which pass through the eye.
            float cx = 1f / MathF.Sqrt(1f + tanX * tanX), sx = tanX * cx;
            float cy = 1f / MathF.Sqrt(1f + tanY * tanY), sy = tanY * cy;
            left = forward * sx + side * cx;
            right = forward * sx - side * cx;
            up = forward * sy - top * cy;
            down = forward * sy + top * cy;
            this.near = near;
            this.far = far;
        }

        /// <summary>False only when the mesh's box, placed by <paramref name="world"/>, is wholly outside the view.</summary>
        public bool MayShow(Vector3 min, Vector3 max, in Matrix4x4 world)
        {
            if (forward == default) return true;
            var centre = Vector3.Transform((min + max) * 0.5f, world) - eye;
            var half = (max - min) * 0.5f;
            // The box's half axes in the world (row vectors: the matrix's rows are the placed axes).
            var ax = new Vector3(world.M11, world.M12, world.M13) * half.X;
            var ay = new Vector3(world.M21, world.M22, world.M23) * half.Y;
            var az = new Vector3(world.M31, world.M32, world.M33) * half.Z;
            if (!float.IsFinite(centre.X + centre.Y + centre.Z)) return true;
            var z = Vector3.Dot(centre, forward);
            var rz = Reach(forward, ax, ay, az);
            if (z + rz < near || z - rz > far) return false;
            return Inside(left, centre, ax, ay, az) && Inside(right, centre, ax, ay, az)
                && Inside(up, centre, ax, ay, az) && Inside(down, centre, ax, ay, az);
        }

        static bool Inside(Vector3 normal, Vector3 centre, Vector3 ax, Vector3 ay, Vector3 az) =>
            Vector3.Dot(centre, normal) >= -Reach(normal, ax, ay, az);

        // How far the box reaches along a direction from its centre, with a margin for rounding.
        static float Reach(Vector3 n, Vector3 ax, Vector3 ay, Vector3 az) =>
            (MathF.Abs(Vector3.Dot(n, ax)) + MathF.Abs(Vector3.Dot(n, ay)) + MathF.Abs(Vector3.Dot(n, az))) * 1.001f + 0.01f;
    }

    public void DrawLine3D(Vector3 from, Vector3 to, Color color)
    {
        if (!in3D || color.A == 0) return;
        DrawCalls++;
        Raylib.DrawLine3D(from, to, C(color));
    }

    public void End3D()
    {
        if (!in3D) return;
        in3D = false;
        Rlgl.DrawRenderBatchActive();
        // 2D drawing relies on raylib's default: culling on, back faces.
        Rlgl.SetCullFace(CullBack);
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
    }

    /// <summary>Decodes a PNG or JPEG into a texture with pixels; null when the bytes are not one (never throws).</summary>
    public Texture? DecodeImage(byte[] fileBytes) => Decode(fileBytes);

    /// <summary>The decoder itself; works without a window.</summary>
    public static unsafe Texture? Decode(byte[]? fileBytes)
    {
        if (fileBytes is null || !ImageProbe.TryGetSize(fileBytes, out var w, out var h)) return null;
        // The size is read before decoding: a hostile file must not make us allocate gigabytes.
        if (w > MaxDecodedSide || h > MaxDecodedSide) return null;
        var type = fileBytes[0] == 0x89 ? ".png" : ".jpg";
        var image = Raylib.LoadImageFromMemory(type, fileBytes);
        if (image.Data == null || image.Width <= 0 || image.Height <= 0)
        {
            if (image.Data != null) Raylib.UnloadImage(image);
            return null;
        }
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            if (image.Data == null || image.Format != PixelFormat.UncompressedR8G8B8A8) return null;
            var bytes = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            return new Texture(image.Width, image.Height, bytes);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
