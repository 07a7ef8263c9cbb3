using System.Globalization;
using AutoFare.Art;
using AutoFare.Engine.Scenes;
using AutoFare.Engine.UI;
using AutoFare.Game.Flow;

namespace AutoFare.Scenes;

/// <summary>Twenty episode buttons in a 5 x 4 grid; the locked ones carry a lock.</summary>
public static class EpisodeSelectionScene
{
    const int Columns = 5;
    const float CellW = 250f;
    const float CellH = 180f;
    const float Gap = 34f;

    public static void Build(Scene scene)
    {
        var (canvas, loading) = SceneKit.Screen("EpisodeSelection", 200f, 110, 200);

        var manager = new GameObject("LevelSelectionManager").AddComponent<LevelSelectionManager>();
        manager._Loading = loading;

        SceneKit.Title(canvas, "Select Episode");
        SceneKit.Button(canvas, "Back", "Back", UiTheme.Secondary, IconKind.Back, manager.Back).Place(0f, 0f, 50, 50, 300, 120);

        var rows = (PrefKeys.EpisodeCount + Columns - 1) / Columns;
        var gridW = Columns * CellW + (Columns - 1) * Gap;
        var gridH = rows * CellH + (rows - 1) * Gap;
        var panel = SceneKit.Panel(canvas, "Board");
        panel.Place(0.5f, 0.5f, 0, 70, gridW + 100, gridH + 100);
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
            SceneKit.Label(b.GameObject, "Caption", "EPISODE", 28f, UiTheme.Cream).Place(0.5f, 0f, 0, 18, CellW - 30, 36);
            name = SceneKit.Label(b.GameObject, "Name", n, 86f, UiTheme.Cream);
            name.Place(0.5f, 0.5f, 0, 12, CellW - 40, 100);
            SceneKit.Widget<LockCover>(b.GameObject, "Lock").Stretch();
        }
    }
}
