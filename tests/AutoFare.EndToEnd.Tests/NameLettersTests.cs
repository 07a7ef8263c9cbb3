using System.Globalization;
using System.Numerics;
using System.Text;
using AutoFare.EndToEnd.Tests.Rig;
using Raylib_cs;
using Xunit.Abstractions;

namespace AutoFare.EndToEnd.Tests;

/// <summary>
/// Names in Cyrillic, Vietnamese and Chinese typed into the driver-name field show as those letters:
/// the field's screenshot against the same text drawn straight from the font with raylib.
/// </summary>
[Collection(Lane.Two)]
public sealed class NameLettersTests(VirtualScreen screen, ITestOutputHelper output)
{
    const string Bold = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";
    const string Cjk = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";
    // The field in the 1280x720 window, and its text size there (44 at 1920x1080).
    const int FieldX = 396, FieldY = 322, FieldW = 488, FieldH = 56;
    const float TextSize = 44f * 720f / 1080f;

    static readonly (string Name, string Font)[] Names =
    [
        ("Дмитрий Ковалёв", Bold),
        ("Nguyễn Thị Hạnh", Bold),
        ("王小明李华", Cjk),
    ];

    [Fact]
    public async Task Cyrillic_Vietnamese_and_Chinese_names_show_in_the_field_as_the_font_draws_them()
    {
        Assert.True(File.Exists(Bold) && File.Exists(Cjk), "The test needs DejaVu and Droid Sans Fallback (fonts-dejavu-core, fonts-droid-fallback; .ci/run installs them).");
        using var data = new DataFolder();
        var artifacts = Paths.ArtifactsFor(nameof(NameLettersTests));
        output.WriteLine("Screenshots and logs: " + artifacts);
        var script = new StringBuilder(Journey.ToNamePanel(""));
        script.Append("click Rewards/UserNamePanel/Card/NameField\n");
        for (var i = 0; i < Names.Length; i++)
        {
            script.Append($"type {Names[i].Name}\nwait 0.3\nscreenshot {GameSession.Shots}name-{i}.png\n");
            for (var k = new StringInfo(Names[i].Name).LengthInTextElements; k > 0; k--)
                script.Append("key Backspace down\nwait 0.05\nkey Backspace up\nwait 0.05\n");
        }
        script.Append("expect-scene Menu\nquit\n");
        await Journey.RunAsync(screen, data, artifacts, "name-letters", script.ToString(), TimeSpan.FromMinutes(2));

        var references = DrawWithTheFont(artifacts);
        var problems = new List<string>();
        for (var i = 0; i < Names.Length; i++)
        {
            var field = Ink.Of(Png.Load(Path.Combine(artifacts, $"name-{i}.png")), FieldX, FieldY, FieldW, FieldH);
            var font = references[i].Font;
            // The caret stands right of the text: the field is read over the text's own width.
            var shown = field.Within(font.Width + 2);
            var score = shown.Overlap(font);
            var asQuestionMarks = shown.Overlap(references[i].Placeholder);
            output.WriteLine($"{Names[i].Name}: field {shown.Width}x{shown.Height}, font {font.Width}x{font.Height}, overlap {score:0.00}, against '?' {asQuestionMarks:0.00}");
            if (Math.Abs(shown.Width - font.Width) > 3 || Math.Abs(shown.Height - font.Height) > 3)
                problems.Add($"{Names[i].Name}: the field's text is {shown.Width}x{shown.Height} px, the font draws it {font.Width}x{font.Height}");
            if (score < 0.9) problems.Add($"{Names[i].Name}: the field's letters match the font's by {score:0.00} only");
            // The comparison itself tells letters apart: question marks in their place do not pass it.
            if (asQuestionMarks >= 0.9 || asQuestionMarks > score - 0.2) problems.Add($"{Names[i].Name}: question marks match the field by {asQuestionMarks:0.00}");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>Each name, and the same number of '?', drawn by raylib from the font file in a hidden window of this process.</summary>
    List<(Ink Font, Ink Placeholder)> DrawWithTheFont(string artifacts)
    {
        // The window library reads the process's native environment, which Environment.SetEnvironmentVariable leaves alone.
        Assert.Equal(0, SetEnv("DISPLAY", screen.Display, 1));
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(FieldW, FieldH, "reference");
        Assert.True(Raylib.IsWindowReady(), "no window for the reference pictures");
        try
        {
            var list = new List<(Ink, Ink)>();
            for (var i = 0; i < Names.Length; i++)
            {
                var (name, path) = Names[i];
                var marks = new string('?', new StringInfo(name).LengthInTextElements);
                list.Add((Draw(name, path, Path.Combine(artifacts, $"font-{i}.png")), Draw(marks, Bold, Path.Combine(artifacts, $"marks-{i}.png"))));
            }
            return list;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "setenv")]
    static extern int SetEnv(string name, string value, int overwrite);

    static Ink Draw(string text, string fontPath, string file)
    {
        // With the printable ASCII range too: raylib sizes its atlas from the glyphs' total area and
        // overruns it for a handful of large glyphs.
        var codepoints = text.EnumerateRunes().Select(r => r.Value).Concat(Enumerable.Range(32, 95)).Distinct().ToArray();
        var font = Raylib.LoadFontEx(fontPath, 96, codepoints, codepoints.Length);
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        var target = Raylib.LoadRenderTexture(FieldW, FieldH);
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new Color(240, 240, 242, 255));
        Raylib.DrawTextEx(font, text, new Vector2(14, 8), TextSize, 0f, new Color(30, 30, 40, 255));
        Raylib.EndTextureMode();
        var image = Raylib.LoadImageFromTexture(target.Texture);
        Raylib.ImageFlipVertical(ref image);
        Raylib.ExportImage(image, file);
        Raylib.UnloadImage(image);
        Raylib.UnloadRenderTexture(target);
        Raylib.UnloadFont(font);
        return Ink.Of(Png.Load(file), 0, 0, FieldW, FieldH);
    }

    /// <summary>The dark pixels of a light area, cut to their bounding box.</summary>
    sealed class Ink
    {
        readonly bool[] on;
        Ink(bool[] on, int width, int height)
        {
            this.on = on;
            Width = width;
            Height = height;
        }

        public int Width { get; }
        public int Height { get; }
        bool At(int x, int y) => x >= 0 && y >= 0 && x < Width && y < Height && on[y * Width + x];

        public static Ink Of(Png png, int x, int y, int w, int h)
        {
            var mask = new bool[w * h];
            for (var row = 0; row < h; row++)
                for (var col = 0; col < w; col++)
                {
                    var i = ((y + row) * png.Width + x + col) * 3;
                    mask[row * w + col] = 0.299 * png.Rgb[i] + 0.587 * png.Rgb[i + 1] + 0.114 * png.Rgb[i + 2] < 128;
                }
            return Crop(mask, w, h, w);
        }

        /// <summary>The ink from the first inked column over the given width only.</summary>
        public Ink Within(int width)
        {
            var mask = new bool[Width * Height];
            Array.Copy(on, mask, on.Length);
            return Crop(mask, Width, Height, width);
        }

        static Ink Crop(bool[] mask, int w, int h, int maxWidth)
        {
            int x0 = w, y0 = h, x1 = -1, y1 = -1;
            for (var y = 0; y < h; y++)
                for (var x = 0; x < w; x++)
                    if (mask[y * w + x]) { x0 = Math.Min(x0, x); x1 = Math.Max(x1, x); }
            if (x1 < 0) return new Ink([], 0, 0);
            x1 = Math.Min(x1, x0 + maxWidth - 1);
            for (var y = 0; y < h; y++)
                for (var x = x0; x <= x1; x++)
                    if (mask[y * w + x]) { y0 = Math.Min(y0, y); y1 = Math.Max(y1, y); }
            int cw = x1 - x0 + 1, ch = y1 - y0 + 1;
            var cut = new bool[cw * ch];
            for (var y = 0; y < ch; y++)
                for (var x = 0; x < cw; x++) cut[y * cw + x] = mask[(y0 + y) * w + x0 + x];
            return new Ink(cut, cw, ch);
        }

        /// <summary>
        /// The share of ink in either picture that has ink of the other within a pixel, the boxes laid
        /// top-left on each other: near 1 for the same letters drawn at a slightly different sub-pixel spot.
        /// </summary>
        public double Overlap(Ink other)
        {
            int matched = 0, total = 0;
            void Count(Ink a, Ink b)
            {
                for (var y = 0; y < a.Height; y++)
                    for (var x = 0; x < a.Width; x++)
                    {
                        if (!a.At(x, y)) continue;
                        total++;
                        var near = false;
                        for (var dy = -1; dy <= 1 && !near; dy++)
                            for (var dx = -1; dx <= 1 && !near; dx++) near = b.At(x + dx, y + dy);
                        if (near) matched++;
                    }
            }
            Count(this, other);
            Count(other, this);
            return total == 0 ? 0 : (double)matched / total;
        }
    }
}
