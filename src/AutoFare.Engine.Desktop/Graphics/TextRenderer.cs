using System.Numerics;
using AutoFare.Engine.Diagnostics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace AutoFare.Engine.Desktop.Graphics;

/// <summary>
/// Text with one TTF font loaded at a large size and drawn scaled; raylib's own font when no TTF is found.
/// Glyph lookups are cached so drawing and measuring allocate nothing. Measure and draw share one layout.
/// </summary>
internal sealed unsafe class TextRenderer : IDisposable
{
    public const int BaseSize = 96;
    /// <summary>Line advance for text with line breaks, as a factor of the size.</summary>
    public const float LineHeight = 1.15f;

    static readonly int[] Symbols =
    {
        0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122,
        0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713, 0x2715, 0x25B6, 0x25C0, 0x266A,
    };

    readonly Font font;
    readonly bool ownFont;
    readonly int[] latin = new int[256];
    readonly Dictionary<int, int> others = new();
    readonly float[] advance;
    readonly float spacing;
    readonly int fallbackGlyph;

    public TextRenderer(string? fontPath, Logger? log)
    {
        Font loaded = default;
        if (fontPath is not null)
        {
            var codepoints = Codepoints();
            loaded = Raylib.LoadFontEx(fontPath, BaseSize, codepoints, codepoints.Length);
            if (loaded.Texture.Id == 0 || loaded.GlyphCount == 0)
            {
                log?.Warning("engine", $"The font {fontPath} could not be loaded; using raylib's own.");
                loaded = default;
            }
        }
        else log?.Warning("engine", "No TTF font found; using raylib's own.");

        if (loaded.GlyphCount > 0)
        {
            font = loaded;
            ownFont = true;
            Raylib.GenTextureMipmaps(ref font.Texture);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
            spacing = 0f;
        }
        else
        {
            font = Raylib.GetFontDefault();
            // raylib spaces its pixel font by one base pixel.
            spacing = 1f;
        }
        FontName = ownFont ? Path.GetFileName(fontPath!) : "raylib default";

        advance = new float[font.GlyphCount];
        for (var i = 0; i < font.GlyphCount; i++)
            advance[i] = font.Glyphs[i].AdvanceX != 0 ? font.Glyphs[i].AdvanceX : font.Recs[i].Width;
        fallbackGlyph = Raylib.GetGlyphIndex(font, '?');
        for (var c = 0; c < 256; c++) latin[c] = Raylib.GetGlyphIndex(font, c);
        foreach (var s in Symbols) others[s] = Raylib.GetGlyphIndex(font, s);
    }

    public string FontName { get; }
    public bool IsTrueType => ownFont;

    static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 160; c < 256; c++) list.Add(c);
        list.AddRange(Symbols);
        return list.ToArray();
    }

    int Glyph(int codepoint) =>
        codepoint < 256 ? latin[codepoint] : others.TryGetValue(codepoint, out var g) ? g : fallbackGlyph;

    static int CodepointAt(string text, ref int i)
    {
        var c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            i++;
            return char.ConvertToUtf32(c, text[i]);
        }
        return c;
    }

    public Vector2 Measure(string text, float size)
    {
        if (text.Length == 0 || size <= 0) return new Vector2(0, size > 0 ? size : 0);
        var scale = size / font.BaseSize;
        var gap = spacing * scale;
        float x = 0, widest = 0;
        var lines = 1;
        for (var i = 0; i < text.Length; i++)
        {
            var cp = CodepointAt(text, ref i);
            if (cp == '\n')
            {
                widest = MathF.Max(widest, x > 0 ? x - gap : 0);
                x = 0;
                lines++;
                continue;
            }
            x += advance[Glyph(cp)] * scale + gap;
        }
        widest = MathF.Max(widest, x > 0 ? x - gap : 0);
        return new Vector2(widest, size + (lines - 1) * size * LineHeight);
    }

    public void Draw(string text, Vector2 position, float size, RColor color)
    {
        if (text.Length == 0 || size <= 0 || color.A == 0) return;
        var scale = size / font.BaseSize;
        var gap = spacing * scale;
        float x = 0, y = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var cp = CodepointAt(text, ref i);
            if (cp == '\n')
            {
                x = 0;
                y += size * LineHeight;
                continue;
            }
            var g = Glyph(cp);
            if (cp != ' ' && cp != '\t' && cp != 0xA0)
                DrawGlyph(g, position.X + x, position.Y + y, scale, color);
            x += advance[g] * scale + gap;
        }
    }

    // What DrawTextCodepoint does, without its per-character glyph search.
    void DrawGlyph(int g, float x, float y, float scale, RColor color)
    {
        var rec = font.Recs[g];
        var info = font.Glyphs[g];
        float pad = font.GlyphPadding;
        var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
        var dst = new Rectangle(x + (info.OffsetX - pad) * scale, y + (info.OffsetY - pad) * scale, src.Width * scale, src.Height * scale);
        Raylib.DrawTexturePro(font.Texture, src, dst, Vector2.Zero, 0f, color);
    }

    public void Dispose()
    {
        if (ownFont) Raylib.UnloadFont(font);
    }

    /// <summary>A bold sans TTF of the system, or null.</summary>
    public static string? FindSystemFont(string? configured)
    {
        if (!string.IsNullOrEmpty(configured) && File.Exists(configured)) return configured;
        string[] known =
        {
            "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
            "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
            "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
            "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
            @"C:\Windows\Fonts\arialbd.ttf",
            @"C:\Windows\Fonts\segoeuib.ttf",
            "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
            "/Library/Fonts/Arial Bold.ttf",
        };
        foreach (var k in known) if (File.Exists(k)) return k;
        const string fonts = "/usr/share/fonts";
        if (!Directory.Exists(fonts)) return null;
        foreach (var name in new[] { "DejaVuSans-Bold.ttf", "DejaVuSans.ttf" })
        {
            try
            {
                var hit = Directory.EnumerateFiles(fonts, name, SearchOption.AllDirectories).FirstOrDefault();
                if (hit is not null) return hit;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return null;
    }
}
