using System.Numerics;
using AutoFare.Engine.Diagnostics;
using AutoFare.Engine.Graphics;
using Raylib_cs;
using Color = AutoFare.Engine.Graphics.Color;
using RColor = Raylib_cs.Color;
using Texture = AutoFare.Engine.Graphics.Texture;

namespace AutoFare.Engine.Desktop.Graphics;

/// <summary>
/// The drawing commands on raylib. 2D in window pixels (origin top left); 3D in the engine's
/// left-handed world, mirrored into raylib's right-handed one (see <see cref="Begin3D"/>).
/// Needs an open window; nothing here allocates per frame once meshes and textures are uploaded.
/// </summary>
public sealed partial class RaylibGraphics : IGraphics, IDisposable
{
    /// <summary>Largest picture <see cref="DecodeImage"/> accepts, per side.</summary>
    public const int MaxDecodedSide = 8192;

    TextRenderer text = null!;
    readonly CornerAtlas corners = new();
    readonly Stack<RectF> clips = new();

    internal RaylibGraphics() { }

    /// <summary>Loads the font and the shader; needs the window's GL context.</summary>
    internal void Open(string? fontPath, Logger? log, bool vertexLighting = true, bool cornerAtlas = true)
    {
        text = new TextRenderer(TextRenderer.FindSystemFont(fontPath), log);
        if (cornerAtlas) corners.Open();
        lighting = new LightingShader(log);
        material = Raylib.LoadMaterialDefault();
        if (lighting.Valid) material.Shader = lighting.Shader;
        flatLighting = new LightingShader(log, perVertex: true);
        flatMaterial = Raylib.LoadMaterialDefault();
        // Without its own build (or asked to), a flat mesh is lit per pixel, as any other.
        flatMaterial.Shader = vertexLighting && flatLighting.Valid ? flatLighting.Shader : material.Shader;
    }

    public int Width { get; private set; } = 1;
    public int Height { get; private set; } = 1;
    public string FontName => text.FontName;
    public bool HasTrueTypeFont => text.IsTrueType;
    public long DrawCalls { get; private set; }

    /// <summary>Called by the host before each frame is drawn.</summary>
    internal void BeginFrame()
    {
        Width = Math.Max(1, Raylib.GetRenderWidth());
        Height = Math.Max(1, Raylib.GetRenderHeight());
        clips.Clear();
        DrawCalls = 0;
        CulledMeshes = 0;
        CoveredLayers = 0;
        GpuResources.ReleaseDead();
        // Before the frame's drawing starts: the atlas is a render target of its own.
        corners.BeginFrame();
    }

    /// <summary>Called by the host after the frame: a clip left open must not leak into the next one.</summary>
    internal void EndFrame()
    {
        if (in3D) End3D();
        if (clips.Count > 0)
        {
            clips.Clear();
            Raylib.EndScissorMode();
        }
    }

    static RColor C(Color c) => new(c.R, c.G, c.B, c.A);
    static Rectangle R(RectF r) => new(r.X, r.Y, r.Width, r.Height);

    public void DrawRect(RectF rect, Color color)
    {
        if (color.A == 0 || rect.Width <= 0 || rect.Height <= 0) return;
        DrawCalls++;
        Raylib.DrawRectangleRec(R(rect), C(color));
    }

    public void DrawRectGradientV(RectF rect, Color top, Color bottom)
    {
        if (rect.Width <= 0 || rect.Height <= 0) return;
        DrawCalls++;
        // Corners in raylib's order: top left, bottom left, bottom right, top right.
        Raylib.DrawRectangleGradientEx(R(rect), C(top), C(bottom), C(bottom), C(top));
    }

    /// <summary>raylib's roundness is the corner radius over half the shorter side.</summary>
    public static float Roundness(RectF rect, float radius)
    {
        var shorter = MathF.Min(rect.Width, rect.Height);
        if (shorter <= 0 || radius <= 0) return 0f;
        return Math.Clamp(2f * radius / shorter, 0f, 1f);
    }

    static int Segments(float radius) => Math.Clamp((int)(radius / 2f), 4, 24);

    public void DrawRoundedRect(RectF rect, float radius, Color color)
    {
        if (color.A == 0 || rect.Width <= 0 || rect.Height <= 0) return;
        DrawCalls++;
        var roundness = Roundness(rect, radius);
        if (roundness <= 0) Raylib.DrawRectangleRec(R(rect), C(color));
        else if (!corners.Fill(R(rect), roundness, Segments(radius), C(color)))
            Raylib.DrawRectangleRounded(R(rect), roundness, Segments(radius), C(color));
    }

    /// <summary>Leaves out the pixels inside <paramref name="covered"/> where the corners come from the atlas (raylib's fan draws them all).</summary>
    public void DrawRoundedRect(RectF rect, float radius, Color color, RectF covered)
    {
        if (!CoverLayers || covered.Width <= 0 || covered.Height <= 0) { DrawRoundedRect(rect, radius, color); return; }
        if (color.A == 0 || rect.Width <= 0 || rect.Height <= 0) return;
        DrawCalls++;
        var roundness = Roundness(rect, radius);
        if (roundness <= 0) Raylib.DrawRectangleRec(R(rect), C(color));
        else if (corners.Fill(R(rect), roundness, Segments(radius), C(color), R(covered))) CoveredLayers++;
        else Raylib.DrawRectangleRounded(R(rect), roundness, Segments(radius), C(color));
    }

