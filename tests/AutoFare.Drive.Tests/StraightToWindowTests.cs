using AutoFare.Engine.Core;
using AutoFare.Engine.Desktop.Graphics;
using AutoFare.Engine.Desktop.Hosting;
using AutoFare.Engine.Graphics;
using AutoFare.Game.Flow;
using AutoFare.Scenes;

namespace AutoFare.Drive.Tests;

/// <summary>
/// What the frame's savings must not change: frames drawn straight onto the window look as those drawn
/// into the kept frame texture and copied, and flat faces lit once a vertex as lit once a pixel; the same
/// screens, the same frames (a fixed step), pixel against pixel within a few levels.
/// </summary>
[Collection("window")]
public class StraightToWindowTests
{
    /// <summary>Largest difference of one colour channel, in levels of 255, that llvmpipe's rounding may give.</summary>
    const int Levels = 4;

    /// <summary>
    /// Pixels in 10,000 allowed past it: single pixels on the edges where two faces meet at the same depth,
    /// which the window's depth buffer and the texture's settle the other way round (18 of 921,600 on the menu).
    /// </summary>
    const int EdgePixelsPer10000 = 1;

    [Theory]
    [InlineData(SceneNames.Menu)]
    [InlineData(SceneNames.EpisodeSelection)]
    [InlineData(SceneNames.Episode1)]
    public void A_screen_drawn_straight_onto_the_window_matches_the_kept_frame(string scene)
    {
        using var display = VirtualDisplay.Open();
        var shots = Environment.GetEnvironmentVariable("AUTOFARE_SHOTS_DIR") is { Length: > 0 } d ? d : Path.Combine(AppContext.BaseDirectory, "shots");
        var kept = Draw(scene, keepFrames: true, Path.Combine(shots, $"kept-{scene}.png"));
        var straight = Draw(scene, keepFrames: false, Path.Combine(shots, $"straight-{scene}.png"));
        Assert.Equal((kept.Width, kept.Height), (straight.Width, straight.Height));
        var (worst, over) = PngDiff.Compare(kept, straight, Levels);
        Assert.True(over * 10_000L <= (long)kept.Width * kept.Height * EdgePixelsPer10000,
            $"{over} pixels differ by more than {Levels} levels (worst {worst}) between the kept and the straight {scene}");
        // Not two blank pictures: the screen has something on it.
        Assert.True(PngDiff.Colours(straight) > 50, "the picture has next to no colours");
    }

    [Theory]
    [InlineData(SceneNames.Menu)]
    [InlineData(SceneNames.Episode1)]
    public void Flat_faces_lit_once_a_vertex_look_as_lit_once_a_pixel(string scene)
    {
        using var display = VirtualDisplay.Open();
        var shots = Environment.GetEnvironmentVariable("AUTOFARE_SHOTS_DIR") is { Length: > 0 } d ? d : Path.Combine(AppContext.BaseDirectory, "shots");
        var pixel = Draw(scene, keepFrames: false, Path.Combine(shots, $"per-pixel-{scene}.png"), vertexLighting: false);
        var vertex = Draw(scene, keepFrames: false, Path.Combine(shots, $"per-vertex-{scene}.png"));
        var (worst, over) = PngDiff.Compare(pixel, vertex, Levels);
        Assert.True(over == 0, $"{over} pixels differ by more than {Levels} levels (worst {worst}) between the {scene} lit per pixel and per vertex");
        Assert.True(PngDiff.Colours(vertex) > 50, "the picture has next to no colours");
    }

    [Theory]
    [InlineData(SceneNames.Menu)]
    [InlineData(SceneNames.EpisodeSelection)]
    [InlineData(SceneNames.Episode1)]
    [InlineData(SceneNames.Garage)]
    [InlineData(SceneNames.GameOver)]
    public void Rounded_corners_from_the_atlas_look_as_raylib_fans_them(string scene)
    {
        using var display = VirtualDisplay.Open();
        var shots = Environment.GetEnvironmentVariable("AUTOFARE_SHOTS_DIR") is { Length: > 0 } d ? d : Path.Combine(AppContext.BaseDirectory, "shots");
        var fanned = Draw(scene, keepFrames: false, Path.Combine(shots, $"fanned-{scene}.png"), cornerAtlas: false);
        var atlas = Draw(scene, keepFrames: false, Path.Combine(shots, $"atlas-{scene}.png"));
        var (worst, over) = PngDiff.Compare(fanned, atlas, Levels);
        // A vertex shifted by whole pixels may round to the other side of a pixel's centre: 0 to 2 single
        // pixels on a corner's rim of 921,600.
        Assert.True(over * 10_000L <= (long)atlas.Width * atlas.Height * EdgePixelsPer10000,
            $"{over} pixels differ by more than {Levels} levels (worst {worst}) between the {scene}'s corners fanned and from the atlas");
        Assert.True(PngDiff.Colours(atlas) > 50, "the picture has next to no colours");
    }

