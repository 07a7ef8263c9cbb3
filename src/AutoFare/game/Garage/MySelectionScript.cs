using System.Globalization;
using AutoFare.Engine.Core;
using AutoFare.Engine.Scenes;
using AutoFare.Engine.UI;
using AutoFare.Game.Flow;

namespace AutoFare.Game.Garage;

/// <summary>
/// The quick vehicle pick: steps through the vehicles without buying and confirms an owned one, writing
/// "Auto" and reopening the episode selection in the background, with no overlay.
/// </summary>
public sealed class MySelectionScript : Component
{
    public Text? AutoPrice;
    public int index;
    public GameObject? Container;
    public Button? _Next;

    public int Count => Container?.Transform.ChildCount ?? 0;

    public string EntryName(int k) => Container!.Transform.GetChild(k).GameObject.Name;

    public void NextButton()
    {
        if (index >= Count - 1) return;
        Show(index, false);
        index++;
        Show(index, true);
    }

    public void PreviousButton()
    {
        if (index <= 0) return;
        Show(index, false);
        index--;
        Show(index, true);
    }

    /// <summary>Shows the price and lets only an owned vehicle be confirmed.</summary>
    public void Buy_Or_NotBough()
    {
        if (Count == 0) return;
        var name = EntryName(index);
        if (AutoPrice is not null) AutoPrice.Content = Garage_Manager.PriceOf(name).ToString(CultureInfo.InvariantCulture);
        // Turned off as well as on: a pick stepped from an owned vehicle to one not bought must not be confirmable.
        if (_Next is not null) _Next.Interactable = Garage_Manager.IsOwned(name, index);
    }

    public void Next()
    {
        Prefs.SetInt(PrefKeys.Auto, index);
        Runtime.Scenes.LoadSceneAsync(SceneNames.EpisodeSelection);
    }

    void Show(int k, bool active) => Container!.Transform.GetChild(k).GameObject.SetActive(active);
}
