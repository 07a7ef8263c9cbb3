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
            default: Menu(); break;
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

    void Menu()
    {
        Raylib.DrawRectangle(0, 0, 1280, 720, new Color(10, 14, 24, 60));
        Raylib.DrawCircle(140, 135, 90, new Color(30, 34, 48, 255));
        Label("AutoFare", 250, 75, 90, new Color(240, 200, 60, 255));
        Raylib.DrawRectangleRounded(new Rectangle(835, 35, 290, 80), 0.9f, 16, new Color(24, 28, 40, 230));
        Label("0 sats", 915, 55, 34, new Color(240, 220, 150, 255));
        Button(835, 135, 135, 60, new Color(40, 180, 120, 255), "CASH OUT");
        Button(990, 135, 135, 60, new Color(220, 170, 40, 255), "WHEEL");
        Button(990, 215, 135, 60, new Color(220, 170, 40, 255), "TOP 10");
        Button(70, 415, 520, 105, new Color(50, 190, 90, 255), "PLAY");
        Button(70, 575, 275, 75, new Color(50, 120, 220, 255), "More Games");
        Button(360, 575, 130, 75, new Color(210, 60, 60, 255), "Quit");
        Button(520, 570, 85, 85, new Color(200, 200, 210, 255), "");
        Button(1155, 40, 90, 80, new Color(200, 200, 210, 255), "");
        Raylib.DrawRectangleRounded(new Rectangle(820, 375, 420, 285), 0.08f, 12, new Color(24, 28, 40, 235));
        Label("New streets every episode", 875, 615, 24, new Color(200, 200, 210, 255));
        Label("v1.0.0", 1195, 685, 18, new Color(200, 200, 210, 200));
        DrawCalls += 6;
    }

    void Selection()
    {
        Raylib.DrawRectangle(0, 0, 1280, 720, new Color(10, 14, 24, 150));
        Label("Episodes", 520, 30, 56, Color.White);
        for (var i = 0; i < 20; i++)
            Button(110 + (i % 5) * 215, 130 + (i / 5) * 130, 190, 105, i < 3 ? new Color(50, 190, 90, 255) : new Color(90, 90, 100, 255), (i + 1).ToString(CultureInfo.InvariantCulture));
        Button(30, 630, 160, 70, new Color(200, 200, 210, 255), "Back");
        DrawCalls++;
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
        Raylib.UnloadFont(font);
    }
}
