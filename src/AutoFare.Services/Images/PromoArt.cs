using System.Security.Cryptography;
using System.Text;

namespace AutoFare.Services.Images;

internal enum PictureShape { Landscape, Portrait, Icon, Tile, Banner }

/// <summary>
/// Draws a promotional picture in the game's own look: its palette, a street at one of four times
/// of day with rounded buildings, a three-wheeled auto on the road, the title in rounded bold letters
/// with a dark outline and a green button like the menu's. The same id always gives the same picture.
/// </summary>
internal static class PromoArt
{
    // The menu's colours.
    private static readonly Rgb Ink = new(0x1B, 0x1F, 0x3B);
    private static readonly Rgb InkSoft = new(0x2E, 0x35, 0x63);
    private static readonly Rgb Yellow = new(0xFF, 0xC9, 0x28);
    private static readonly Rgb Green = new(0x2B, 0xB6, 0x73);
    private static readonly Rgb PlayFace = new(0x3D, 0xDC, 0x84);
    private static readonly Rgb PlayLip = new(0x1E, 0x8C, 0x4E);
    private static readonly Rgb Sky = new(0x79, 0xC7, 0xF2);
    private static readonly Rgb SkyDeep = new(0x2C, 0x6F, 0xB7);
    private static readonly Rgb Dusk = new(0xFF, 0x8A, 0x5B);
    private static readonly Rgb Cream = new(0xFF, 0xF6, 0xE0);
    private static readonly Rgb White = new(255, 255, 255);
    private static readonly Rgb Road = new(0x3A, 0x3F, 0x55);

    private static readonly (Rgb Top, Rgb Bottom, Rgb Light, bool Night)[] Skies =
    [
        (Sky, new Rgb(0xC8, 0xEC, 0xFF), new Rgb(255, 236, 150), false),
        (SkyDeep, Dusk, new Rgb(255, 214, 120), false),
        (new Rgb(0xFF, 0x9E, 0x6B), new Rgb(0xFF, 0xD5, 0x8A), new Rgb(255, 246, 200), false),
        (Ink, InkSoft, Cream, true),
    ];

    private static readonly Rgb[] Buildings =
    [
        new(0xC9, 0x4F, 0x4F), new(0x3E, 0x6F, 0xB0), new(0xE5, 0x8A, 0x3A), new(0x2A, 0x9D, 0x8F), new(0x8E, 0x6C, 0xB8),
    ];

    private static readonly Rgb[] Bodies = [Green, SkyDeep, new(0xF2, 0x5F, 0x5C), new(0x8E, 0x6C, 0xB8)];

    // Drawn this many times larger, then shrunk: smooth edges.
    private const int Supersample = 2;

    public static (int Width, int Height) Size(PictureShape shape) => shape switch
    {
        PictureShape.Landscape => (1024, 576),
        PictureShape.Portrait => (576, 1024),
        PictureShape.Icon => (256, 256),
        PictureShape.Tile => (512, 512),
        _ => (640, 100),
    };

    /// <summary>"com.publisher.citytaxi" reads as "CITYTAXI".</summary>
    public static string TitleOf(string appId)
    {
        var last = appId.Split('.', StringSplitOptions.RemoveEmptyEntries).LastOrDefault() ?? appId;
        var letters = new string(last.Where(c => char.IsAsciiLetterOrDigit(c) || c == '-').ToArray()).ToUpperInvariant();
        return letters.Length == 0 ? "GAME" : letters[..Math.Min(letters.Length, 14)];
    }

