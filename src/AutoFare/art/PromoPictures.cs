using AutoFare.Engine.Core;
using AutoFare.Engine.Graphics;

namespace AutoFare.Art;

/// <summary>The three promotional pictures the menu cycles: dusk skyline, night drive, coin rush.</summary>
public static class PromoPictures
{
    const int W = 384;
    const int H = 216;

    static readonly RuntimeSlot<List<Sprite>?> cache = new(() => null);

    public static List<Sprite> All => cache.Value ??= new List<Sprite> { Dusk(), Night(), Coins() };

    static Sprite Dusk()
    {
        var c = new PixelCanvas(W, H);
        c.VerticalGradient(Color.Hex(0xFF7E5F), Color.Hex(0xFEB47B), 0, 150);
        c.Disc(280, 110, 46, Color.Hex(0xFFE29A));
        Skyline(c, Color.Hex(0x5B2A55), 150, 3);
        Road(c, Color.Hex(0x3A2E4A));
        return new Sprite(c.ToTexture("promo-dusk")) { Name = "promo-dusk" };
    }

    static Sprite Night()
    {
        var c = new PixelCanvas(W, H);
        c.VerticalGradient(Color.Hex(0x0F2027), Color.Hex(0x2C5364), 0, 150);
        var rng = new GameRandom(5);
        for (var k = 0; k < 60; k++) c.Disc(rng.Range(0f, W), rng.Range(0f, 120f), rng.Range(0.6f, 1.6f), new Color(255, 255, 255, 200));
        c.Disc(70, 48, 22, Color.Hex(0xF4F1DE));
        c.Disc(80, 42, 20, Color.Hex(0x173844));
        Skyline(c, Color.Hex(0x0B1320), 150, 9);
        for (var k = 0; k < 40; k++) c.Rect(rng.Range(0, W), rng.Range(90, 146), 3, 4, Color.Hex(0xFFD166));
        Road(c, Color.Hex(0x1C1C28));
        return new Sprite(c.ToTexture("promo-night")) { Name = "promo-night" };
    }

    static Sprite Coins()
    {
        var c = new PixelCanvas(W, H);
        c.VerticalGradient(Color.Hex(0x11998E), Color.Hex(0x38EF7D));
        for (var k = 0; k < 16; k++)
        {
            var x = 30 + (k * 71) % 340;
            var y = 30 + (k * 47) % 160;
            var r = 12 + (k * 5) % 14;
            c.Disc(x + 2, y + 3, r, new Color(0, 60, 40, 90));
            c.Disc(x, y, r, Color.Hex(0xF9C74F));
            c.Disc(x, y, r * 0.7f, Color.Hex(0xF8961E));
            c.Disc(x - r * 0.25f, y - r * 0.25f, r * 0.2f, new Color(255, 255, 255, 160));
        }
        return new Sprite(c.ToTexture("promo-coins")) { Name = "promo-coins" };
    }

    static void Skyline(PixelCanvas c, Color color, int baseY, int seed)
    {
        var rng = new GameRandom(seed);
        for (var x = -10; x < W;)
        {
            var w = rng.Range(18, 44);
            var h = rng.Range(30, 100);
            c.Rect(x, baseY - h, w, h, color);
            x += w + rng.Range(0, 6);
        }
    }

    static void Road(PixelCanvas c, Color asphalt)
    {
        c.Rect(0, 150, W, H - 150, asphalt);
        for (var x = 8; x < W; x += 48) c.Rect(x, 180, 26, 5, Color.Hex(0xF5F1E3));
    }
}