    /// <summary>Layers drawn this frame without their covered pixels.</summary>
    public long CoveredLayers { get; private set; }

    /// <summary>Layers are left out where paint drawn next covers them (set by the host from its window options).</summary>
    internal bool CoverLayers { get; set; } = true;

    public void DrawRoundedRectOutline(RectF rect, float radius, float thickness, Color color)
    {
        if (color.A == 0 || rect.Width <= 0 || rect.Height <= 0 || thickness <= 0) return;
        DrawCalls++;
        // The outline lies inside the rectangle, like a border. raylib draws its band outward
        // from the rectangle it is given, so give it the rectangle inset by the thickness.
        var inner = rect.Inset(thickness);
        var r = radius - thickness;
        if (inner.Width <= 0 || inner.Height <= 0) { DrawRoundedRect(rect, radius, color); return; }
        if (r <= 0) Raylib.DrawRectangleLinesEx(R(rect), thickness, C(color));
        else if (!corners.Outline(R(inner), Roundness(inner, r), Segments(r), thickness, C(color)))
            Raylib.DrawRectangleRoundedLinesEx(R(inner), Roundness(inner, r), Segments(r), thickness, C(color));
    }

    public void DrawCircle(Vector2 center, float radius, Color color)
    {
        if (color.A == 0 || radius <= 0) return;
        DrawCalls++;
        if (!corners.Circle(center, radius, C(color))) Raylib.DrawCircleV(center, radius, C(color));
    }

    public void DrawRing(Vector2 center, float innerRadius, float outerRadius, float startAngle, float endAngle, Color color)
    {
        if (color.A == 0 || outerRadius <= 0 || startAngle == endAngle) return;
        DrawCalls++;
        // Same convention as raylib in a y-down window: 0 = right, growing clockwise.
        var sweep = MathF.Abs(endAngle - startAngle);
        var segments = Math.Clamp((int)(sweep / 6f), 4, 90);
        if (!corners.Ring(center, MathF.Max(0f, innerRadius), outerRadius, startAngle, endAngle, segments, C(color)))
            Raylib.DrawRing(center, MathF.Max(0f, innerRadius), outerRadius, startAngle, endAngle, segments, C(color));
    }

    public void DrawTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        if (color.A == 0) return;
        DrawCalls++;
        // raylib fills counter-clockwise triangles only (as seen on screen); turn the others round.
        var cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0) (b, c) = (c, b);
        Raylib.DrawTriangle(a, b, c, C(color));
    }

    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color)
    {
        if (color.A == 0 || thickness <= 0) return;
        DrawCalls++;
        Raylib.DrawLineEx(from, to, thickness, C(color));
    }

    public void DrawTexture(Texture texture, RectF source, RectF destination, Vector2 origin, float rotation, Color tint)
    {
        if (tint.A == 0 || destination.Width == 0 || destination.Height == 0) return;
        var gpu = GpuResources.TextureFor(texture);
        if (gpu is null) return;
        DrawCalls++;
        // raylib places the origin point at dest.xy; ours is relative to the destination's corner.
        var dst = new Rectangle(destination.X + origin.X, destination.Y + origin.Y, destination.Width, destination.Height);
        Raylib.DrawTexturePro(gpu.Texture, R(source), dst, origin, rotation, C(tint));
    }

    public void DrawText(string value, Vector2 position, float size, Color color)
    {
        if (string.IsNullOrEmpty(value)) return;
        DrawCalls++;
        text.Draw(value, position, size, C(color));
    }

    public Vector2 MeasureText(string value, float size) => text.Measure(value ?? "", size);

    public void PushClip(RectF rect)
    {
        var clip = clips.Count > 0 ? clips.Peek().Intersect(rect) : rect;
        clips.Push(clip);
        Scissor(clip);
    }

    public void PopClip()
    {
        if (clips.Count == 0) return;
        clips.Pop();
        if (clips.Count > 0) Scissor(clips.Peek());
        else Raylib.EndScissorMode();
    }

    static void Scissor(RectF r)
    {
        var x = (int)MathF.Floor(r.X);
        var y = (int)MathF.Floor(r.Y);
        var w = Math.Max(0, (int)MathF.Ceiling(r.Right) - x);
        var h = Math.Max(0, (int)MathF.Ceiling(r.Bottom) - y);
        Raylib.BeginScissorMode(x, y, w, h);
    }

    /// <summary>Corners kept in the atlas, and how often it was emptied for being full (for the benches).</summary>
    public (int Cached, int Resets, float Filled) CornerAtlasUse => (corners.Cached, corners.Resets, corners.Filled);

    public void Dispose()
    {
        corners.Dispose();
        text?.Dispose();
        lighting?.Dispose();
        flatLighting?.Dispose();
        text = null!;
        lighting = null!;
        flatLighting = null!;
    }
}