    public static PixelCanvas Draw(PictureShape shape, string seedText, string title, string action)
    {
        var seed = SHA256.HashData(Encoding.UTF8.GetBytes(seedText));
        var (w, h) = Size(shape);
        var c = new PixelCanvas(w * Supersample, h * Supersample);
        const int k = Supersample;
        title = Printable(title);
        action = Printable(action);

        if (shape == PictureShape.Banner)
        {
            c.VerticalGradient(InkSoft, Ink);
            Auto(c, 24 * k, 26 * k, 30 * k, Bodies[seed[11] % Bodies.Length]);
            TitleText(c, title, 110 * k, 0, 330 * k, h * k, 9 * k);
            Button(c, action, (w - 190) * k, 18 * k, 170 * k, 64 * k);
            return c.Downsample(k);
        }

        var unit = Math.Min(w, h) * k;
        var horizon = shape switch
        {
            PictureShape.Portrait => h * 0.72,
            PictureShape.Icon => h * 0.66,
            _ => h * 0.7,
        } * k;
        Street(c, seed, horizon, unit);
        var autoSize = unit * (shape == PictureShape.Icon ? 0.24 : 0.17);
        var autoX = (w * k * (0.12 + (seed[12] / 255.0 * 0.4))) - (shape == PictureShape.Icon ? w * k * 0.05 : 0);
        Auto(c, autoX, horizon + (unit * 0.02), autoSize, Bodies[seed[11] % Bodies.Length]);

        if (shape == PictureShape.Icon)
        {
            TitleText(c, title.Length > 2 ? title[..2] : title, 0, h * k * 0.06, w * k, h * k * 0.42, 30 * k);
            return c.Downsample(k);
        }
        var titleTop = (shape == PictureShape.Portrait ? h * 0.16 : h * 0.08) * k;
        var titleHeight = (shape == PictureShape.Portrait ? h * 0.16 : h * 0.22) * k;
        var used = TitleText(c, title, w * k * 0.05, titleTop, w * k * 0.9, titleHeight, 14 * k);
        var buttonW = unit * 0.56;
        var buttonH = unit * 0.15;
        var buttonTop = titleTop + used + (unit * 0.06);
        Button(c, action, ((w * k) - buttonW) / 2, buttonTop, buttonW, buttonH);
        return c.Downsample(k);
    }

    private static string Printable(string text) => new(text.ToUpperInvariant().Where(StrokeFont.Has).ToArray());

    /// <summary>Sky, sun or moon, a row of rounded buildings with lit windows, the pavement and the road.</summary>
    private static void Street(PixelCanvas c, byte[] seed, double horizon, double unit)
    {
        var (top, bottom, light, night) = Skies[seed[0] % Skies.Length];
        c.GradientBand(0, (int)horizon, top, bottom);
        var lightX = c.Width * (0.15 + (seed[1] / 255.0 * 0.7));
        c.FillDisc(lightX, horizon * 0.22, unit * 0.09, light);
        if (night) c.FillDisc(lightX + (unit * 0.035), (horizon * 0.22) - (unit * 0.025), unit * 0.075, top);

        var x = -(seed[2] % 40) * unit / 400.0;
        var i = 0;
        while (x < c.Width)
        {
            var bw = unit * (0.16 + (seed[(3 + i) % 32] % 60 / 400.0));
            var bh = unit * (0.22 + (seed[(9 + i) % 32] % 100 / 260.0));
            var color = Buildings[seed[(15 + i) % 32] % Buildings.Length];
            if (night) color = Rgb.Mix(color, Ink, 0.45);
            c.FillRounded(x, horizon - bh, bw - (unit * 0.015), bh + (unit * 0.05), unit * 0.03, color);
            var win = unit * 0.032;
            for (var wy = horizon - bh + (unit * 0.04); wy < horizon - (unit * 0.06); wy += win * 2)
                for (var wx = x + (unit * 0.03); wx < x + bw - (unit * 0.05); wx += win * 1.9)
                {
                    var lit = night ? (seed[(int)(wx + wy) % 32] & 1) == 0 : false;
                    c.FillRounded(wx, wy, win, win * 1.2, win * 0.3, lit ? new Rgb(255, 220, 120) : Rgb.Mix(color, Cream, night ? 0.15 : 0.55));
                }
            x += bw;
            i++;
        }
        var pavement = unit * 0.04;
        c.GradientBand((int)horizon, (int)pavement, new Rgb(0xB9, 0xC3, 0xD9), new Rgb(0x8A, 0x93, 0xAD));
        c.GradientBand((int)(horizon + pavement), c.Height - (int)(horizon + pavement), Road, Rgb.Mix(Road, Ink, 0.5));
        var laneY = horizon + pavement + ((c.Height - horizon - pavement) * 0.55);
        for (var dx = seed[10] % 40 * unit / 400.0; dx < c.Width; dx += unit * 0.22)
            c.FillRounded(dx, laneY, unit * 0.11, unit * 0.022, unit * 0.011, Yellow);
    }

