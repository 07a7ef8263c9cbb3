using System.Numerics;
using AutoFare.Engine.Diagnostics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace AutoFare.Engine.Desktop.Graphics;

/// <summary>
/// Text in every script the installed fonts cover: glyphs are rasterized at a large size into atlas
/// pages when first met and drawn scaled. A letter the main font lacks comes from the next font of the
/// chain (DejaVu, then a CJK font when the system has one); a letter no font has is drawn as a box.
/// Latin is made at start; after that, drawing and measuring text already seen allocates nothing.
/// raylib's own font stands in when no TTF is found.
/// </summary>
internal sealed unsafe class TextRenderer : IDisposable
{
    public const int BaseSize = 96;
    /// <summary>Line advance for text with line breaks, as a factor of the size.</summary>
    public const float LineHeight = 1.15f;
    // The first page holds the letters made at start and is uploaded once; letters met later go to
    // small pages, whose mipmaps are cheap to make again when a letter lands on them.
    const int FirstPageWidth = 2048, FirstPageHeight = 768, PageSize = 512, Padding = 4;

    static readonly int[] Symbols =
    {
        0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122,
        0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713, 0x2715, 0x25B6, 0x25C0, 0x266A,
    };

    /// <summary>One glyph as drawn: where it sits in which texture, and its metrics at the base size.</summary>
    readonly record struct Slot(int Page, Rectangle Source, float OffsetX, float OffsetY, float Advance);

    readonly List<FontFile> fonts = new();
    readonly List<string> laterFonts;
    readonly List<Texture2D> pages = new();
    readonly List<bool> pageDirty = new();
    readonly Slot[] latin = new Slot[256];
    readonly bool[] latinReady = new bool[256];
    readonly Dictionary<int, Slot> others = new();
    readonly Logger? log;
    readonly Font defaultFont;
    readonly bool ownFont;
    readonly float spacing;
    readonly float baseSize;
    float baseline;
    int packX = Padding, packY = Padding, rowHeight;
    int pageWidth, pageHeight;
    // The first page while it is filled on the CPU, before its one upload.
    byte[]? staging;
    Slot box;

    public TextRenderer(string? fontPath, Logger? log) : this(fontPath, FallbackFonts(fontPath), log) { }

    public TextRenderer(string? fontPath, IEnumerable<string> fallbacks, Logger? log)
    {
        this.log = log;
        laterFonts = fallbacks.Where(f => f != fontPath).ToList();
        var main = fontPath is null ? null : FontFile.TryLoad(fontPath);
        if (fontPath is null) log?.Warning("engine", "No TTF font found; using raylib's own.");
        else if (main is null) log?.Warning("engine", $"The font {fontPath} could not be loaded; using raylib's own.");
        if (main is not null)
        {
            fonts.Add(main);
            ownFont = true;
            baseSize = BaseSize;
            baseline = main.BaselineAt(BaseSize);
            box = MakeBox();
            var first = new List<int>();
            for (var c = 32; c < 127; c++) first.Add(c);
            for (var c = 160; c < 256; c++) first.Add(c);
            first.AddRange(Symbols);
            AddGlyphs(first);
            UploadFirstPage();
            if (latin['A'].Advance == 0)
            {
                log?.Warning("engine", $"The font {fontPath} drew no letters; using raylib's own.");
                ownFont = false;
            }
        }
        if (!ownFont)
        {
            defaultFont = Raylib.GetFontDefault();
            baseSize = defaultFont.BaseSize;
            // raylib spaces its pixel font by one base pixel.
            spacing = 1f;
            others.Clear();
            var q = DefaultSlot('?');
            box = q;
            for (var c = 0; c < 256; c++) { latin[c] = Raylib.GetGlyphIndex(defaultFont, c) is var g && g >= 0 ? DefaultSlot(c) : q; latinReady[c] = true; }
        }
        FontName = ownFont ? Path.GetFileName(fontPath!) : "raylib default";
    }

    public string FontName { get; }
    public bool IsTrueType => ownFont;
    /// <summary>Fonts loaded so far, main first (tests, the log).</summary>
    public IReadOnlyList<string> LoadedFonts => fonts.Select(f => f.Path).ToList();
    public int PageCount => pages.Count;

