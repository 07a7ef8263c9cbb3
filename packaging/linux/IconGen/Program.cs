using System.Numerics;
using AutoFare.Art;
using AutoFare.Engine.Graphics;
using AutoFare.Packaging;
using StbImageWriteSharp;

// The title logo's badge (sunburst disc and three-wheeler) as the desktop icon, drawn by the game's own art code.
const int Size = 256;
var output = args.Length > 0 ? args[0] : Path.Combine(AppContext.BaseDirectory, "autofare.png");
var g = new SoftwareCanvas(Size, Size);
var centre = new Vector2(Size / 2f, Size / 2f - 4);
var r = Size * 0.46f;
g.DrawCircle(centre + new Vector2(0, 6), r, new Color(0, 0, 0, 60));
g.DrawCircle(centre, r, UiTheme.Ink);
g.DrawCircle(centre, r * 0.9f, UiTheme.Dusk);
for (var i = 0; i < 12; i++) g.DrawRing(centre, r * 0.25f, r * 0.9f, i * 30f, i * 30f + 12f, new Color(255, 214, 120, 120));
AutoRickshaw.Draw(g, new RectF(centre.X - r * 0.78f, centre.Y - r * 0.62f, r * 1.56f, r * 1.2f));
using (var file = File.Create(output))
    new ImageWriter().WritePng(g.ToBytes(), Size, Size, ColorComponents.RedGreenBlueAlpha, file);
Console.WriteLine($"wrote {Path.GetFullPath(output)}");
