
// Every screen of the game, measured: `dotnet run -c Release --project bench/AutoFare.Scenes.Bench [-- options]`
//   --window / --headless / --startup   only that part (default: all three)
//   --scene NAME                        only that screen (Splash, Menu, Garage, EpisodeSelection, Episode1, GameOver, LuckyWheel)
//   --frames N                          frames measured a screen (default 600 in the window, 3000 headless)
//   --uncapped                          the window without vsync and the 60 fps cap (shows the head-room)
//   --shots DIR                         the window: a picture of each screen at the end of its run
//   --probe                             headless: name the types that allocate
//   --alloc-frames                      the window: list each frame that allocated, with its bytes
//   --fanned-corners                    the window: rounded corners, circles and rings fanned out by raylib each frame (as before the corner atlas)
//   --without A,B                       the window: the game with these frame savings off, for an A/B in one build
//                                       (view-culling: every mesh sent, also those wholly out of view;
//                                        covered-3d: the 3D view shaded also where the interface paints opaquely over it;
//                                        covered-layers: a button's shadow and lip filled also where its opaque face covers them)
//   --no-interface                      the window: the 3D view alone (game and floor), to split a frame's cost
//   --no-counts                         the window: no second run of each screen with its OpenGL calls counted (draws, vertices, state changes, pixels shaded)
//   --keep-frames                       the window: each frame drawn into a texture and copied onto the window (as with a script), not straight onto it
//   --runs N                            start-up: runs of the game and of the floor, alternating (default 6)
//   --late                              start-up: the services start after the window, as before they started beside it
//   --eager                             start-up: every kept object (ads, publisher) and the sounds made before the first frame, as before
//   --published FILE                    start-up: also a published game (artifacts/publish/linux-x64/AutoFare), alternating
//   --quit                              only SIGTERM to the built game until it is gone (--runs N, default 6); not part of the default run
//   --sigint                            with --quit: SIGINT (Ctrl+C) instead of SIGTERM
// The window and start-up parts run the floor (bench/AutoFare.Floor) beside the game and print the ratio.
if (args.Length >= 2 && args[0] == "--startup-child") return Startup.Child(args[1], args.Contains("--late"), args.Contains("--eager"));

WindowRun.FannedCorners = args.Contains("--fanned-corners");
WindowRun.NoInterface = args.Contains("--no-interface");
WindowRun.Without = Text("--without") ?? "";
var only = Text("--scene");
var cases = only is null ? SceneCase.All : SceneCase.All.Where(c => c.Name.StartsWith(only, StringComparison.OrdinalIgnoreCase)).ToArray();
var parts = new[] { "--window", "--headless", "--startup", "--window-child", "--quit" }.Where(args.Contains).ToArray();
bool Part(string p) => parts.Length == 0 || parts.Contains(p);

var dir = Path.Combine(Path.GetTempPath(), "af-scenes-bench-" + Environment.ProcessId);
Directory.CreateDirectory(dir);
try
{
    if (!args.Contains("--window-child")) Console.WriteLine($"machine: {Environment.ProcessorCount} cpus, load {Load()}, .NET {Environment.Version}");
    if (Part("--headless")) HeadlessRun.Run(cases, Number("--frames", 3000), dir, args.Contains("--probe"));
    if (args.Length >= 2 && args[0] == "--window-child")
    {
        WindowRun.One(SceneCase.All.First(c => c.Name == args[1]), Number("--frames", 600), args.Contains("--uncapped"), dir, Text("--shots"), args.Contains("--alloc-frames"), args.Contains("--keep-frames"));
        return 0;
    }
    if (Part("--window")) WindowRun.Run(cases, Number("--frames", 600), args.Contains("--uncapped"), Text("--shots"), args.Contains("--alloc-frames"), args.Contains("--keep-frames"), args.Contains("--no-counts") ? null : dir);
    if (Part("--startup")) Startup.Parent(Number("--runs", 6), dir, args.Contains("--late"), Text("--published"), args.Contains("--eager"));
    if (args.Contains("--quit")) QuitRun.Run(Number("--runs", 6), dir, args.Contains("--sigint"));
}
finally
{
    try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
}
return 0;

string? Text(string name)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}

int Number(string name, int fallback) => int.TryParse(Text(name), out var v) && v > 0 ? v : fallback;

static string Load()
{
    try { return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
    catch (IOException) { return "?"; }
}
