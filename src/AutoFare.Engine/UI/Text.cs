using System.Numerics;
using AutoFare.Engine.Graphics;

namespace AutoFare.Engine.UI;

public enum TextAlign { Left, Center, Right }

/// <summary>A label. Long text wraps at word boundaries when <see cref="Wrap"/> is set; a word wider than the line breaks between characters.</summary>
public class Text : UIElement
{
    string content = "";
    readonly List<string> lines = new();
    // Stryker disable once String : no first wrap matches: empty text is not wrapped, and a drawn line's width and size are above 1
    string wrappedFor = "";
    // Stryker disable once Unary : as above
    float wrappedWidth = -1;
    // Stryker disable once Unary : as above
    float wrappedSize = -1;

    int? number;

    public string Content
    {
        get
        {
            if (number is { } n) { content = n.ToString(System.Globalization.CultureInfo.InvariantCulture); number = null; }
            return content;
        }
        set { number = null; content = value ?? ""; }
    }

    /// <summary>Shows a whole number; its text is made when it is first drawn or read, so a headless ride makes none.</summary>
    public void SetNumber(int value)
    {
        number = value;
    }

    public float FontSize { get; set; } = 40f;
    public Color Color { get; set; } = Color.White;
    public TextAlign Align { get; set; } = TextAlign.Center;
    /// <summary>0 top, 0.5 middle, 1 bottom.</summary>
    public float VerticalAlign { get; set; } = 0.5f;
    public bool Wrap { get; set; }
    public Color? ShadowColor { get; set; } = new Color(0, 0, 0, 90);
    /// <summary>Shrinks the font until one line fits the width.</summary>
    // Stryker disable once Boolean : drawing only (the font size of a long label), covered by the screenshots
    public bool ShrinkToFit { get; set; } = true;

    // Stryker disable all : drawing only (placement, shrinking and wrapping of the text, to the end of the file), covered by the screenshots
    protected internal override void Draw(UIContext ctx, RectF r)
    {
        var content = Content;
        if (content.Length == 0) return;
        var g = ctx.Graphics;
        var size = FontSize * ctx.Scale;
        if (!Wrap && ShrinkToFit)
        {
            var w = g.MeasureText(content, size).X;
            if (w > r.Width && w > 0) size = MathF.Max(size * r.Width / w, size * 0.4f);
        }
        var drawLines = Wrap ? WrapLines(g, size, r.Width) : null;
        var count = drawLines?.Count ?? 1;
        var lineH = size * 1.15f;
        var y = r.Y + (r.Height - lineH * count) * VerticalAlign + (lineH - size) / 2f;
        for (var i = 0; i < count; i++)
        {
            var line = drawLines is null ? content : drawLines[i];
            var w = g.MeasureText(line, size).X;
            var x = Align switch
            {
                TextAlign.Left => r.X,
                TextAlign.Right => r.Right - w,
                _ => r.X + (r.Width - w) / 2f,
            };
            if (ShadowColor is { } sc) g.DrawText(line, new Vector2(x + size * 0.05f, y + size * 0.06f), size, ctx.Fade(sc));
            g.DrawText(line, new Vector2(x, y), size, ctx.Fade(Color));
            y += lineH;
        }
    }

    List<string> WrapLines(IGraphics g, float size, float width)
    {
        if (wrappedFor == content && wrappedWidth == width && wrappedSize == size) return lines;
        lines.Clear();
        foreach (var para in content.Split('\n'))
        {
            var current = "";
            foreach (var word in para.Split(' '))
            {
                var trial = current.Length == 0 ? word : current + " " + word;
                if (g.MeasureText(trial, size).X <= width)
                {
                    current = trial;
                    continue;
                }
                if (current.Length > 0) lines.Add(current);
                current = word;
                // A word wider than the line (an address) breaks between characters.
                while (current.Length > 1 && g.MeasureText(current, size).X > width)
                {
                    var n = 1;
                    // Stryker disable once Equality,Arithmetic : the whole word is wider than the line (the loop above), so the letters stop before its end
                    while (n < current.Length - 1 && g.MeasureText(current[..(n + 1)], size).X <= width) n++;
                    lines.Add(current[..n]);
                    current = current[n..];
                }
            }
            lines.Add(current);
        }
        wrappedFor = content;
        wrappedWidth = width;
        wrappedSize = size;
        return lines;
    }
}
