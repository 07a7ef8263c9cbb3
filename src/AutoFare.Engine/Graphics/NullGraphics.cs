using System.Numerics;

namespace AutoFare.Engine.Graphics;

/// <summary>Graphics of the headless host: nothing is drawn; pictures are checked and sized, not decoded.</summary>
public sealed class NullGraphics : IGraphics
{
    public int Width { get; set; } = 1920;
    public int Height { get; set; } = 1080;
    public long DrawCalls { get; private set; }
    public List<string>? TextLog { get; set; }

    public void Begin3D(in CameraView camera, in SceneLighting lighting) { }
    public void DrawMesh(Mesh mesh, in Matrix4x4 world, Color tint) => DrawCalls++;
    public void DrawLine3D(Vector3 from, Vector3 to, Color color) => DrawCalls++;
    public void End3D() { }
    public void DrawRect(RectF rect, Color color) => DrawCalls++;
    public void DrawRectGradientV(RectF rect, Color top, Color bottom) => DrawCalls++;
    public void DrawRoundedRect(RectF rect, float radius, Color color) => DrawCalls++;
    public void DrawRoundedRectOutline(RectF rect, float radius, float thickness, Color color) => DrawCalls++;
    public void DrawCircle(Vector2 center, float radius, Color color) => DrawCalls++;
    public void DrawRing(Vector2 center, float innerRadius, float outerRadius, float startAngle, float endAngle, Color color) => DrawCalls++;
    public void DrawTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) => DrawCalls++;
    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) => DrawCalls++;
    public void DrawTexture(Texture texture, RectF source, RectF destination, Vector2 origin, float rotation, Color tint) => DrawCalls++;

    public void DrawText(string text, Vector2 position, float size, Color color)
    {
        DrawCalls++;
        TextLog?.Add(text);
    }

    // A rough width so layouts that measure text behave the same headless.
    public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.55f, size);
    public void PushClip(RectF rect) { }
    public void PopClip() { }

    public Texture? DecodeImage(byte[] fileBytes) =>
        ImageProbe.TryGetSize(fileBytes, out var w, out var h) ? new Texture(w, h) : null;
}

/// <summary>Reads the size of a PNG or JPEG from its header; false when the bytes are neither.</summary>
public static class ImageProbe
{
    public static bool TryGetSize(ReadOnlySpan<byte> b, out int width, out int height)
    {
        width = height = 0;
        if (b.Length >= 24 && b[0] == 0x89 && b[1] == 'P' && b[2] == 'N' && b[3] == 'G' && b[12] == 'I' && b[13] == 'H' && b[14] == 'D' && b[15] == 'R')
        {
            width = (b[16] << 24) | (b[17] << 16) | (b[18] << 8) | b[19];
            height = (b[20] << 24) | (b[21] << 16) | (b[22] << 8) | b[23];
            return width > 0 && height > 0 && width < 1 << 15 && height < 1 << 15;
        }
        // Stryker disable once Equality : four bytes or fewer fail the loop's bound below as well
        if (b.Length < 4 || b[0] != 0xFF || b[1] != 0xD8) return false;
        var i = 2;
        while (i + 9 < b.Length)
        {
            if (b[i] != 0xFF) return false;
            var marker = b[i + 1];
            if (marker == 0xFF) { i++; continue; }
            if (marker is 0xD8 or 0x01 || marker is >= 0xD0 and <= 0xD7) { i += 2; continue; }
            var len = (b[i + 2] << 8) | b[i + 3];
            if (len < 2) return false;
            // Start-of-frame markers carry the size.
            if (marker is >= 0xC0 and <= 0xCF && marker is not 0xC4 and not 0xC8 and not 0xCC)
            {
                height = (b[i + 5] << 8) | b[i + 6];
                width = (b[i + 7] << 8) | b[i + 8];
                return width > 0 && height > 0;
            }
            i += 2 + len;
        }
        return false;
    }
}
