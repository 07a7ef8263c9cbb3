using AutoFare.Engine.Scenes;

namespace AutoFare.Game.Flow;

/// <summary>The main menu: play, the publisher's privacy page, quit.</summary>
public sealed class MenuManager : Component
{
    public const float PlayDelay = 3f;

    /// <summary>The loading overlay, shown when the menu is left.</summary>
    public GameObject? _Loading;
    /// <summary>Address of the privacy-policy page (a setting).</summary>
    public string PrivacyPolicyUrl = "";

    public void Play_Button()
    {
        _Loading?.SetActive(true);
        Invoke(Load_Garage, PlayDelay);
    }

    public void More_Games_Button()
    {
        if (PrivacyPolicyUrl.Length == 0) return;
        Runtime.App.OpenUrl(PrivacyPolicyUrl);
    }

    public void Game_Quit() => Runtime.App.Quit();

    void Load_Garage() => Runtime.Scenes.LoadScene(SceneNames.Garage);
}
