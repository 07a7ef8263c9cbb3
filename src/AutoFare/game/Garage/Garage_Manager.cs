using System.Globalization;
using AutoFare.Ads;
using AutoFare.Engine.Core;
using AutoFare.Engine.Scenes;
using AutoFare.Engine.UI;
using AutoFare.Game.Flow;
using Anim = AutoFare.Engine.Animation.Animation;

namespace AutoFare.Game.Garage;

/// <summary>
/// The garage: one vehicle on show at a time, stepping through them, buying with coins, coins for a
/// rewarded ad, and confirming the vehicle to drive. Nothing is cached: every refresh reads the keys.
/// </summary>
public sealed class Garage_Manager : Component, IRewardedCoinGrant
{
    public const int Price = 1000;
    public const int RewardCoins = 500;
    public const float BackDelay = 2f;
    public const float NextDelay = 3f;
    public const string BlinkoClip = "Blinko";

    /// <summary>Index of the shown vehicle; entry 0 is the only one active in the scene.</summary>
    public int index;
    public GameObject? _Container;
    /// <summary>The balance; its object carries an animation with the clip "Blinko".</summary>
    public Text? _TotalEarning;
    public Text? _Curent_Auto_Price;
    public GameObject? _Buy;
    public GameObject? _Next;
    public GameObject? _Loading;
    public GameObject? cylinder;
    /// <summary>Says why a purchase was refused; hidden otherwise.</summary>
    public Text? _Notice;

    /// <summary>Raised after the shown vehicle or its state changed (the stats card follows it).</summary>
    public event Action? Refreshed;

    public int Count => _Container?.Transform.ChildCount ?? 0;

    /// <summary>Name of entry k, taken as it is: the keys are built from it.</summary>
    public string EntryName(int k) => _Container!.Transform.GetChild(k).GameObject.Name;

    public static bool IsOwned(string entryName, int k) => Prefs.GetInt(PrefKeys.VehicleOwned(entryName, k), 0) == 1;

    public static int PriceOf(string entryName) => Prefs.GetInt(PrefKeys.VehicleCost(entryName), 0);

    /// <summary>The price a vehicle's record names; an entry no record has costs the standard <see cref="Price"/>.</summary>
    static int RecordPrice(string entryName) => VehicleInfo.Of(entryName)?.Price ?? Price;

    protected override void Awake()
    {
        Prefs.SetInt(PrefKeys.FirstVehicleOwned, 1);
        Prefs.SetInt(PrefKeys.Auto, index);
        ShowBalance();
        var firstOpening = Prefs.GetInt(PrefKeys.StartedFirstTime, 0) == 0;
        if (firstOpening) Prefs.SetInt(PrefKeys.StartedFirstTime, 1);
        for (var k = 1; k < Count; k++)
        {
            var name = EntryName(k);
            var key = PrefKeys.VehicleCost(name);
            // A vehicle newer than the save has no price yet: it gets its record's, not a free ride.
            if (!firstOpening && Prefs.HasKey(key)) continue;
            var price = Prefs.GetInt(key, 0) + RecordPrice(name);
            Prefs.SetInt(key, price);
            Runtime.Log.Dev("garage", $"{key} = {price.ToString(CultureInfo.InvariantCulture)}");
        }
        Bought_Or_Not_Check();
    }

    public void Bought_Or_Not_Check()
    {
        // Stryker disable once Statement : a garage with no vehicles is a broken scene
        if (Count == 0) return;
        var name = EntryName(index);
        if (_Curent_Auto_Price is not null) _Curent_Auto_Price.Content = Decimal(PriceOf(name));
        var owned = IsOwned(name, index);
        SetConfirmable(owned);
        _Buy?.SetActive(!owned);
        ShowNotice(null);
        Refreshed?.Invoke();
    }

    /// <summary>Next vehicle; nothing at the last one (no wrap-around).</summary>
    public void N()
    {
        if (index >= Count - 1) return;
        Show(index, false);
        index++;
        Show(index, true);
        Bought_Or_Not_Check();
    }

    /// <summary>Previous vehicle; nothing at the first one.</summary>
    public void P()
    {
        if (index <= 0) return;
        Show(index, false);
        index--;
        Show(index, true);
        Bought_Or_Not_Check();
    }

    /// <summary>Buys the shown vehicle when the balance covers its price; otherwise silently nothing.</summary>
    public void _Buy_Auto()
    {
        // Stryker disable once Statement : a garage with no vehicles is a broken scene
        if (Count == 0) return;
        var name = EntryName(index);
        var price = PriceOf(name);
        var balance = Prefs.GetInt(PrefKeys.TotalEarning, 0);
        if (balance < price)
        {
            // Refused, as before, but no longer in silence: the player learns how far off the price is.
            ShowNotice(NotEnoughCoins(price - balance));
            return;
        }
        ShowNotice(null);
        Prefs.SetInt(PrefKeys.TotalEarning, balance - price);
        ShowBalance();
        _TotalEarning?.GetComponent<Anim>()?.CrossFade(BlinkoClip);
        Prefs.SetInt(PrefKeys.VehicleOwned(name, index), 1);
        _Buy?.SetActive(false);
        SetConfirmable(true);
        Refreshed?.Invoke();
    }

    public static string NotEnoughCoins(int missing) =>
        "Not enough coins: " + missing.ToString(System.Globalization.CultureInfo.InvariantCulture) + " more needed";

    void ShowNotice(string? text)
    {
        if (_Notice is null) return;
        _Notice.Content = text ?? "";
        _Notice.GameObject.SetActive(text is not null);
    }

    /// <summary>Asks for a rewarded ad; the facade calls <see cref="givecoin"/> when the reward is earned.</summary>
    public void WatchThis() => admanager.instance?.ShowRewardedVideAdGeneric(0);

    public void givecoin()
    {
        Prefs.SetInt(PrefKeys.TotalEarning, Prefs.GetInt(PrefKeys.TotalEarning, 0) + RewardCoins);
        ShowBalance();
    }

    public void Back()
    {
        _Loading?.SetActive(true);
        cylinder?.SetActive(false);
        Invoke(Load_Back_Menu, BackDelay);
    }

    /// <summary>Confirms the shown vehicle; its button is interactable only for an owned one.</summary>
    public void Next()
    {
        _Loading?.SetActive(true);
        cylinder?.SetActive(false);
        Prefs.SetInt(PrefKeys.Auto, index);
        Invoke(Load_Next, NextDelay);
    }

    public void Load_Back_Menu() => Runtime.Scenes.LoadScene(SceneNames.Menu);

    public void Load_Next() => Runtime.Scenes.LoadScene(SceneNames.EpisodeSelection);

    void ShowBalance()
    {
        if (_TotalEarning is not null) _TotalEarning.Content = Decimal(Prefs.GetInt(PrefKeys.TotalEarning, 0));
    }

    void SetConfirmable(bool on)
    {
        if (_Next?.GetComponent<Button>() is { } b) b.Interactable = on;
    }

    void Show(int k, bool active) => _Container!.Transform.GetChild(k).GameObject.SetActive(active);

    static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);
}
