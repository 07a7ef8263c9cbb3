using AutoFare.Art;
using AutoFare.Engine.Core;
using AutoFare.Engine.Scenes;
using AutoFare.Game;
using AutoFare.Game.Flow;

namespace AutoFare.Scenes
{
    /// <summary>The outcome screen for now: only its ways out (menu, restart, next episode).</summary>
    public static class GameOverScene
    {
        public static void Build(Scene scene)
        {
            var (canvas, loading) = SceneKit.Screen("GameOver", 80f);
            var manager = new GameObject("GameOverController").AddComponent<GameOver>();
            manager._Loading = loading;

            SceneKit.Button(canvas, "Menu", "Menu", UiTheme.Secondary, IconKind.Home, manager.Menu).Place(0.5f, 1f, -460, -80, 320, 140);
            SceneKit.Button(canvas, "Restart", "Restart", UiTheme.Primary, IconKind.Retry, manager.Restart).Place(0.5f, 1f, 0, -80, 380, 140);
            SceneKit.Button(canvas, "Next", "Next", UiTheme.Play, IconKind.Next, manager._Next_Episode).Place(0.5f, 1f, 460, -80, 320, 140);
        }
    }
}

namespace AutoFare.Game
{
    /// <summary>The outcome screen's ways out; the panels come with the outcome screen itself.</summary>
    public sealed class GameOver : Component
    {
        public GameObject? _Loading;

        public void Menu()
        {
            _Loading?.SetActive(true);
            Invoke(Load_Menu, 3f);
        }

        public void Restart()
        {
            _Loading?.SetActive(true);
            Invoke(Load_Episode1, 3f);
        }

        public void _Next_Episode()
        {
            _Loading?.SetActive(true);
            Prefs.SetInt(PrefKeys.CurrentEpisode, Prefs.GetInt(PrefKeys.CurrentEpisode, 0) + 1);
            Invoke(Load_Episode1, 3f);
        }

        void Load_Menu() => Runtime.Scenes.LoadScene(SceneNames.Menu);
        void Load_Episode1() => Runtime.Scenes.LoadScene(SceneNames.Episode1);
    }
}
