using AutoFare.Engine.Graphics;

namespace AutoFare.Art;

/// <summary>The game's palette and type sizes, in one place so every screen matches.</summary>
public static class UiTheme
{
    public static readonly Color Ink = Color.Hex(0x1B1F3B);
    public static readonly Color InkSoft = Color.Hex(0x2E3563);
    public static readonly Color AutoYellow = Color.Hex(0xFFC928);
    public static readonly Color AutoGreen = Color.Hex(0x2BB673);
    public static readonly Color Sky = Color.Hex(0x79C7F2);
    public static readonly Color SkyDeep = Color.Hex(0x2C6FB7);
    public static readonly Color Dusk = Color.Hex(0xFF8A5B);
    public static readonly Color Cream = Color.Hex(0xFFF6E0);
    public static readonly Color Shade = new(10, 12, 30, 150);
    public static readonly Color PanelFill = new(22, 26, 58, 215);
    public static readonly Color PanelEdge = new(255, 255, 255, 60);

    public const float TitleSize = 84f;
    public const float ButtonTextSize = 58f;
    public const float BodySize = 40f;
    public const float ButtonRadius = 36f;

    public static readonly ButtonStyle Play = new(Color.Hex(0x3DDC84), Color.Hex(0x1E8C4E), Color.White);
    public static readonly ButtonStyle Primary = new(Color.Hex(0xFFC928), Color.Hex(0xC98A00), Ink);
    public static readonly ButtonStyle Secondary = new(Color.Hex(0x42A5F5), Color.Hex(0x1E63B0), Color.White);
    public static readonly ButtonStyle Danger = new(Color.Hex(0xF25F5C), Color.Hex(0xA8302E), Color.White);
    public static readonly ButtonStyle Round = new(Color.Hex(0xFFFFFF), Color.Hex(0xB9C3D9), Ink);
    public static readonly ButtonStyle Episode = new(Color.Hex(0xFFB43A), Color.Hex(0xC16A12), Color.White);
    public static readonly ButtonStyle Locked = new(Color.Hex(0x8A93AD), Color.Hex(0x565E78), Color.Hex(0xDDE2EE));
}

/// <summary>Colours of a chunky game button: its face, the lip beneath it and its label.</summary>
public readonly record struct ButtonStyle(Color Face, Color Lip, Color Label);
