using AutoFare.Engine.Scenes;
using AutoFare.Game.Flow;

namespace AutoFare.Scenes;

/// <summary>Every scene of the game by name. One line per scene; replace a builder by changing its line.</summary>
public static class SceneRegistry
{
    public static void RegisterAll(SceneManager scenes)
    {
        scenes.Register(SceneNames.Splash, SplashScene.Build);
        scenes.Register(SceneNames.Menu, MenuScene.Build);
        scenes.Register(SceneNames.Garage, GarageScene.Build);
        scenes.Register(SceneNames.EpisodeSelection, EpisodeSelectionScene.Build);
        scenes.Register(SceneNames.Episode1, Episode1Scene.Build);
        scenes.Register(SceneNames.GameOver, GameOverScene.Build);
    }
}
