using AutoFare.Engine.Graphics;

namespace AutoFare.Art.City;

/// <summary>The town's colours in one place, so the streets read as one place.</summary>
static class CityPalette
{
    public static readonly Color Grass = Color.Hex(0x7DAE5A);
    public static readonly Color ParkGrass = Color.Hex(0x6FB24E);
    public static readonly Color Asphalt = Color.Hex(0x4A4D55);
    public static readonly Color Marking = Color.Hex(0xF2F0E6);
    public static readonly Color MarkingYellow = Color.Hex(0xF5C542);
    public static readonly Color Sidewalk = Color.Hex(0xC9C2B4);
    public static readonly Color Curb = Color.Hex(0x9C968C);
    public static readonly Color Paving = Color.Hex(0xB8AE9C);
    public static readonly Color Water = Color.Hex(0x3E86B8);
    public static readonly Color QuayStone = Color.Hex(0x8F8777);
    public static readonly Color Dirt = Color.Hex(0xA47B52);
    public static readonly Color Glass = Color.Hex(0x36506E);
    public static readonly Color GlassLight = Color.Hex(0x8FB8D8);
    public static readonly Color Trunk = Color.Hex(0x6B4A2F);
    public static readonly Color Leaves = Color.Hex(0x3F8F3A);
    public static readonly Color LeavesDark = Color.Hex(0x2F6E34);
    public static readonly Color Metal = Color.Hex(0x5A5F66);
    public static readonly Color LampGlow = Color.Hex(0xFFE9A8);
    public static readonly Color Warning = Color.Hex(0xF28C28);
    public static readonly Color Wall = Color.Hex(0xA89F91);
    public static readonly Color Roof = Color.Hex(0x7A7370);

    /// <summary>Facade colours: warm plasters, brick, pastels.</summary>
    public static readonly Color[] Facades =
    [
        Color.Hex(0xF4A261), Color.Hex(0xE76F51), Color.Hex(0x2A9D8F), Color.Hex(0xE9C46A), Color.Hex(0x8AB17D),
        Color.Hex(0xB5838D), Color.Hex(0x6D97C9), Color.Hex(0xF6BD60), Color.Hex(0xD8CFC4), Color.Hex(0xC97C5D),
        Color.Hex(0x9FB8AD), Color.Hex(0xE5989B), Color.Hex(0xCDB4DB), Color.Hex(0xF1E3C6), Color.Hex(0xA3C4BC),
        Color.Hex(0xBC6C25),
    ];

    public static readonly Color[] RoofTiles = [Color.Hex(0xA4483A), Color.Hex(0x8C5A3C), Color.Hex(0x5E6B73), Color.Hex(0xB5653E)];

    /// <summary>Bright shop signs and awnings.</summary>
    public static readonly Color[] Signs =
    [
        Color.Hex(0xE63946), Color.Hex(0x1D9BF0), Color.Hex(0xF4D35E), Color.Hex(0x2EC4B6), Color.Hex(0xFF6B35),
        Color.Hex(0x8E44AD), Color.Hex(0x27AE60),
    ];

    public static Color Facade(int index) => Facades[((index % Facades.Length) + Facades.Length) % Facades.Length];
    public static Color Sign(int index) => Signs[((index % Signs.Length) + Signs.Length) % Signs.Length];
}