    [Theory]
    [InlineData(SceneNames.Menu, "covered-3d")]
    [InlineData(SceneNames.EpisodeSelection, "covered-3d")]
    [InlineData(SceneNames.Episode1, "view-culling")]
    [InlineData(SceneNames.Episode1, "covered-3d")]
    [InlineData(SceneNames.Menu, "covered-layers")]
    [InlineData(SceneNames.EpisodeSelection, "covered-layers")]
    public void A_screen_looks_the_same_without_a_frame_saving(string scene, string saving)
    {
        using var display = VirtualDisplay.Open();
        var shots = Environment.GetEnvironmentVariable("AUTOFARE_SHOTS_DIR") is { Length: > 0 } d ? d : Path.Combine(AppContext.BaseDirectory, "shots");
        var without = Draw(scene, keepFrames: false, Path.Combine(shots, $"without-{saving}-{scene}.png"),
            viewCulling: saving != "view-culling", coverUnderInterface: saving != "covered-3d", coverLayers: saving != "covered-layers");
        long saved = 0;
        var with = Draw(scene, keepFrames: false, Path.Combine(shots, $"with-{saving}-{scene}.png"),
            check: g => saved = saving switch { "view-culling" => g.CulledMeshes, "covered-3d" => g.CoveredRects, _ => g.CoveredLayers });
        // The saving took part in that frame: meshes were left out, or rectangles covered.
        Assert.True(saved > 0, $"no {saving} in the {scene}'s frame");
        // Meshes out of view are clipped away anyway and covered pixels painted over: nothing may change.
        var (worst, over) = PngDiff.Compare(without, with, 0);
        Assert.True(over == 0, $"{over} pixels differ (worst {worst} levels) between the {scene} with and without {saving}");
        Assert.True(PngDiff.Colours(with) > 50, "the picture has next to no colours");
    }

    /// <summary>The scene in a fresh window, 40 frames of a fixed 1/60 s, the last one saved.</summary>
    static Texture Draw(string scene, bool keepFrames, string path, bool vertexLighting = true, bool cornerAtlas = true,
        bool viewCulling = true, bool coverUnderInterface = true, bool coverLayers = true, Action<RaylibGraphics>? check = null)
    {
        var dir = Path.Combine(Path.GetTempPath(), "autofare-straight-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var host = new DesktopHost(new RuntimeOptions { DataDir = dir, Seed = 5, ConsoleLog = false },
                       new WindowOptions { Audio = false, VSync = false, TargetFps = 0, Resizable = false, KeepFrames = keepFrames, VertexLighting = vertexLighting, CornerAtlas = cornerAtlas,
                           ViewCulling = viewCulling, CoverUnderInterface = coverUnderInterface, CoverLayers = coverLayers }))
            {
                var rt = host.Runtime.MakeCurrent();
                rt.Loop.DeltaFilter = _ => 1f / 60f;
                // A returning player: the menu opens without its first-start questions.
                rt.Prefs.SetInt("UserConsent", 1);
                Rewards.PlayfabGameController.EarnSatBool = true;
                SceneRegistry.RegisterAll(rt.Scenes);
                rt.Scenes.LoadNow(scene);
                host.Frames(39);
                // Straight onto the window there is no last frame to save afterwards, only the next one as it is drawn.
                if (!keepFrames) Assert.False(host.SaveScreenshot(path + ".none.png"));
                Assert.True(host.DrawAndSave(path), "the frame was not saved");
                check?.Invoke(host.Graphics);
                // The shapes drawn from the atlas, not fanned out after all.
                if (cornerAtlas) Assert.True(host.Graphics.CornerAtlasUse.Cached > 0, "no corner came from the atlas");
                else Assert.Equal(0, host.Graphics.CornerAtlasUse.Cached);
            }
            return RaylibGraphics.Decode(File.ReadAllBytes(path)) ?? throw new Xunit.Sdk.XunitException("The screenshot is not a picture.");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}

/// <summary>Two pictures of the same size compared channel by channel.</summary>
public static class PngDiff
{
    /// <summary>The largest channel difference, and how many pixels differ by more than the tolerance.</summary>
    public static (int Worst, int Over) Compare(Texture a, Texture b, int tolerance)
    {
        var pa = a.Pixels!;
        var pb = b.Pixels!;
        int worst = 0, over = 0;
        for (var i = 0; i < pa.Length; i += 4)
        {
            var d = Math.Max(Math.Abs(pa[i] - pb[i]), Math.Max(Math.Abs(pa[i + 1] - pb[i + 1]), Math.Abs(pa[i + 2] - pb[i + 2])));
            worst = Math.Max(worst, d);
            if (d > tolerance) over++;
        }
        return (worst, over);
    }

    public static int Colours(Texture t)
    {
        var seen = new HashSet<int>();
        var p = t.Pixels!;
        for (var i = 0; i < p.Length && seen.Count <= 1000; i += 4 * 97) seen.Add(p[i] << 16 | p[i + 1] << 8 | p[i + 2]);
        return seen.Count;
    }
}