    /// <summary>Fonts tried after the main one: DejaVu's regular cut, then the first CJK font found.</summary>
    public static List<string> FallbackFonts(string? main)
    {
        string[] latin =
        {
            "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/TTF/DejaVuSans.ttf", "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        };
        string[] cjk =
        {
            "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
            "/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc",
            "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
            "/usr/share/fonts/noto-cjk/NotoSansCJK-Bold.ttc",
            "/usr/share/fonts/google-noto-cjk/NotoSansCJK-Bold.ttc",
            "/usr/share/fonts/truetype/wqy/wqy-zenhei.ttc",
            "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
            "/usr/share/fonts/wenquanyi/wqy-zenhei/wqy-zenhei.ttc",
            "/usr/share/fonts/truetype/arphic/uming.ttc",
            @"C:\Windows\Fonts\msyhbd.ttc",
            @"C:\Windows\Fonts\msyh.ttc",
            @"C:\Windows\Fonts\malgun.ttf",
            @"C:\Windows\Fonts\msgothic.ttc",
            "/System/Library/Fonts/PingFang.ttc",
            "/System/Library/Fonts/Hiragino Sans GB.ttc",
            "/Library/Fonts/Arial Unicode.ttf",
        };
        var list = new List<string>();
        var l = latin.FirstOrDefault(File.Exists);
        if (l is not null && l != main) list.Add(l);
        var c = cjk.FirstOrDefault(File.Exists);
        if (c is not null) list.Add(c);
        return list;
    }

    Slot DefaultSlot(int codepoint)
    {
        var g = Raylib.GetGlyphIndex(defaultFont, codepoint);
        var rec = defaultFont.Recs[g];
        var info = defaultFont.Glyphs[g];
        return new Slot(-1, rec, info.OffsetX, info.OffsetY, info.AdvanceX != 0 ? info.AdvanceX : rec.Width);
    }

    Slot Glyph(int codepoint)
    {
        if ((uint)codepoint < 256 && latinReady[codepoint]) return latin[codepoint];
        if (others.TryGetValue(codepoint, out var s)) return s;
        if (!ownFont) return box;
        AddGlyph(codepoint);
        return (uint)codepoint < 256 ? latin[codepoint] : others[codepoint];
    }

    void Store(int codepoint, Slot slot)
    {
        if ((uint)codepoint < 256) { latin[codepoint] = slot; latinReady[codepoint] = true; }
        else others[codepoint] = slot;
    }

    /// <summary>The first font of the chain with the letter, loading later fonts as they are needed.</summary>
    FontFile? FontFor(int codepoint)
    {
        foreach (var f in fonts) if (f.Has(codepoint)) return f;
        while (laterFonts.Count > 0)
        {
            var path = laterFonts[0];
            laterFonts.RemoveAt(0);
            var f = FontFile.TryLoad(path);
            if (f is null) { log?.Warning("engine", $"The font {path} could not be read."); continue; }
            fonts.Add(f);
            log?.Info("engine", $"Font {Path.GetFileName(path)} loaded for letters the main font lacks.");
            if (f.Has(codepoint)) return f;
        }
        return null;
    }

    void AddGlyph(int codepoint)
    {
        var f = FontFor(codepoint);
        if (f is null || !Rasterize(f, [codepoint])) Store(codepoint, box);
    }

    void AddGlyphs(List<int> codepoints)
    {
        var main = fonts[0];
        var have = codepoints.Where(main.Has).ToArray();
        if (have.Length > 0) Rasterize(main, have);
        foreach (var c in codepoints) if (!((uint)c < 256 ? latinReady[c] : others.ContainsKey(c))) AddGlyph(c);
    }

    bool Rasterize(FontFile font, int[] codepoints)
    {
        GlyphInfo* glyphs;
        fixed (byte* data = font.Data)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(data, font.Data.Length, BaseSize, cps, codepoints.Length, FontType.Default);
        if (glyphs == null) return false;
        // The rasterizer puts each font's baseline where its own ascent falls; line them up with the main font's.
        var shift = baseline - font.BaselineAt(BaseSize);
        try
        {
            for (var i = 0; i < codepoints.Length; i++)
            {
                var g = glyphs[i];
                var advance = g.AdvanceX != 0 ? g.AdvanceX : g.Image.Width;
                Store(codepoints[i], Place(g.Image, g.OffsetX, g.OffsetY + shift, advance));
            }
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, codepoints.Length);
        }
        return true;
    }

