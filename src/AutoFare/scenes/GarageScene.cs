using AutoFare.Art;
using AutoFare.Engine.Core;
using AutoFare.Engine.Scenes;
using AutoFare.Game;
using AutoFare.Game.Flow;

namespace AutoFare.Scenes
{
    /// <summary>The garage for now: only its ways out (Back to the menu, Next to the episode selection).</summary>
    public static class GarageScene
    {
        public static void Build(Scene scene)
        {
            var (canvas, loading) = SceneKit.Screen("Garage", 120f);
            var cylinder = new GameObject("cylinder");
            var manager = new GameObject("Garage_Manager").AddComponent<Garage_Manager>();
            manager._Loading = loading;
            manager.cylinder = cylinder;
            SceneKit.Title(canvas, "Garage");
            SceneKit.Button(canvas, "Back", "Back", UiTheme.Secondary, IconKind.Back, manager.Back).Place(0f, 1f, 60, -60, 320, 140);
            SceneKit.Button(canvas, "Next", "Next", UiTheme.Play, IconKind.Next, manager.Next).Place(1f, 1f, -60, -60, 360, 140);
        }
    }
}

namespace AutoFare.Game
{
    /// <summary>The garage's ways out; the vehicle list comes with the garage itself.</summary>
    public sealed class Garage_Manager : Component
    {
        public GameObject? _Loading;
        public GameObject? cylinder;
        /// <summary>Index of the vehicle on show.</summary>
        public int ShownIndex;

        public void Back()
        {
            cylinder?.SetActive(false);
            _Loading?.SetActive(true);
            Invoke(Load_Back_Menu, 2f);
        }

        public void Next()
        {
            cylinder?.SetActive(false);
            _Loading?.SetActive(true);
            Prefs.SetInt(PrefKeys.Auto, ShownIndex);
            Invoke(Load_Next, 3f);
        }

        void Load_Back_Menu() => Runtime.Scenes.LoadScene(SceneNames.Menu);
        void Load_Next() => Runtime.Scenes.LoadScene(SceneNames.EpisodeSelection);
    }
}
