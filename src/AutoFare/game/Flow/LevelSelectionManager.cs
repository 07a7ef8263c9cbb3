using System.Globalization;
using AutoFare.Engine.Core;
using AutoFare.Engine.Scenes;
using AutoFare.Engine.UI;

namespace AutoFare.Game.Flow;

/// <summary>The episode selection: unlocked episodes are playable; a click picks the episode and opens the level.</summary>
public sealed class LevelSelectionManager : Component
{
    public const float EpisodeDelay = 3f;

    public GameObject? _Loading;
    /// <summary>Parent of the episode buttons, in order: child 0 is episode 1.</summary>
    public GameObject? _Episode_Container;

    protected override void Awake()
    {
        if (Prefs.GetInt(PrefKeys.UnlockedEpisodes, 0) == 0) Prefs.SetInt(PrefKeys.UnlockedEpisodes, 1);
        if (_Episode_Container is null) return;
        var unlocked = Prefs.GetInt(PrefKeys.UnlockedEpisodes, 0);
        // A stored count above the buttons there are must not run past them.
        var n = Math.Min(unlocked, _Episode_Container.Transform.ChildCount);
        for (var k = 0; k < n; k++)
        {
            if (_Episode_Container.Transform.GetChild(k).GameObject.GetComponent<Button>() is { } b)
            {
                b.Interactable = true;
                // The keyboard focus starts on the newest episode.
                b.FirstSelected = k == n - 1;
            }
        }
    }

    public void Load_Episode_Clicked(string Episode_Name)
    {
        _Loading?.SetActive(true);
        var count = _Episode_Container?.Transform.ChildCount ?? 0;
        for (var n = 1; n <= count; n++)
        {
            // The last match wins: "12" also holds "1" and "2".
            if (Episode_Name.Contains(n.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal))
                Prefs.SetInt(PrefKeys.CurrentEpisode, n);
        }
        Invoke(Load_Episode, EpisodeDelay);
    }

    public void Back()
    {
        _Loading?.SetActive(true);
        Runtime.Scenes.LoadScene(SceneNames.Garage);
    }

    void Load_Episode() => Runtime.Scenes.LoadScene(SceneNames.Episode1);
}
