using System.Globalization;
using AutoFare.Ads;
using AutoFare.Engine.Core;
using AutoFare.Engine.Scenes;
using AutoFare.Engine.UI;
using AutoFare.Game.Flow;

namespace AutoFare.Game.Outcome;

/// <summary>How the last level ended, as the outcome key tells it.</summary>
public enum MissionResult { TimeUp, Completed, Crashed }

/// <summary>
/// The outcome screen: the panel for how the level ended, the unlock of the next episode, one rewards
/// point per completed mission, the coins, an interstitial request, and the three ways on.
/// </summary>
public sealed class GameOver : Component
{
    public const float LoadDelay = 3f;

    public GameObject? Loading;
    /// <summary>Not interactable in the scene; only this controller enables it.</summary>
    public Button? Next;
    public Text? _Total_Earning;
    public Text? Earning;
    /// <summary>The caption over the fare: "Fare" after a completed mission, "Missed fare" otherwise.</summary>
    public Text? EarningCaption;
    public const string FareCaption = "Fare";
    public const string MissedFareCaption = "Missed fare";
    public GameObject? _Episode_Completed;
    public GameObject? _Episode_Failed;
    /// <summary>Our own message for a level whose countdown ran out (no panel of the two applies).</summary>
    public GameObject? _Time_Up;
    /// <summary>Our own line on the success card naming the episode just unlocked; hidden otherwise.</summary>
    public Text? _Unlocked_Notice;

    public MissionResult Result { get; private set; }

    protected override void Start()
    {
        var outcome = Prefs.GetString(PrefKeys.GameOver, "");
        if (outcome == PrefKeys.MissionCompleted)
        {
            Result = MissionResult.Completed;
            _Episode_Completed?.SetActive(true);
            // The rewards controller sends it without waiting; its failure is its own concern.
            OutcomeHooks.AddPoint?.Invoke(1);
            var unlocked = Prefs.GetInt(PrefKeys.UnlockedEpisodes, 0);
            if (unlocked == Prefs.GetInt(PrefKeys.CurrentEpisode, 0) && unlocked < PrefKeys.EpisodeCount)
            {
                Prefs.SetInt(PrefKeys.UnlockedEpisodes, unlocked + 1);
                EnableNext();
                if (_Unlocked_Notice is not null)
                {
                    _Unlocked_Notice.Content = "Episode " + Decimal(unlocked + 1) + " unlocked!";
                    _Unlocked_Notice.GameObject.SetActive(true);
                }
            }
        }
        else if (outcome == PrefKeys.Crashed)
        {
            Result = MissionResult.Crashed;
            _Episode_Failed?.SetActive(true);
        }
        else
        {
            Result = MissionResult.TimeUp;
            _Time_Up?.SetActive(true);
        }

        // A replayed lower episode may always go on, whatever its result.
        if (Prefs.GetInt(PrefKeys.CurrentEpisode, 0) < Prefs.GetInt(PrefKeys.UnlockedEpisodes, 0)) EnableNext();

        if (_Total_Earning is not null) _Total_Earning.Content = Decimal(Prefs.GetInt(PrefKeys.TotalEarning, 0));
        if (Earning is not null) Earning.Content = Decimal(Prefs.GetInt(PrefKeys.Earning, 0));
        // The stored fare shows whatever the result, but only a delivered passenger reads as paid.
        if (EarningCaption is not null) EarningCaption.Content = Result == MissionResult.Completed ? FareCaption : MissedFareCaption;
        if (Earning is not null && Result != MissionResult.Completed) Earning.Color = Earning.Color.WithAlpha((byte)140);

        admanager.instance?.ShowGenericVideoAd();
    }

    public void Menu()
    {
        Loading?.SetActive(true);
        Invoke(Load_Menu, LoadDelay);
    }

    public void Restart()
    {
        Loading?.SetActive(true);
        Invoke(Load_Episode1, LoadDelay);
    }

    public void _Next_Episode()
    {
        Prefs.SetInt(PrefKeys.CurrentEpisode, Prefs.GetInt(PrefKeys.CurrentEpisode, 0) + 1);
        Loading?.SetActive(true);
        Invoke(Load_Episode1, LoadDelay);
    }

    public void Load_Menu() => Runtime.Scenes.LoadScene(SceneNames.Menu);

    public void Load_Episode1() => Runtime.Scenes.LoadScene(SceneNames.Episode1);

    void EnableNext()
    {
        if (Next is not null) Next.Interactable = Next.FirstSelected = true;
    }

    static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);
}
