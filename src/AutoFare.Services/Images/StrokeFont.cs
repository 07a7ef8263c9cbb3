namespace AutoFare.Services.Images;

/// <summary>
/// Capital letters, digits and a few signs as strokes on a 4 by 6 grid, drawn with round ends: a bold,
/// rounded type like the menu's, at any size.
/// </summary>
internal static class StrokeFont
{
    public const double GlyphWidth = 4;
    public const double GlyphHeight = 6;
    public const double Advance = 6;

    private const string O = "1,0 3,0 4,1 4,5 3,6 1,6 0,5 0,1 1,0";
    private const string P = "0,6 0,0 3,0 4,1 4,2 3,3 0,3";

    private static readonly Dictionary<char, (double X, double Y)[][]> Glyphs = Parse(new Dictionary<char, string>
    {
        ['A'] = "0,6 0,2 2,0 4,2 4,6; 0,3.6 4,3.6",
        ['B'] = "0,3 3,3 4,4 4,5 3,6 0,6 0,0 3,0 4,1 4,2 3,3",
        ['C'] = "4,1 3,0 1,0 0,1 0,5 1,6 3,6 4,5",
        ['D'] = "0,0 0,6 2.5,6 4,4.5 4,1.5 2.5,0 0,0",
        ['E'] = "4,0 0,0 0,6 4,6; 0,3 3,3",
        ['F'] = "4,0 0,0 0,6; 0,3 3,3",
        ['G'] = "4,1 3,0 1,0 0,1 0,5 1,6 3,6 4,5 4,3.5 2.5,3.5",
        ['H'] = "0,0 0,6; 4,0 4,6; 0,3 4,3",
        ['I'] = "2,0 2,6; 1,0 3,0; 1,6 3,6",
        ['J'] = "4,0 4,5 3,6 1,6 0,5",
        ['K'] = "0,0 0,6; 4,0 0,3.5; 1.5,2.6 4,6",
        ['L'] = "0,0 0,6 4,6",
        ['M'] = "0,6 0,0 2,3 4,0 4,6",
        ['N'] = "0,6 0,0 4,6 4,0",
        ['O'] = O,
        ['P'] = P,
        ['Q'] = O + "; 2.5,4.5 4,6",
        ['R'] = P + "; 2,3 4,6",
        ['S'] = "4,1 3,0 1,0 0,1 0,2 1,3 3,3 4,4 4,5 3,6 1,6 0,5",
        ['T'] = "0,0 4,0; 2,0 2,6",
        ['U'] = "0,0 0,5 1,6 3,6 4,5 4,0",
        ['V'] = "0,0 2,6 4,0",
        ['W'] = "0,0 1,6 2,3 3,6 4,0",
        ['X'] = "0,0 4,6; 4,0 0,6",
        ['Y'] = "0,0 2,3 4,0; 2,3 2,6",
        ['Z'] = "0,0 4,0 0,6 4,6",
        ['0'] = O,
        ['1'] = "1,1 2,0 2,6; 1,6 3,6",
        ['2'] = "0,1 1,0 3,0 4,1 4,2 0,6 4,6",
        ['3'] = "0,0 4,0 2,2.5 3,2.5 4,3.5 4,5 3,6 1,6 0,5",
        ['4'] = "3,6 3,0 0,4 4,4",
        ['5'] = "4,0 0,0 0,3 3,3 4,4 4,5 3,6 0,6",
        ['6'] = "3,0 1,0 0,1 0,5 1,6 3,6 4,5 4,4 3,3 0,3",
        ['7'] = "0,0 4,0 1.5,6",
        ['8'] = "1,3 0,2 0,1 1,0 3,0 4,1 4,2 3,3 1,3 0,4 0,5 1,6 3,6 4,5 4,4 3,3",
        ['9'] = "4,3 1,3 0,2 0,1 1,0 3,0 4,1 4,5 3,6 1,6",
        ['-'] = "0.5,3 3.5,3",
        ['!'] = "2,0 2,4; 2,5.9 2,6",
        ['+'] = "2,1.5 2,4.5; 0.5,3 3.5,3",
        ['.'] = "2,5.9 2,6",
        [','] = "2,5.6 1.5,6.8",
    });

    private static Dictionary<char, (double X, double Y)[][]> Parse(Dictionary<char, string> source) =>
        source.ToDictionary(kv => kv.Key, kv => kv.Value.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            .Select(stroke => stroke.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(p =>
            {
                var xy = p.Split(',');
                return (double.Parse(xy[0], System.Globalization.CultureInfo.InvariantCulture), double.Parse(xy[1], System.Globalization.CultureInfo.InvariantCulture));
            }).ToArray()).ToArray());

    public static bool Has(char c) => c == ' ' || Glyphs.ContainsKey(char.ToUpperInvariant(c));

    /// <summary>Width in pixels of <paramref name="text"/> at <paramref name="unit"/> pixels per grid step, strokes included.</summary>
    public static double Measure(string text, double unit, double stroke) =>
        text.Length == 0 ? 0 : (((text.Length - 1) * Advance) + GlyphWidth) * unit + stroke;

    /// <summary>Draws the text with its top-left at (x, y); <paramref name="stroke"/> is the line's thickness.</summary>
    public static void Draw(PixelCanvas canvas, string text, double x, double y, double unit, double stroke, Rgb color)
    {
        var r = stroke / 2;
        for (var i = 0; i < text.Length; i++)
        {
            if (!Glyphs.TryGetValue(char.ToUpperInvariant(text[i]), out var strokes)) continue;
            var ox = x + r + (i * Advance * unit);
            var oy = y + r;
            foreach (var line in strokes)
            {
                if (line.Length == 1) canvas.FillDisc(ox + (line[0].X * unit), oy + (line[0].Y * unit), r, color);
                for (var k = 1; k < line.Length; k++)
                    canvas.FillCapsule(ox + (line[k - 1].X * unit), oy + (line[k - 1].Y * unit), ox + (line[k].X * unit), oy + (line[k].Y * unit), r, color);
            }
        }
    }
}
