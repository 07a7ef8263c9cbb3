using System.Numerics;
using Raylib_cs;

namespace AutoFare.Engine.Desktop.Graphics;

/// <summary>
/// Frames are drawn into a texture and then onto the window, so the last frame can be saved
/// at any time (the window's own buffers are undefined after the swap).
/// </summary>
internal sealed class FrameTarget : IDisposable
{
    const int One = 1, SrcAlpha = 0x0302, OneMinusSrcAlpha = 0x0303, FuncAdd = 0x8006;

    RenderTexture2D target;
    bool drawing;

    public bool HasFrame { get; private set; }

    /// <summary>Draws straight onto the window, with the blending the texture gets (the same colours).</summary>
    public void BeginDirect()
    {
        Rlgl.SetBlendFactorsSeparate(SrcAlpha, OneMinusSrcAlpha, One, OneMinusSrcAlpha, FuncAdd, FuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    public void EndDirect() => Raylib.EndBlendMode();

    /// <summary>Writes what is drawn on the window so far (before the swap, while it is defined) as a PNG.</summary>
    public static bool SaveWindow(string fullPath)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            return Raylib.ExportImage(image, fullPath);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Begin(int width, int height)
    {
        if (target.Id == 0 || target.Texture.Width != width || target.Texture.Height != height)
        {
            if (target.Id != 0) Raylib.UnloadRenderTexture(target);
            target = Raylib.LoadRenderTexture(width, height);
            Raylib.SetTextureFilter(target.Texture, TextureFilter.Point);
            HasFrame = false;
        }
        Raylib.BeginTextureMode(target);
        // Translucent drawing must leave the frame opaque: alpha adds up instead of being blended.
        Rlgl.SetBlendFactorsSeparate(SrcAlpha, OneMinusSrcAlpha, One, OneMinusSrcAlpha, FuncAdd, FuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        drawing = true;
    }

    /// <summary>Ends drawing into the texture and copies it onto the window (render textures are stored upside down).</summary>
    public void Present()
    {
        if (!drawing) return;
        drawing = false;
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        var w = target.Texture.Width;
        var h = target.Texture.Height;
        // The frame is opaque and covers the window: a plain copy, no blending (a software renderer
        // would otherwise blend every pixel of it).
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, w, h), Vector2.Zero, 0f, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        HasFrame = true;
    }

    /// <summary>Writes the last presented frame as a PNG; false when there is none or the write failed.</summary>
    public bool Save(string fullPath)
    {
        if (!HasFrame || target.Id == 0) return false;
        var image = Raylib.LoadImageFromTexture(target.Texture);
        try
        {
            Raylib.ImageFlipVertical(ref image);
            return Raylib.ExportImage(image, fullPath);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        target = default;
    }
}
