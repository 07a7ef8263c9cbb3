// The floor: a bare Raylib-cs program that opens the window the game opens and draws what a screen
// of the game draws, straight in raw calls (no engine layer, no services, no frame texture).
// The game's benches run it beside the game to show the cost of our own stack above it.
//   dotnet run -c Release --project bench/AutoFare.Floor -- [--screen menu|selection|level] [--frames N] [--uncapped] [--startup]
//   --startup   draws one frame, prints "first-frame MS peak-mib MIB" (since process start) and quits
//   --shot FILE a picture of the last frame
//   --no-interface  the 3D view alone
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

var inv = CultureInfo.InvariantCulture;
var screen = Text("--screen") ?? "menu";
var frames = Number("--frames", 600);
var uncapped = args.Contains("--uncapped");
var startup = args.Contains("--startup");

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(uncapped ? 0 : ConfigFlags.VSyncHint);
Raylib.InitWindow(1280, 720, "AutoFare");
if (!Raylib.IsWindowReady()) { Console.Error.WriteLine("no window"); return 1; }
Raylib.SetExitKey(KeyboardKey.Null);
if (!uncapped) Raylib.SetTargetFPS(60);
var scene = new FloorScene(screen) { Interface = !args.Contains("--no-interface") };

if (startup)
{
    scene.Draw(0);
    var ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
    Console.WriteLine(string.Format(inv, "first-frame {0:F0} peak-mib {1:F1}", ms, PeakMib()));
    Console.Out.Flush();
    scene.Dispose();
    Raylib.CloseWindow();
    return 0;
}

const int Warmup = 120;
var times = new double[frames];
var work = new double[frames];
var last = Stopwatch.GetTimestamp();
for (var i = -Warmup; i < frames && !Raylib.WindowShouldClose(); i++)
{
    var start = Stopwatch.GetTimestamp();
    var workMs = scene.Draw(i / 60f);
    var now = Stopwatch.GetTimestamp();
    if (i >= 0)
    {
        times[i] = Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
        work[i] = workMs;
    }
    last = now;
}
if (Text("--shot") is { } shot) Raylib.TakeScreenshot(Path.GetFullPath(shot));
Array.Sort(times);
Array.Sort(work);
double P(double[] a, int p) => a[Math.Clamp((int)Math.Ceiling(p / 100.0 * a.Length) - 1, 0, a.Length - 1)];
// Times in ms; work is the part before the swap, as in the game's benches.
Console.WriteLine(string.Format(inv, "floor {0}: fps {1:F1} frame-p50 {2:F2} frame-p99 {3:F2} work-p50 {4:F2} work-p99 {5:F2} draws {6}",
    screen, 1000.0 / P(times, 50), P(times, 50), P(times, 99), P(work, 50), P(work, 99), scene.DrawCalls));
scene.Dispose();
Raylib.CloseWindow();
return 0;

string? Text(string name)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}

int Number(string name, int fallback) => int.TryParse(Text(name), out var v) && v > 0 ? v : fallback;

static double PeakMib()
{
    try
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                return double.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
    }
    catch (IOException) { }
    return 0;
}

/// <summary>
/// What one of the game's screens draws, in raw calls: the street or the city as lit boxes, and the
/// screen's interface (rounded buttons with labels, panels, the HUD).
/// </summary>
sealed class FloorScene : IDisposable
{
    readonly string screen;
    readonly Font font;
    readonly List<(Vector3 At, Vector3 Size, Color Color)> boxes = new();
    readonly Model cube;
    public long DrawCalls { get; private set; }
    public bool Interface { get; init; } = true;