    /// <summary>Copies a grayscale glyph into the current page (a new page when it is full).</summary>
    Slot Place(Image image, float offsetX, float offsetY, float advance)
    {
        int w = Math.Max(0, image.Width), h = Math.Max(0, image.Height);
        if (image.Data == null) w = h = 0;
        if (pages.Count == 0 && staging is null) NewPage();
        if (packX + w + Padding > pageWidth) { packX = Padding; packY += rowHeight + 2 * Padding; rowHeight = 0; }
        if (packY + h + Padding > pageHeight)
        {
            if (staging is not null) UploadFirstPage();
            NewPage();
        }
        // A letter larger than a page cannot be kept; the caller draws nothing for it.
        if (w + 2 * Padding > pageWidth || h + 2 * Padding > pageHeight) return new Slot(0, default, 0, 0, advance);
        var page = staging is not null ? pages.Count : pages.Count - 1;
        if (w > 0 && h > 0)
        {
            var src = (byte*)image.Data;
            if (staging is not null)
            {
                for (var y = 0; y < h; y++)
                    for (var x = 0; x < w; x++)
                    {
                        var at = 2 * ((packY + y) * pageWidth + packX + x);
                        staging[at] = 255;
                        staging[at + 1] = src[y * w + x];
                    }
            }
            else
            {
                var pixels = new byte[w * h * 2];
                for (var i = 0; i < w * h; i++) { pixels[2 * i] = 255; pixels[2 * i + 1] = src[i]; }
                fixed (byte* p = pixels) Raylib.UpdateTextureRec(pages[page], new Rectangle(packX, packY, w, h), p);
                pageDirty[page] = true;
            }
        }
        var slot = new Slot(page, new Rectangle(packX - Padding, packY - Padding, w + 2 * Padding, h + 2 * Padding), offsetX - Padding, offsetY - Padding, advance);
        packX += w + 2 * Padding;
        rowHeight = Math.Max(rowHeight, h);
        return slot;
    }

    /// <summary>The start's letters go up in one upload with one making of mipmaps; later letters start a small page.</summary>
    void UploadFirstPage()
    {
        if (staging is null) return;
        // Only the rows in use: the rest of the page would be uploaded and mipmapped for nothing.
        var used = Math.Min(pageHeight, packY + rowHeight + Padding);
        // The smaller levels are made here, on the CPU: a software renderer takes a tenth of a second for them.
        var (chain, levels) = MipChain(staging, pageWidth, used);
        fixed (byte* data = chain)
        {
            var image = new Image { Data = data, Width = pageWidth, Height = used, Mipmaps = levels, Format = PixelFormat.UncompressedGrayAlpha };
            var tex = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
            pages.Add(tex);
        }
        pageDirty.Add(false);
        staging = null;
        // Nothing more goes on the first page.
        packY = pageHeight = used;
    }

    /// <summary>
    /// Level 0 (white with alpha, two bytes a pixel, <paramref name="h"/> rows of <paramref name="w"/>) and every
    /// smaller level down to 1x1, one after the other, each the 2x2 average of the one before. The levels go
    /// into the same buffer after level 0 when it has the room (the first page's unused rows), else a new one.
    /// </summary>
    internal static (byte[] Chain, int Levels) MipChain(byte[] level0, int w, int h)
    {
        var sizes = new List<(int W, int H)> { (w, h) };
        while (sizes[^1].W > 1 || sizes[^1].H > 1) sizes.Add((Math.Max(1, sizes[^1].W / 2), Math.Max(1, sizes[^1].H / 2)));
        var length = sizes.Sum(z => z.W * z.H * 2);
        var chain = level0;
        if (level0.Length < length)
        {
            chain = new byte[length];
            Array.Copy(level0, chain, w * h * 2);
        }
        int from = 0, to = w * h * 2;
        for (var l = 1; l < sizes.Count; l++)
        {
            var (pw, ph) = sizes[l - 1];
            var (cw, ch) = sizes[l];
            for (var y = 0; y < ch; y++)
            {
                int y0 = Math.Min(2 * y, ph - 1), y1 = Math.Min(2 * y + 1, ph - 1);
                for (var x = 0; x < cw; x++)
                {
                    int x0 = Math.Min(2 * x, pw - 1), x1 = Math.Min(2 * x + 1, pw - 1);
                    var a = chain[from + 2 * (y0 * pw + x0) + 1] + chain[from + 2 * (y0 * pw + x1) + 1]
                        + chain[from + 2 * (y1 * pw + x0) + 1] + chain[from + 2 * (y1 * pw + x1) + 1];
                    var at = to + 2 * (y * cw + x);
                    chain[at] = 255;
                    chain[at + 1] = (byte)((a + 2) / 4);
                }
            }
            from = to;
            to += cw * ch * 2;
        }
        return (chain, sizes.Count);
    }

