namespace AutoFare.Game.Flow;

/// <summary>The names scenes are loaded by.</summary>
public static class SceneNames
{
    /// <summary>First scene of the app; the game never loads it by name, but --scene can start there.</summary>
    public const string Splash = "Splash";
    public const string Menu = "Menu";
    public const string Garage = "Garage";
    public const string EpisodeSelection = "EpisodeSelection";
    public const string Episode1 = "Episode1";
    public const string GameOver = "GameOver";
}
