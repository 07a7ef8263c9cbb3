using System.Security.Cryptography;
using System.Text;

namespace AutoFare.Services.Images;

internal enum PictureShape { Landscape, Portrait, Icon, Tile, Banner }

/// <summary>
/// Draws a promotional picture: a sky in the id's own colours, a road with a vehicle, the title in
/// block letters and a call to action. The same id always gives the same picture.
/// </summary>
internal static class PromoArt
{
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
        var canvas = new PixelCanvas(w, h);
        var hue = seed[0] * 360.0 / 256;
        var sky = Hsv(hue, 0.55, 0.95);
        var deep = Hsv((hue + 40) % 360, 0.75, 0.45);
        var accent = Hsv((hue + 180) % 360, 0.85, 1.0);
        canvas.VerticalGradient(sky, deep);

        if (shape == PictureShape.Banner)
        {
            canvas.FillRect(0, h - 12, w, 12, deep.Darker(0.5));
            canvas.CentredText(title, w * 2 / 5, 22, w * 3 / 5, 8, new Rgb(255, 255, 255), deep.Darker(0.6));
            canvas.FillRoundRect(w - 190, 20, 170, 60, 14, accent);
            canvas.CentredText(action, w - 105, 36, 150, 4, deep.Darker(0.6));
            return canvas;
        }

        var unit = Math.Min(w, h);
        canvas.FillCircle((int)(w * (0.15 + (seed[1] / 255.0 * 0.7))), h / 6, unit / 9, new Rgb(255, 236, 150));
        for (var i = 0; i < 4; i++)
        {
            // Skyline blocks, each of its own height.
            var bw = w / 6;
            var bh = (h / 6) + (seed[2 + i] * h / 1024);
            canvas.FillRect((i * w / 4) + (seed[6 + i] % (w / 8)), (h * 2 / 3) - bh, bw, bh, deep.Darker(0.25 + (i * 0.1)));
        }
        var roadTop = h * 2 / 3;
        canvas.FillRect(0, roadTop, w, h - roadTop, new Rgb(60, 60, 68));
        for (var x = seed[10] % 40; x < w; x += w / 8)
        {
            canvas.FillRect(x, roadTop + ((h - roadTop) / 2), w / 16, Math.Max(3, unit / 60), new Rgb(250, 250, 250));
        }
        DrawVehicle(canvas, (int)(w * (0.2 + (seed[11] / 255.0 * 0.5))), roadTop + ((h - roadTop) / 3), unit / 5, accent);

        var textWidth = w * 9 / 10;
        if (shape == PictureShape.Icon)
        {
            canvas.CentredText(title.Length > 2 ? title[..2] : title, w / 2, h / 5, textWidth, 16, new Rgb(255, 255, 255), deep.Darker(0.6));
            return canvas;
        }
        var titleTop = shape == PictureShape.Portrait ? h / 4 : h / 12;
        var used = canvas.CentredText(title, w / 2, titleTop, textWidth, 14, new Rgb(255, 255, 255), deep.Darker(0.6));
        var buttonW = unit * 3 / 5;
        var buttonH = unit / 7;
        var buttonTop = shape == PictureShape.Portrait ? titleTop + used + (h / 16) : titleTop + used + (h / 14);
        canvas.FillRoundRect((w - buttonW) / 2, buttonTop, buttonW, buttonH, buttonH / 3, accent);
        canvas.CentredText(action, w / 2, buttonTop + (buttonH / 4), buttonW * 4 / 5, 8, deep.Darker(0.6));
        return canvas;
    }

    private static void DrawVehicle(PixelCanvas canvas, int x, int y, int size, Rgb body)
    {
        canvas.FillRoundRect(x, y, size * 2, size * 3 / 4, size / 6, body);
        canvas.FillRoundRect(x + (size / 3), y - (size / 2), size, size * 2 / 3, size / 8, body.Lighter(0.2));
        canvas.FillRect(x + (size / 2), y - (size / 3), size * 2 / 3, size / 3, new Rgb(180, 220, 255));
        canvas.FillCircle(x + (size / 2), y + (size * 3 / 4), size / 4, new Rgb(25, 25, 25));
        canvas.FillCircle(x + (size * 3 / 2), y + (size * 3 / 4), size / 4, new Rgb(25, 25, 25));
    }

    private static Rgb Hsv(double hue, double saturation, double value)
    {
        var c = value * saturation;
        var x = c * (1 - Math.Abs((hue / 60 % 2) - 1));
        var m = value - c;
        var (r, g, b) = (int)(hue / 60) switch
        {
            0 => (c, x, 0.0),
            1 => (x, c, 0.0),
            2 => (0.0, c, x),
            3 => (0.0, x, c),
            4 => (x, 0.0, c),
            _ => (c, 0.0, x),
        };
        return new Rgb((byte)((r + m) * 255), (byte)((g + m) * 255), (byte)((b + m) * 255));
    }
}