    void NewPage()
    {
        if (pages.Count == 0)
        {
            staging = new byte[FirstPageWidth * FirstPageHeight * 2];
            pageWidth = FirstPageWidth;
            pageHeight = FirstPageHeight;
        }
        else
        {
            var zero = new byte[PageSize * PageSize * 2];
            fixed (byte* data = zero)
            {
                var image = new Image { Data = data, Width = PageSize, Height = PageSize, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
                var tex = Raylib.LoadTextureFromImage(image);
                Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
                pages.Add(tex);
            }
            // Its mipmaps are made at the first draw that uses it.
            pageDirty.Add(true);
            pageWidth = pageHeight = PageSize;
        }
        packX = Padding;
        packY = Padding;
        rowHeight = 0;
    }

    /// <summary>The box drawn for a letter no font has: an outlined rectangle from the baseline up.</summary>
    Slot MakeBox()
    {
        const int w = 52, h = 70, stroke = 6;
        var img = Raylib.GenImageColor(w, h, new RColor(0, 0, 0, 0));
        Raylib.ImageFormat(ref img, PixelFormat.UncompressedGrayscale);
        var p = (byte*)img.Data;
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                p[y * w + x] = (byte)(x < stroke || y < stroke || x >= w - stroke || y >= h - stroke ? 255 : 0);
        var slot = Place(img, 6, baseline - h, w + 12);
        Raylib.UnloadImage(img);
        return slot;
    }

    Texture2D TextureOf(in Slot s) => s.Page < 0 ? defaultFont.Texture : pages[s.Page];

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

    /// <summary>Marks of combining sequences take no room of their own; the font places them over the letter.</summary>
    public Vector2 Measure(string text, float size)
    {
        if (text.Length == 0 || size <= 0) return new Vector2(0, size > 0 ? size : 0);
        var scale = size / baseSize;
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
            x += Glyph(cp).Advance * scale + gap;
        }
        widest = MathF.Max(widest, x > 0 ? x - gap : 0);
        return new Vector2(widest, size + (lines - 1) * size * LineHeight);
    }

    public void Draw(string text, Vector2 position, float size, RColor color)
    {
        if (text.Length == 0 || size <= 0 || color.A == 0) return;
        var scale = size / baseSize;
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
            x += g.Advance * scale + gap;
        }
    }

    void DrawGlyph(in Slot g, float x, float y, float scale, RColor color)
    {
        if (g.Page >= 0 && pageDirty[g.Page])
        {
            // New glyphs landed on this page: its smaller levels must show them too.
            var t = pages[g.Page];
            Raylib.GenTextureMipmaps(ref t);
            pages[g.Page] = t;
            pageDirty[g.Page] = false;
        }
        var src = g.Source;
        if (g.Page < 0)
        {
            float pad = defaultFont.GlyphPadding;
            src = new Rectangle(src.X - pad, src.Y - pad, src.Width + 2 * pad, src.Height + 2 * pad);
            var d = new Rectangle(x + (g.OffsetX - pad) * scale, y + (g.OffsetY - pad) * scale, src.Width * scale, src.Height * scale);
            Raylib.DrawTexturePro(defaultFont.Texture, src, d, Vector2.Zero, 0f, color);
            return;
        }
        var dst = new Rectangle(x + g.OffsetX * scale, y + g.OffsetY * scale, src.Width * scale, src.Height * scale);
        Raylib.DrawTexturePro(TextureOf(g), src, dst, Vector2.Zero, 0f, color);
    }

    public void Dispose()
    {
        foreach (var p in pages) Raylib.UnloadTexture(p);
        pages.Clear();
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
