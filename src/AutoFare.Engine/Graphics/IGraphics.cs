using System.Numerics;

namespace AutoFare.Engine.Graphics;

/// <summary>
/// Drawing commands. The window host draws them with the GPU; the headless host ignores them.
/// 2D coordinates are screen pixels, origin top left. Drawing never changes game state.
/// </summary>
public interface IGraphics
{
    int Width { get; }
    int Height { get; }

    void Begin3D(in CameraView camera, in SceneLighting lighting);
    void DrawMesh(Mesh mesh, in Matrix4x4 world, Color tint);
    /// <summary>Makes a mesh ready to draw before it is first seen (the window uploads it); drawing nothing.</summary>
    void Preload(Mesh mesh) { }
    void DrawLine3D(Vector3 from, Vector3 to, Color color);
    /// <summary>
    /// Screen rectangles that the interface will paint opaquely over the 3D view this frame: the 3D view
    /// need not shade its pixels there. Called just before <see cref="Begin3D"/>; holds for that view only.
    /// </summary>
    void CoverFrom3D(ReadOnlySpan<RectF> screenRects) { }
    void End3D();

    void DrawRect(RectF rect, Color color);
    void DrawRectGradientV(RectF rect, Color top, Color bottom);
    void DrawRoundedRect(RectF rect, float radius, Color color);
    /// <summary>
    /// The same, for a layer that opaque paint drawn next will cover inside <paramref name="covered"/>: the
    /// pixels there may be left out (the picture is the same once the cover is drawn).
    /// </summary>
    void DrawRoundedRect(RectF rect, float radius, Color color, RectF covered) => DrawRoundedRect(rect, radius, color);
    void DrawRoundedRectOutline(RectF rect, float radius, float thickness, Color color);
    void DrawCircle(Vector2 center, float radius, Color color);
    /// <summary>A ring segment; angles in degrees, 0 = right, clockwise on screen.</summary>
    void DrawRing(Vector2 center, float innerRadius, float outerRadius, float startAngle, float endAngle, Color color);
    void DrawTriangle(Vector2 a, Vector2 b, Vector2 c, Color color);
    void DrawLine(Vector2 from, Vector2 to, float thickness, Color color);
    /// <summary>Draws a region of a texture into dst, rotated by degrees (clockwise) about origin (relative to dst).</summary>
    void DrawTexture(Texture texture, RectF source, RectF destination, Vector2 origin, float rotation, Color tint);
    void DrawText(string text, Vector2 position, float size, Color color);
    Vector2 MeasureText(string text, float size);
    void PushClip(RectF rect);
    void PopClip();

    /// <summary>Decodes a picture file (JPEG, PNG); null when the bytes are not a picture.</summary>
    Texture? DecodeImage(byte[] fileBytes);
}
