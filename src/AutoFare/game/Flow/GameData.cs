using AutoFare.Engine.Core;

namespace AutoFare.Game.Flow;

public enum eCurrencyType
{
    coins = 0,
    gold = 1,
}

/// <summary>The share-reward coin count. Every currency type reads and writes the same key.</summary>
public static class GameData
{
    public static int GetCurrency(eCurrencyType currencyType) => Prefs.GetInt(PrefKeys.ShareRewardCoins, 0);

    public static void SetCurrency(eCurrencyType currencyType, int val) => Prefs.SetInt(PrefKeys.ShareRewardCoins, val);
}
