using System.Globalization;
using AutoFare.Art;
using AutoFare.Engine.Scenes;
using AutoFare.Engine.UI;
using AutoFare.Game.Flow;
using AutoFare.Ui;

namespace AutoFare.Scenes;

/// <summary>Twenty episode buttons in a 5 x 4 grid; the locked ones carry a lock.</summary>
public static class EpisodeSelectionScene
{
    const int Columns = 5;
    // Sized so the board fits below the title from 16:9 down to the short canvas of a 21:9 window.
    const float CellW = 240f;
    const float CellH = 150f;
    const float Gap = 26f;
    const float Padding = 30f;
    const float BoardShift = 110f;

    public static void Build(Scene scene)
    {
        var (canvas, loading) = SceneKit.Screen("EpisodeSelection", 200f, 110, 200);

        var manager = new GameObject("LevelSelectionManager").AddComponent<LevelSelectionManager>();
        manager._Loading = loading;

        SceneKit.Title(canvas, "Select Episode");
        var back = SceneKit.Button(canvas, "Back", "Back", UiTheme.Secondary, IconKind.Back, manager.Back);
        back.Place(0f, 0f, 50, 50, 300, 120);
        back.Cancel = true;

        var rows = (PrefKeys.EpisodeCount + Columns - 1) / Columns;
        var gridW = Columns * CellW + (Columns - 1) * Gap;
        var gridH = rows * CellH + (rows - 1) * Gap;
        var panel = SceneKit.Panel(canvas, "Board");
        // Left of the middle by half the vehicle strip on the right, so a 4:3 window has room for both.
        panel.Place(0.5f, 0.5f, -BoardShift, 90, gridW + 2 * Padding, gridH + 2 * Padding);
        var container = new GameObject("_Episode_Container", panel.Transform);
        container.AddComponent<UIElement>().Place(0.5f, 0.5f, 0, 0, gridW, gridH);
        manager._Episode_Container = container;

        for (var k = 0; k < PrefKeys.EpisodeCount; k++)
        {
            var n = (k + 1).ToString(CultureInfo.InvariantCulture);
            Text? name = null;
            // Each button passes its own name text, as the handler expects.
            var b = SceneKit.Button(container, "Episode" + n, "", UiTheme.Episode, IconKind.None, () => manager.Load_Episode_Clicked(name!.Content));
            b.Place(0f, 0f, k % Columns * (CellW + Gap), k / Columns * (CellH + Gap), CellW, CellH);
            // Locked until the selection unlocks it.
            b.Interactable = false;
            SceneKit.Label(b.GameObject, "Caption", "EPISODE", 26f, UiTheme.Cream).Place(0.5f, 0f, 0, 14, CellW - 30, 32);
            name = SceneKit.Label(b.GameObject, "Name", n, 72f, UiTheme.Cream);
            name.Place(0.5f, 0.5f, 0, 10, CellW - 40, 84);
            SceneKit.Widget<LockCover>(b.GameObject, "Lock").Stretch();
        }
        Game.Garage.QuickPickStrip.Build(canvas.Transform);
    }
}
