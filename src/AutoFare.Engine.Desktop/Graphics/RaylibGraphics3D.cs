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
        in3D = true;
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
