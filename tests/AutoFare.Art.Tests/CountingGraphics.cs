using System.Numerics;
using AutoFare.Engine.Graphics;

namespace AutoFare.Art.Tests;

/// <summary>Records the meshes drawn; everything else does nothing.</summary>
sealed class CountingGraphics : IGraphics
{
    public List<Mesh> Meshes { get; } = new();
    public int Width => 1280;
    public int Height => 720;
    public void Begin3D(in CameraView camera, in SceneLighting lighting) { }
    public HashSet<Mesh> Preloaded { get; } = new();
    public void DrawMesh(Mesh mesh, in Matrix4x4 world, Color tint) => Meshes.Add(mesh);
    public void Preload(Mesh mesh) => Preloaded.Add(mesh);
    public void DrawLine3D(Vector3 from, Vector3 to, Color color) { }
    public void End3D() { }
    public void DrawRect(RectF rect, Color color) { }
    public void DrawRectGradientV(RectF rect, Color top, Color bottom) { }
    public void DrawRoundedRect(RectF rect, float radius, Color color) { }
    public void DrawRoundedRectOutline(RectF rect, float radius, float thickness, Color color) { }
    public void DrawCircle(Vector2 center, float radius, Color color) { }
    public void DrawRing(Vector2 center, float innerRadius, float outerRadius, float startAngle, float endAngle, Color color) { }
    public void DrawTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) { }
    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) { }
    public void DrawTexture(Texture texture, RectF source, RectF destination, Vector2 origin, float rotation, Color tint) { }
    public void DrawText(string text, Vector2 position, float size, Color color) { }
    public Vector2 MeasureText(string text, float size) => Vector2.Zero;
    public void PushClip(RectF rect) { }
    public void PopClip() { }
    public Texture? DecodeImage(byte[] fileBytes) => null;
}
