using System.Globalization;
using AutoFare.Engine.Core;
using AutoFare.Engine.Desktop.Hosting;
using AutoFare.Engine.Scenes;
using AutoFare.Engine.Storage;
using AutoFare.Game.Flow;
using AutoFare.Game.Garage;
using AutoFare.Game.Settings;
using AutoFare.Scenes;

// Frame rate of the garage's turntable and the outcome screens in the real window under Xvfb (Mesa llvmpipe):
// `dotnet run -c Release --project bench/AutoFare.Garage.Bench [-- --frames N --shots DIR]`.
// With --shots it also writes a picture of each screen state into DIR.
var inv = CultureInfo.InvariantCulture;
var frames = Arg("--frames", 600);
var shots = Text("--shots");
const string MenuWithSettings = "MenuWithSettings";
const string EpisodesWithPick = "EpisodesWithPick";

// Each case: a name, the keys a level would have left, the scene, and steps once it is open.
var cases = new (string Name, Action<PreferenceStore> Keys, string Scene, Action? Then)[]
{
    ("outcome-success", p => Outcome(p, PrefKeys.MissionCompleted, 1, 1), SceneNames.GameOver, null),
    ("outcome-failure", p => Outcome(p, PrefKeys.Crashed, 3, 3), SceneNames.GameOver, null),
    ("outcome-timeup", p => Outcome(p, "", 3, 2), SceneNames.GameOver, null),
    ("garage-locked", p => p.SetInt(PrefKeys.TotalEarning, 700), SceneNames.Garage, () => Garage().N()),
    ("garage-owned", p => { p.SetInt(PrefKeys.TotalEarning, 2300); p.SetInt("AutoMobile33", 1); },
        SceneNames.Garage, () => { var g = Garage(); g.N(); g.N(); g.N(); }),
    // The screens the two panels sit on, without them, for comparison.
    ("menu", Answered, SceneNames.Menu, null),
    ("episodes", p => p.SetInt(PrefKeys.UnlockedEpisodes, 3), SceneNames.EpisodeSelection, null),
    ("menu-settings", Answered, MenuWithSettings, () =>
    {
        // The rewards welcome of a first start closed, as the player would.
        if (Component.FindObjectOfType<AutoFare.Rewards.PlayfabGameController>()?.EarnSatPanel is { } welcome) welcome.SetActive(false);
        Component.FindObjectOfType<SettingsPanel>()!.Open();
    }),
    ("episodes-quickpick", p => { p.SetInt("AutoMobile00", 1); p.SetInt(PrefKeys.UnlockedEpisodes, 3); }, EpisodesWithPick, null),
};

using var display = VirtualDisplay.Open();
Console.WriteLine(string.Format(inv, "garage bench: {0} frames a screen, vsync + 60 fps cap, 1280x720, display {1}", frames, display.Display));
foreach (var (name, keys, scene, then) in cases)
{
    var data = Path.Combine(Path.GetTempPath(), "af-garage-bench-" + Environment.ProcessId + "-" + name);
    // Straight onto the window, as a player's game draws; a picture (--shots) is saved from one more frame as it is drawn.
    var window = new WindowOptions { Width = 1280, Height = 720, VSync = true, TargetFps = 60, Audio = false, StatsFrames = frames, KeepFrames = false };
    FrameStats stats;
    using (var host = new DesktopHost(new RuntimeOptions { DataDir = data, Seed = 1, ConsoleLog = false }, window))
    {
        SceneRegistry.RegisterAll(host.Runtime.Scenes);
        // The two panels as the lead attaches them: settings on the menu, the quick pick on the episode selection.
        host.Runtime.Scenes.Register(MenuWithSettings, s => { MenuScene.Build(s); SettingsPanel.Build(GameObject.Find("Menu")!.Transform); });
        host.Runtime.Scenes.Register(EpisodesWithPick, s => { EpisodeSelectionScene.Build(s); QuickPickStrip.Build(GameObject.Find("EpisodeSelection")!.Transform); });
        keys(host.Runtime.Prefs);
        host.Runtime.Scenes.LoadNow(scene);
        host.Frames(2);
        then?.Invoke();
        host.Frames(60); // warm-up: uploads, glyphs, the pop-ins settle
        host.Stats.Clear();
        host.Frames(frames + 1);
        stats = host.Stats;
        if (shots is not null)
        {
            Directory.CreateDirectory(shots);
            host.DrawAndSave(Path.Combine(Path.GetFullPath(shots), name + ".png"));
        }
    }
    try { Directory.Delete(data, true); } catch (IOException) { }
    var frame = stats.FrameTimes();
    var work = stats.WorkTimes();
    var p50 = FrameStats.Percentile(frame, 50);
    Console.WriteLine(string.Format(inv, "{0,-16} median fps {1,6:F1}  frame p99 {2,6:F2} ms  work p50 {3,6:F2} ms  p99 {4,6:F2} ms",
        name, 1000.0 / p50, FrameStats.Percentile(frame, 99), FrameStats.Percentile(work, 50), FrameStats.Percentile(work, 99)));
}

static void Outcome(PreferenceStore p, string ending, int unlocked, int current)
{
    p.SetString(PrefKeys.GameOver, ending);
    p.SetInt(PrefKeys.UnlockedEpisodes, unlocked);
    p.SetInt(PrefKeys.CurrentEpisode, current);
    p.SetInt(PrefKeys.TotalEarning, 1500);
    p.SetInt(PrefKeys.Earning, 500);
}

// The first start's ads question answered, so the menu is not covered by it.
static void Answered(PreferenceStore p) => p.SetInt("UserConsent", 2);

static Garage_Manager Garage() => Component.FindObjectOfType<Garage_Manager>()!;

int Arg(string name, int fallback)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], inv, out var v) ? v : fallback;
}

string? Text(string name)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}