    /// <summary>The three-wheeled auto facing right: yellow roof, coloured body, dark wheels; (x, y) is the top of its body.</summary>
    private static void Auto(PixelCanvas c, double x, double y, double s, Rgb body)
    {
        c.FillRounded(x + (s * 0.1), y + (s * 0.95), s * 1.8, s * 0.12, s * 0.06, Rgb.Mix(Road, Ink, 0.6));
        c.FillRounded(x + (s * 0.18), y - (s * 0.42), s * 0.1, s * 0.75, s * 0.05, Ink);
        c.FillRounded(x + (s * 1.28), y - (s * 0.42), s * 0.1, s * 0.75, s * 0.05, Ink);
        c.FillRounded(x + (s * 1.1), y - (s * 0.3), s * 0.3, s * 0.5, s * 0.08, new Rgb(0xA8, 0xDD, 0xF7));
        c.FillRounded(x + (s * 0.32), y - (s * 0.08), s * 0.7, s * 0.36, s * 0.1, new Rgb(0xC9, 0x4F, 0x4F));
        c.FillRounded(x, y + (s * 0.2), s * 1.9, s * 0.62, s * 0.2, body);
        c.FillRounded(x + (s * 0.06), y + (s * 0.24), s * 1.78, s * 0.12, s * 0.06, body.Lighter(0.25));
        c.FillRounded(x + (s * 0.05), y - (s * 0.52), s * 1.45, s * 0.2, s * 0.1, Yellow);
        c.FillDisc(x + (s * 1.86), y + (s * 0.42), s * 0.08, Cream);
        foreach (var wx in new[] { 0.45, 1.6 })
        {
            c.FillDisc(x + (s * wx), y + (s * 0.86), s * 0.26, Ink);
            c.FillDisc(x + (s * wx), y + (s * 0.86), s * 0.1, new Rgb(0xB9, 0xC3, 0xD9));
        }
    }

    /// <summary>The title in white rounded letters with a dark outline and shadow, centred in a box; returns its height.</summary>
    private static double TitleText(PixelCanvas c, string text, double left, double top, double width, double height, double maxUnit)
    {
        if (text.Length == 0) return 0;
        var cells = ((text.Length - 1) * StrokeFont.Advance) + StrokeFont.GlyphWidth;
        var unit = Math.Min(maxUnit, Math.Min(width / (cells + 2.2), height / (StrokeFont.GlyphHeight + 2.2)));
        var stroke = unit * 1.15;
        var outline = unit * 0.55;
        var textW = StrokeFont.Measure(text, unit, stroke);
        var textH = (StrokeFont.GlyphHeight * unit) + stroke;
        var x = left + ((width - textW) / 2);
        var y = top + ((height - textH) / 2);
        StrokeFont.Draw(c, text, x - outline, y - outline + (unit * 0.5), unit, stroke + (2 * outline), Ink.Darker(0.3));
        StrokeFont.Draw(c, text, x - outline, y - outline, unit, stroke + (2 * outline), Ink);
        StrokeFont.Draw(c, text, x, y, unit, stroke, White);
        return ((height - textH) / 2) + textH + outline;
    }

    /// <summary>A button like the menu's: a green face on a darker lip, white text.</summary>
    private static void Button(PixelCanvas c, string text, double x, double y, double w, double h)
    {
        c.FillRounded(x, y + (h * 0.1), w, h, h * 0.4, PlayLip);
        c.FillRounded(x, y, w, h, h * 0.4, PlayFace);
        c.FillRounded(x + (h * 0.2), y + (h * 0.08), w - (h * 0.4), h * 0.3, h * 0.15, PlayFace.Lighter(0.25));
        if (text.Length == 0) return;
        var cells = ((text.Length - 1) * StrokeFont.Advance) + StrokeFont.GlyphWidth;
        var unit = Math.Min((w * 0.8) / cells, (h * 0.5) / StrokeFont.GlyphHeight);
        var stroke = unit * 1.1;
        var tw = StrokeFont.Measure(text, unit, stroke);
        var th = (StrokeFont.GlyphHeight * unit) + stroke;
        StrokeFont.Draw(c, text, x + ((w - tw) / 2), y + ((h - th) / 2) + (unit * 0.35), unit, stroke, PlayLip);
        StrokeFont.Draw(c, text, x + ((w - tw) / 2), y + ((h - th) / 2), unit, stroke, White);
    }
}
