using System.Numerics;
using AutoFare.Engine.Graphics;
using static AutoFare.Wheel.FortuneWheel.WheelPainter;
using Reward = AutoFare.Wheel.FortuneWheel.GameController.RewardEnum;

namespace AutoFare.Wheel.FortuneWheel;

/// <summary>The wheel's pictures, drawn in code: category icons, piece backgrounds and confetti.</summary>
public static class WheelIcons
{
    const int IconSize = 96;

    public static Sprite Icon(Reward category)
    {
        var p = new WheelPainter(IconSize);
        var shadow = new Color(0, 0, 0, 70);
        switch (category)
        {
            case Reward.Gold:
                p.Fill(Disc(0.52f, 0.55f, 0.42f), shadow);
                p.Fill(Disc(0.5f, 0.5f, 0.42f), Vertical(Color.Hex(0xFFE27A), Color.Hex(0xE09A00)));
                p.Fill(Ring(0.5f, 0.5f, 0.30f, 0.34f), Color.Hex(0xB87400));
                p.Fill(Star(0.5f, 0.51f, 0.10f, 0.22f, 5), Color.Hex(0xFFF4C2));
                break;
            case Reward.Life:
                var heart = Heart();
                p.Fill(q => heart(q - new Vector2(0.02f, 0.04f)), shadow);
                p.Fill(heart, Vertical(Color.Hex(0xFF7A8A), Color.Hex(0xD81E3C)));
                p.Fill(Disc(0.34f, 0.36f, 0.07f), new Color(255, 255, 255, 150));
                break;
            case Reward.Energy:
                var bolt = Polygon(new(0.58f, 0.06f), new(0.22f, 0.56f), new(0.46f, 0.56f), new(0.38f, 0.94f), new(0.78f, 0.40f), new(0.54f, 0.40f));
                p.Fill(q => bolt(q - new Vector2(0.03f, 0.03f)), shadow);
                p.Fill(bolt, Vertical(Color.Hex(0xFFF07A), Color.Hex(0xFF9E00)));
                break;
            case Reward.Gem1 or Reward.Gem2 or Reward.Gem3 or Reward.Gem4:
                Gem(p, GemColor(category));
                break;
            case Reward.Money:
                var note = Polygon(new(0.08f, 0.28f), new(0.92f, 0.22f), new(0.94f, 0.72f), new(0.10f, 0.78f));
                p.Fill(q => note(q - new Vector2(0.02f, 0.04f)), shadow);
                p.Fill(note, Vertical(Color.Hex(0x7BE49B), Color.Hex(0x1E9E55)));
                p.Fill(Disc(0.51f, 0.5f, 0.16f), Color.Hex(0xFFC928));
                p.Fill(Ring(0.51f, 0.5f, 0.09f, 0.12f), Color.Hex(0xC98A00));
                p.Fill(Disc(0.2f, 0.5f, 0.05f), Color.Hex(0x167A41));
                p.Fill(Disc(0.82f, 0.48f, 0.05f), Color.Hex(0x167A41));
                break;
            default:
                p.Fill(Ring(0.5f, 0.5f, 0.30f, 0.40f), Color.Hex(0x8A93AD));
                break;
        }
        return new Sprite(p.ToTexture("wheel-icon-" + category)) { Name = category.ToString() };
    }

    static Func<Vector2, bool> Heart()
    {
        var left = Disc(0.33f, 0.38f, 0.2f);
        var right = Disc(0.67f, 0.38f, 0.2f);
        var tip = Polygon(new(0.14f, 0.45f), new(0.86f, 0.45f), new(0.5f, 0.9f));
        return q => left(q) || right(q) || tip(q);
    }

    static Color GemColor(Reward g) => g switch
    {
        Reward.Gem1 => Color.Hex(0x4FC3F7),
        Reward.Gem2 => Color.Hex(0xBA68C8),
        Reward.Gem3 => Color.Hex(0xEF5350),
        _ => Color.Hex(0x66BB6A),
    };

    static void Gem(WheelPainter p, Color c)
    {
        var outline = Polygon(new(0.22f, 0.2f), new(0.78f, 0.2f), new(0.94f, 0.4f), new(0.5f, 0.92f), new(0.06f, 0.4f));
        p.Fill(q => outline(q - new Vector2(0.02f, 0.04f)), new Color(0, 0, 0, 70));
        p.Fill(outline, Vertical(c.Scale(1.25f), c.Scale(0.7f)));
        p.Fill(Polygon(new(0.22f, 0.2f), new(0.78f, 0.2f), new(0.94f, 0.4f), new(0.06f, 0.4f)), new Color(255, 255, 255, 90));
        p.Fill(Polygon(new(0.34f, 0.4f), new(0.66f, 0.4f), new(0.5f, 0.88f)), new Color(255, 255, 255, 45));
    }

    /// <summary>Width of a piece's wedge over the wheel radius (2 sin 22.5 degrees).</summary>
    public static readonly float WedgeWidth = 2f * MathF.Sin(MathF.PI / 8f);

    /// <summary>
    /// A piece's background: a 45-degree wedge pointing up, its apex (the wheel's centre) at the
    /// middle of the bottom edge; the box is one radius high, so little is drawn outside the wedge.
    /// </summary>
    public static Sprite Background(int index, Color light, Color dark)
    {
        const int h = 256;
        var p = new WheelPainter((int)MathF.Ceiling(h * WedgeWidth), h);
        var half = MathF.PI / 8f;
        static Vector2 Wheel(Vector2 q) => new((q.X - 0.5f) * WedgeWidth, 1f - q.Y);
        p.Fill(q =>
        {
            var d = Wheel(q);
            var r = d.Length();
            return r <= 1f && r > 0.001f && MathF.Abs(MathF.Atan2(d.X, d.Y)) <= half + 0.004f;
        }, q =>
        {
            var r = Wheel(q).Length();
            var c = Color.Lerp(dark, light, MathF.Min(1f, r * 1.2f));
            // A lighter band near the rim gives the glossy look.
            return r > 0.82f && r < 0.9f ? Color.Lerp(c, Color.White, 0.25f) : c;
        });
        return new Sprite(p.ToTexture("wheel-piece-" + index)) { Name = "Piece background " + (index + 1) };
    }

    /// <summary>A confetti flake in the colours of a category.</summary>
    public static Texture Confetti(Reward category)
    {
        var p = new WheelPainter(24);
        var c = category switch
        {
            Reward.Gold => Color.Hex(0xFFC928),
            Reward.Life => Color.Hex(0xFF5C7A),
            Reward.Energy => Color.Hex(0xFFE45C),
            Reward.Money => Color.Hex(0x3DDC84),
            Reward.None => Color.Hex(0xB9C3D9),
            _ => GemColor(category),
        };
        if (category is >= Reward.Gem1 and <= Reward.Gem4) p.Fill(Polygon(new(0.5f, 0.05f), new(0.95f, 0.5f), new(0.5f, 0.95f), new(0.05f, 0.5f)), c);
        else if (category == Reward.Gold) p.Fill(Disc(0.5f, 0.5f, 0.45f), c);
        else p.Fill(Box(0.05f, 0.25f, 0.9f, 0.5f), c);
        return p.ToTexture("confetti-" + category);
    }
}
