using AutoFare.Engine.Graphics;
using AutoFare.Engine.UI;
using AutoFare.Game.Flow;

namespace AutoFare.Tests;

/// <summary>The landscape screens keep every control on screen and clear of the others at common window shapes.</summary>
public class LayoutTests
{
    public static TheoryData<string, int, int> Shapes()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var (w, h) in new[] { (1280, 720), (1920, 1080), (1024, 768), (2560, 1080), (800, 600) })
        {
            data.Add(SceneNames.Menu, w, h);
            data.Add(SceneNames.EpisodeSelection, w, h);
        }
        return data;
    }

    static readonly Dictionary<string, string[]> controls = new()
    {
        [SceneNames.Menu] = ["Menu/Logo", "Menu/Play", "Menu/MoreGames", "Menu/Quit", "Menu/Sound", "Menu/Promo"],
        [SceneNames.EpisodeSelection] = ["EpisodeSelection/Back", "EpisodeSelection/Title", "EpisodeSelection/Board"],
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Controls_stay_inside_the_window_and_do_not_overlap(string scene, int width, int height)
    {
        using var game = new GameHarness();
        game.Platform.ScreenWidth = width;
        game.Platform.ScreenHeight = height;
        game.Open(scene);
        var canvas = game.Rt.UI.CanvasRect;
        var rects = controls[scene].Select(p => (Path: p, Rect: game.Get<UIElement>(p).Rect)).ToArray();
        foreach (var (path, r) in rects)
            Assert.True(r.X >= canvas.X && r.Y >= canvas.Y && r.Right <= canvas.Right && r.Bottom <= canvas.Bottom, $"{path} {r} leaves {canvas}");
        for (var i = 0; i < rects.Length; i++)
            for (var j = i + 1; j < rects.Length; j++)
                Assert.True(Overlap(rects[i].Rect, rects[j].Rect) <= 0f, $"{rects[i].Path} overlaps {rects[j].Path}");
    }

    static float Overlap(RectF a, RectF b)
    {
        var i = a.Intersect(b);
        return i.Width * i.Height;
    }
}