    public FloorScene(string screen)
    {
        this.screen = screen;
        const string dejavu = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";
        var codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96)).ToArray();
        font = File.Exists(dejavu) ? Raylib.LoadFontEx(dejavu, 96, codepoints, codepoints.Length) : Raylib.GetFontDefault();
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        cube = Raylib.LoadModelFromMesh(Raylib.GenMeshCube(1, 1, 1));
        // The promo card's picture: a night street of the card's size, made once as the game loads its own.
        var night = Raylib.GenImageGradientLinear(464, 254, 0, new Color(40, 50, 90, 255), new Color(14, 20, 40, 255));
        var rows = new Random(3);
        for (var x = 0; x < 464; x += 28)
        {
            var top = 110 + rows.Next(60);
            Raylib.ImageDrawRectangle(ref night, x, top, 26, 190 - top, new Color(20, 24, 44, 255));
            for (var w = 0; w < 6; w++) Raylib.ImageDrawRectangle(ref night, x + 4 + rows.Next(18), top + 6 + rows.Next(180 - top), 3, 3, new Color(255, 214, 90, 255));
        }
        Raylib.ImageDrawRectangle(ref night, 0, 190, 464, 64, new Color(30, 32, 40, 255));
        for (var x = 10; x < 464; x += 40) Raylib.ImageDrawRectangle(ref night, x, 218, 22, 4, Color.White);
        Raylib.ImageDrawCircle(ref night, 60, 40, 16, new Color(255, 246, 224, 255));
        picture = Raylib.LoadTextureFromImage(night);
        Raylib.UnloadImage(night);
        var random = new Random(7);
        // The menu's street: two rows of buildings and the road; the level's city: a grid of blocks.
        var count = screen == "level" ? 300 : 120;
        for (var i = 0; i < count; i++)
        {
            var row = i % 2 == 0 ? -1 : 1;
            var at = screen == "level"
                ? new Vector3((i % 20 - 10) * 12f, 0, (i / 20 - 7) * 12f)
                : new Vector3(row * (9 + random.NextSingle() * 3), 0, (i / 2) * 6f - 60);
            var size = new Vector3(4 + random.NextSingle() * 4, 6 + random.NextSingle() * 18, 4 + random.NextSingle() * 4);
            boxes.Add((at with { Y = size.Y / 2 }, size, new Color((byte)random.Next(90, 230), (byte)random.Next(90, 200), (byte)random.Next(80, 180), (byte)255)));
        }
    }

    /// <summary>One frame; returns the work time before the swap in ms.</summary>
    public double Draw(float t)
    {
        var start = Stopwatch.GetTimestamp();
        DrawCalls = 0;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(150, 195, 235, 255));
        var camera = screen == "level"
            ? new Camera3D(new Vector3(MathF.Sin(t * 0.2f) * 40, 30, MathF.Cos(t * 0.2f) * 40), Vector3.Zero, Vector3.UnitY, 55, CameraProjection.Perspective)
            : new Camera3D(new Vector3(0, 6, -30 + (t % 10)), new Vector3(0, 4, 20), Vector3.UnitY, 50, CameraProjection.Perspective);
        Raylib.BeginMode3D(camera);
        Raylib.DrawPlane(Vector3.Zero, new Vector2(400, 400), new Color(70, 72, 80, 255));
        foreach (var (at, size, color) in boxes)
        {
            Raylib.DrawModelEx(cube, at, Vector3.UnitY, 0, size, color);
            DrawCalls++;
        }
        Raylib.EndMode3D();
        if (Interface) switch (screen)
        {
            case "level": Hud(t); break;
            case "selection": Selection(); break;
            default: Menu(t); break;
        }
        var work = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        Raylib.EndDrawing();
        return work;
    }

    void Label(string text, float x, float y, float size, Color color)
    {
        Raylib.DrawTextEx(font, text, new Vector2(x, y), size, 0, color);
        DrawCalls++;
    }

    void Button(float x, float y, float w, float h, Color face, string text)
    {
        Raylib.DrawRectangleRounded(new Rectangle(x, y + 6, w, h), 0.35f, 12, new Color(0, 0, 0, 90));
        Raylib.DrawRectangleRounded(new Rectangle(x, y, w, h), 0.35f, 12, face);
        Raylib.DrawRectangleRounded(new Rectangle(x + 8, y + 6, w - 16, h * 0.4f), 0.5f, 12, new Color((byte)255, (byte)255, (byte)255, (byte)40));
        var size = h * 0.42f;
        var m = Raylib.MeasureTextEx(font, text, size, 0);
        Label(text, x + (w - m.X) / 2, y + (h - size) / 2, size, Color.White);
        DrawCalls += 3;
    }

    // The menu and the selection are laid out as the game lays them out: reference units (1920x1080) at
    // 1280x720, every layer the screen draws (shade, panels with their shadow and edge, buttons with shadow,
    // lip, face, gloss, outline, icon and a label with its drop), the texts with their shadow.
    const float K = 1280f / 1920f;
    static readonly Color Ink = new(0x1B, 0x1F, 0x3B, 255), Cream = new(0xFF, 0xF6, 0xE0, 255), Yellow = new(0xFF, 0xC9, 0x28, 255);
    static readonly Color PanelFill = new(22, 26, 58, 215), PanelEdge = new(255, 255, 255, 60), Gold = Hex(0xFFD54A);
    static readonly (Color Face, Color Lip, Color Label) Play = (Hex(0x3DDC84), Hex(0x1E8C4E), Color.White), Primary = (Hex(0xFFC928), Hex(0xC98A00), Ink),
        Secondary = (Hex(0x42A5F5), Hex(0x1E63B0), Color.White), Danger = (Hex(0xF25F5C), Hex(0xA8302E), Color.White),
        Round = (Color.White, Hex(0xB9C3D9), Ink), Episode = (Hex(0xFFB43A), Hex(0xC16A12), Color.White), Locked = (Hex(0x8A93AD), Hex(0x565E78), Hex(0xDDE2EE));
    static Color Hex(int v) => new((byte)(v >> 16), (byte)(v >> 8), (byte)v, (byte)255);
    static Color Scale(Color c, float f) => new((byte)(c.R * f), (byte)(c.G * f), (byte)(c.B * f), c.A);
    static Color Alpha(Color c, byte a) => new(c.R, c.G, c.B, a);
    Texture2D picture;

    void Rounded(float x, float y, float w, float h, float radius, Color c)
    {
        var shorter = MathF.Min(w, h);
        Raylib.DrawRectangleRounded(new Rectangle(x, y, w, h), Math.Clamp(2 * radius / shorter, 0, 1), Math.Clamp((int)(radius / 2), 4, 24), c);
        DrawCalls++;
    }

    void Outline(float x, float y, float w, float h, float radius, float thick, Color c)
    {
        var r = radius - thick;
        var (ix, iy, iw, ih) = (x + thick, y + thick, w - 2 * thick, h - 2 * thick);
        Raylib.DrawRectangleRoundedLinesEx(new Rectangle(ix, iy, iw, ih), Math.Clamp(2 * r / MathF.Min(iw, ih), 0, 1), Math.Clamp((int)(r / 2), 4, 24), thick, c);
        DrawCalls++;
    }

    /// <summary>A translucent panel in reference units: drop shadow, fill, edge.</summary>
    void Panel(float x, float y, float w, float h, float radius, bool shadow, Color fill, Color edge, float edgeWidth = 3)
    {
        if (shadow) Rounded((x + 4) * K, (y + 8) * K, w * K, h * K, radius * K, new Color(0, 0, 0, 70));
        Rounded(x * K, y * K, w * K, h * K, radius * K, fill);
        Outline(x * K, y * K, w * K, h * K, radius * K, edgeWidth * K, edge);
    }

    /// <summary>A text with its drop shadow, laid in a box in reference units (centred, or right-aligned).</summary>
    void Text(string text, float x, float y, float w, float h, float size, Color color, bool right = false, bool left = false)
    {
        size *= K;
        var m = Raylib.MeasureTextEx(font, text, size, 0);
        var tx = left ? x * K : right ? (x + w) * K - m.X : (x + w / 2) * K - m.X / 2;
        var ty = (y + h / 2) * K - size / 2;
        Label(text, tx + size * 0.05f, ty + size * 0.06f, size, new Color(0, 0, 0, 90));
        Label(text, tx, ty, size, color);
    }

    /// <summary>One of the game's buttons in reference units: shadow, lip, face, gloss, outline, icon, label with its drop.</summary>
    void GameButton(float x, float y, float w, float h, (Color Face, Color Lip, Color Label) style, string text, float labelSize, char icon, float radius = 36)
    {
        float bx = x * K, by = y * K, bw = w * K, bh = h * K, lip = 12 * K;
        var fh = bh - lip;
        var rad = MathF.Min(radius * K, fh / 2);
        Rounded(bx + 2 * K, by + lip + 8 * K, bw, fh, rad, new Color(0, 0, 0, 70));
        Rounded(bx, by + lip, bw, fh, rad, style.Lip);
        Rounded(bx, by, bw, fh, rad, style.Face);
        var gh = fh * 0.38f;
        Rounded(bx + bw * 0.06f, by + fh * 0.08f, bw * 0.88f, gh, MathF.Min(rad, gh / 2), new Color(255, 255, 255, 55));
        Outline(bx, by, bw, fh, rad, 3 * K, Scale(style.Lip, 0.8f));
        var size = labelSize * K;
        if (text.Length == 0)
        {
            Icon(icon, bx + bw / 2, by + fh / 2, MathF.Min(bw, fh) * 0.55f / 2, style.Label);
            return;
        }
        var textW = Raylib.MeasureTextEx(font, text, size, 0).X;
        var iconW = icon == ' ' ? 0 : size * 1.1f;
        var gap = iconW > 0 ? size * 0.35f : 0;
        var tx = bx + (bw - (iconW + gap + textW)) / 2;
        var cy = by + fh / 2;
        if (iconW > 0) { Icon(icon, tx + iconW / 2, cy, iconW / 2, style.Label); tx += iconW + gap; }
        Label(text, tx, cy - size / 2 + 3 * K, size, Scale(style.Lip, 0.7f));
        Label(text, tx, cy - size / 2, size, style.Label);
    }

    /// <summary>The icons the two screens show, in the same shapes (u is half the icon's box).</summary>
    void Icon(char kind, float x, float y, float u, Color c)
    {
        var o = new Vector2(x, y);
        switch (kind)
        {
            case '<' or '>':
                var dir = kind == '>' ? 1f : -1f;
                Rounded(dir > 0 ? x - 0.6f * u : x - 0.1f * u, y - 0.14f * u, 0.7f * u, 0.28f * u, 0.12f * u, c);
                var back = o + new Vector2(0.1f * u * dir, 0);
                Triangle(o + new Vector2(0.75f * u * dir, 0), back + new Vector2(0, -0.55f * u), back + new Vector2(0, 0.55f * u), c);
                break;
            case 'L':
                Raylib.DrawRing(o + new Vector2(0, -0.2f * u), 0.3f * u, 0.46f * u, 180, 360, 30, c);
                Raylib.DrawRectangleRec(new Rectangle(x - 0.46f * u, y - 0.22f * u, 0.16f * u, 0.2f * u), c);
                Raylib.DrawRectangleRec(new Rectangle(x + 0.3f * u, y - 0.22f * u, 0.16f * u, 0.2f * u), c);
                Rounded(x - 0.62f * u, y - 0.05f * u, 1.24f * u, 0.9f * u, 0.14f * u, c);
                Raylib.DrawCircleV(o + new Vector2(0, 0.32f * u), 0.12f * u, Scale(c, 0.55f));
                Raylib.DrawRectangleRec(new Rectangle(x - 0.05f * u, y + 0.36f * u, 0.1f * u, 0.26f * u), Scale(c, 0.55f));
                DrawCalls += 5;
                break;
            case 'P':
                Triangle(o + new Vector2(0.7f * u, 0), o + new Vector2(-0.5f * u, -0.7f * u), o + new Vector2(-0.5f * u, 0.7f * u), c);
                break;
            case '*':
                for (var i = 0; i < 5; i++)
                {
                    float a = -MathF.PI / 2 + i * MathF.Tau / 5, b = a + MathF.Tau / 10, d = a - MathF.Tau / 10;
                    Triangle(o + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.85f * u, o + new Vector2(MathF.Cos(d), MathF.Sin(d)) * 0.36f * u, o + new Vector2(MathF.Cos(b), MathF.Sin(b)) * 0.36f * u, c);
                }
                Raylib.DrawCircleV(o, 0.36f * u, c);
                DrawCalls++;
                break;
            case 'G':
                Raylib.DrawRing(o, 0.62f * u, 0.8f * u, 0, 360, 60, c);
                Raylib.DrawLineEx(o + new Vector2(-0.8f * u, 0), o + new Vector2(0.8f * u, 0), 0.14f * u, c);
                Raylib.DrawLineEx(o + new Vector2(0, -0.8f * u), o + new Vector2(0, 0.8f * u), 0.14f * u, c);
                Raylib.DrawRing(o, 0.2f * u, 0.32f * u, 0, 360, 60, c);
                DrawCalls += 4;
                break;
            case 'Q':
                Raylib.DrawRing(o, 0.55f * u, 0.75f * u, -50, 230, 46, c);
                Raylib.DrawRectangleRec(new Rectangle(x - 0.1f * u, y - 0.85f * u, 0.2f * u, 0.8f * u), c);
                DrawCalls += 2;
                break;
            case 'S':
                Raylib.DrawRectangleRec(new Rectangle(x - 0.7f * u, y - 0.25f * u, 0.35f * u, 0.5f * u), c);
                Triangle(o + new Vector2(-0.35f * u, -0.25f * u), o + new Vector2(0.05f * u, -0.65f * u), o + new Vector2(-0.35f * u, 0.25f * u), c);
                Triangle(o + new Vector2(-0.35f * u, 0.25f * u), o + new Vector2(0.05f * u, -0.65f * u), o + new Vector2(0.05f * u, 0.65f * u), c);
                Raylib.DrawRing(o, 0.3f * u, 0.42f * u, -50, 50, 16, c);
                Raylib.DrawRing(o, 0.6f * u, 0.72f * u, -50, 50, 16, c);
                DrawCalls += 3;
                break;
            case '@':
                for (var i = 0; i < 8; i++)
                {
                    var a = i * 45f;
                    Raylib.DrawRing(o, 0.55f * u, 0.95f * u, a - 12, a + 12, 6, c);
                }
                Raylib.DrawRing(o, 0.3f * u, 0.7f * u, 0, 360, 60, c);
                DrawCalls += 9;
                break;
        }
    }

    void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        // raylib wants them anticlockwise on screen.
        if ((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X) > 0) (b, c) = (c, b);
        Raylib.DrawTriangle(a, b, c, color);
        DrawCalls++;
    }

    void Circle(float x, float y, float r, Color c)
    {
        Raylib.DrawCircleV(new Vector2(x, y), r, c);
        DrawCalls++;
    }

    /// <summary>The darkening laid over the street, from the top's alpha to the bottom's.</summary>
    void Shade(byte top, byte bottom)
    {
        Raylib.DrawRectangleGradientV(0, 0, 1280, 720, Alpha(Ink, top), Alpha(Ink, bottom));
        DrawCalls++;
    }

    /// <summary>A small three-wheeler drawn in flat shapes (the logo's badge and the vehicle strip).</summary>
    void Vehicle(float cx, float cy, float w, float h, Color body, Color roof)
    {
        var u = MathF.Min(w / 2.2f, h / 1.4f);
        var o = new Vector2(cx, cy + u * 0.1f);
        Rounded(o.X - 0.95f * u, o.Y - 0.62f * u, 1.55f * u, 0.16f * u, 0.08f * u, roof);
        Raylib.DrawRectangleRec(new Rectangle(o.X - 0.9f * u, o.Y - 0.5f * u, 0.06f * u, 0.5f * u), Scale(roof, 0.7f));
        Raylib.DrawRectangleRec(new Rectangle(o.X + 0.48f * u, o.Y - 0.5f * u, 0.06f * u, 0.5f * u), Scale(roof, 0.7f));
        Rounded(o.X - u, o.Y - 0.05f * u, 1.7f * u, 0.42f * u, 0.12f * u, body);
        Rounded(o.X + 0.55f * u, o.Y - 0.35f * u, 0.45f * u, 0.72f * u, 0.14f * u, Scale(body, 0.9f));
        Raylib.DrawRectangleRec(new Rectangle(o.X + 0.62f * u, o.Y - 0.3f * u, 0.3f * u, 0.24f * u), new Color(156, 201, 230, 255));
        Circle(o.X - 0.6f * u, o.Y + 0.42f * u, 0.22f * u, new Color(27, 27, 27, 255));
        Circle(o.X + 0.78f * u, o.Y + 0.42f * u, 0.2f * u, new Color(27, 27, 27, 255));
        Circle(o.X - 0.6f * u, o.Y + 0.42f * u, 0.09f * u, new Color(200, 205, 210, 255));
        Circle(o.X + 0.78f * u, o.Y + 0.42f * u, 0.08f * u, new Color(200, 205, 210, 255));
        DrawCalls += 3;
    }

    void Outlined(string text, float x, float y, float size, Color fill)
    {
        var d = size * 0.05f;
        Label(text, x, y + d * 2.2f, size, Ink);
        for (var i = 0; i < 8; i++) Label(text, x + MathF.Cos(i * MathF.PI / 4) * d, y + MathF.Sin(i * MathF.PI / 4) * d, size, Ink);
        Label(text, x, y, size, fill);
    }

    void Menu(float t)
    {
        Shade(40, 190);
        // The logo: the badge with its sunburst and vehicle, the outlined lettering, the tag.
        float lx = 60 * K, ly = 50 * K, lh = 260 * K, k = lh / 300, badgeR = lh * 0.46f;
        var badge = new Vector2(lx + badgeR + 6 * k, ly + lh / 2 + MathF.Sin(t * 2) * 6 * K);
        Circle(badge.X, badge.Y + 10 * k, badgeR, new Color(0, 0, 0, 60));
        Circle(badge.X, badge.Y, badgeR, Ink);
        Circle(badge.X, badge.Y, badgeR * 0.9f, Hex(0xFF8A5B));
        for (var i = 0; i < 12; i++)
        {
            var a = i * 30f + t * 8f;
            Raylib.DrawRing(badge, badgeR * 0.25f, badgeR * 0.9f, a, a + 12, 4, new Color(255, 214, 120, 120));
            DrawCalls++;
        }
        Vehicle(badge.X, badge.Y, badgeR * 1.56f, badgeR * 1.2f, new Color(60, 180, 90, 255), Yellow);
        var size = lh * 0.5f;
        var x = badge.X + badgeR + 30 * k;
        var y = ly + lh / 2 - size * 0.62f;
        var autoW = Raylib.MeasureTextEx(font, "Auto", size, 0).X;
        Outlined("Auto", x, y, size, Yellow);
        Outlined("Fare", x + autoW + size * 0.05f, y, size, Hex(0x2BB673));
        var tagSize = size * 0.28f;
        var tagW = Raylib.MeasureTextEx(font, "CITY RIDES", tagSize, 0).X;
        Rounded(x, y + size * 1.08f, tagW + tagSize * 1.6f, tagSize * 1.5f, tagSize * 0.75f, Ink);
        Label("CITY RIDES", x + tagSize * 0.8f, y + size * 1.08f + tagSize * 0.25f, tagSize, Cream);

        // The rewards header: the balance pill with its coin, four buttons under it.
        Panel(1250, 50, 440, 130, 60, true, Alpha(Ink, 225), Gold, 4);
        float cx = (1250 + 14 + 46) * K, cy = (50 + 65) * K, d = 92 * K, bs = d * 0.2f;
        Circle(cx, cy + d * 0.05f, d / 2, Hex(0xC26A00));
        Circle(cx, cy, d / 2, Hex(0xFF9F1C));
        Circle(cx, cy, d * 0.38f, Hex(0xFFD54A));
        Vector2 p0 = new(cx + bs * 0.5f, cy - bs * 1.3f), p1 = new(cx - bs * 0.5f, cy + bs * 0.1f), p2 = new(cx + bs * 0.5f, cy - bs * 0.1f), p3 = new(cx - bs * 0.5f, cy + bs * 1.3f);
        Raylib.DrawLineEx(p0, p1, d * 0.09f, Hex(0x7A3E00));
        Raylib.DrawLineEx(p1, p2, d * 0.09f, Hex(0x7A3E00));
        Raylib.DrawLineEx(p2, p3, d * 0.09f, Hex(0x7A3E00));
        DrawCalls += 3;
        Text("0 sats", 1374, 73, 300, 84, 52, Gold, left: true);
        GameButton(1250, 256, 210, 110, Play, "CASH OUT", 38, ' ');
        GameButton(1480, 256, 210, 110, Primary, "WHEEL", 38, '*');
        GameButton(1250, 376, 210, 110, Secondary, "INVITE", 38, 'G');
        GameButton(1480, 376, 210, 110, Episode, "TOP 10", 38, '*');
        // The sound toggle.
        GameButton(1730, 50, 140, 140, Round, "", 58, 'S', 999);

        GameButton(100, 620, 640, 170, Play, "PLAY", 58, 'P');
        GameButton(100, 860, 420, 130, Secondary, "More Games", 46, 'G');
        GameButton(540, 860, 200, 130, Danger, "Quit", 46, 'Q');
        GameButton(765, 620, 260, 80, Primary, "Free coins", 36, '*');
        GameButton(765, 710, 260, 80, Episode, "Our Games", 36, 'P');
        // The settings gear.
        GameButton(780, 855, 125, 125, Round, "", 58, '@', 999);

        // The promo card: panel, its picture, the caption.
        Panel(1350, 674, 500, 330, 40, true, PanelFill, PanelEdge);
        Raylib.DrawTexturePro(picture, new Rectangle(0, 0, picture.Width, picture.Height), new Rectangle(1368 * K, 690 * K, 464 * K, 254 * K), Vector2.Zero, 0, Color.White);
        DrawCalls++;
        Text("20 episodes, one busy city", 1365, 950, 470, 44, 32, Cream);
        Text("v1.0.0", 1580, 1016, 300, 40, 28, Alpha(Cream, 160), right: true);
    }

    void Selection()
    {
        Shade(110, 200);
        Text("Select Episode", 580, 50, 760, 110, 84, Yellow);
        GameButton(50, 50, 300, 120, Secondary, "Back", 58, '<');
        // The board (translucent, with its shadow and edge) and the 5 x 4 grid on it.
        Panel(168, 261, 1364, 738, 40, true, PanelFill, PanelEdge);
        for (var i = 0; i < 20; i++)
        {
            float bx = 198 + i % 5 * 266, by = 291 + i / 5 * 176;
            GameButton(bx, by, 240, 150, i == 0 ? Episode : Locked, "", 58, ' ');
            Text("EPISODE", bx + 15, by + 14, 210, 32, 26, Cream);
            Text((i + 1).ToString(CultureInfo.InvariantCulture), bx + 20, by + 75 + 10 - 42, 200, 84, 72, Cream);
            if (i == 0) continue;
            // A locked one: the veil over the number and the lock with its shadow.
            Rounded((bx + 10) * K, (by + 150 * 0.34f) * K, 220 * K, 75 * K, 16 * K, Locked.Face);
            var s = 150 * 0.42f;
            float lx = bx + 120, ly = by + 150 * 0.34f + 37.5f - 4;
            Icon('L', (lx + 3) * K, (ly + 5) * K, s / 2 * K, new Color(0, 0, 0, 90));
            Icon('L', lx * K, ly * K, s / 2 * K, Cream);
        }
        // The vehicle strip on the right.
        Panel(1716, 230, 190, 760, 32, false, PanelFill, PanelEdge);
        Text("VEHICLE", 1726, 252, 170, 40, 30, Yellow);
        Vehicle((1726 + 85) * K, (300 + 60) * K, 170 * K, 120 * K, new Color(60, 180, 90, 255), Yellow);
        Text("Classic", 1723, 436, 176, 39, 34, Cream);
        Text("Auto", 1723, 475, 176, 39, 34, Cream);
        Text("Price", 1726, 530, 170, 34, 26, Alpha(Cream, 170));
        Text("0", 1726, 568, 170, 54, 44, Yellow);
        Text("Buy in garage", 1723, 626, 176, 40, 28, Cream);
        GameButton(1727, 700, 80, 80, Round, "", 58, '<', 999);
        GameButton(1815, 700, 80, 80, Round, "", 58, '>', 999);
        GameButton(1731, 850, 160, 110, Locked, "Drive", 44, ' ');
    }

    void Hud(float t)
    {
        Raylib.DrawRectangleRounded(new Rectangle(540, 20, 200, 70), 0.5f, 12, new Color(24, 28, 40, 220));
        Label($"{90 - (int)t % 90:00}", 610, 32, 46, Color.White);
        Raylib.DrawCircle(170, 560, 110, new Color(30, 30, 36, 200));
        Raylib.DrawRing(new Vector2(170, 560), 80, 100, t * 30, t * 30 + 360, 32, new Color(220, 220, 230, 255));
        Button(1000, 520, 110, 150, new Color(60, 190, 90, 255), "GO");
        Button(860, 560, 110, 110, new Color(210, 60, 60, 255), "BRAKE");
        Button(1130, 420, 110, 80, new Color(220, 170, 40, 255), "DRIFT");
        Button(1130, 320, 110, 80, new Color(50, 120, 220, 255), "BOOST");
        Button(1180, 20, 80, 80, new Color(200, 200, 210, 255), "II");
        Raylib.DrawTriangle(new Vector2(640, 110), new Vector2(620, 150), new Vector2(660, 150), new Color(240, 200, 60, 255));
        Label("Pick up the passenger", 500, 660, 30, Color.White);
        DrawCalls += 4;
    }

    public void Dispose()
    {
        Raylib.UnloadModel(cube);
        Raylib.UnloadTexture(picture);
        Raylib.UnloadFont(font);
    }
}
