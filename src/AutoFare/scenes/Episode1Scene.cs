using System.Globalization;
using AutoFare.Art;
using AutoFare.Engine.Core;
using AutoFare.Engine.Scenes;
using AutoFare.Game;
using AutoFare.Game.Flow;

namespace AutoFare.Scenes
{
    /// <summary>The level for now: only its ways out (restart, back to the menu).</summary>
    public static class Episode1Scene
    {
        public static void Build(Scene scene)
        {
            var (canvas, loading) = SceneKit.Screen("Episode1", 300f);
            var manager = new GameObject("GameManager").AddComponent<GameManager>();
            manager._Loading = loading;
            SceneKit.Title(canvas, "Episode " + Prefs.GetInt(PrefKeys.CurrentEpisode, 0).ToString(CultureInfo.InvariantCulture));
            SceneKit.Button(canvas, "Menu", "Menu", UiTheme.Secondary, IconKind.Home, manager._Menu).Place(0f, 1f, 60, -60, 320, 140);
            SceneKit.Button(canvas, "Restart", "Restart", UiTheme.Primary, IconKind.Retry, manager._Restart).Place(1f, 1f, -60, -60, 380, 140);
        }
    }
}

namespace AutoFare.Game
{
    /// <summary>The level's ways out; the session itself comes with the level.</summary>
    public sealed class GameManager : Component
    {
        public GameObject? _Loading;

        public void _Restart()
        {
            Time.TimeScale = 1f;
            Prefs.SetInt(PrefKeys.PauseMenu, 1);
            _Loading?.SetActive(true);
            Invoke(Load_Restart, 3f);
        }

        public void _Menu()
        {
            Time.TimeScale = 1f;
            _Loading?.SetActive(true);
            Invoke(Load_Menu, 3f);
        }

        void Load_Restart() => Runtime.Scenes.LoadScene(SceneNames.Episode1);
        void Load_Menu() => Runtime.Scenes.LoadScene(SceneNames.Menu);
    }
}
