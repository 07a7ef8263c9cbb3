using AutoFare.Engine.Core;

namespace AutoFare.Publisher;

public enum eCurrencyType
{
    coins = 0,
    gold = 1,
}

/// <summary>The share-reward coin count. Every currency type reads and writes the same key.</summary>
public static class GameData
{
    /// <summary>The key of the coins the publisher's rewards (shares, free coins) pay into.</summary>
    public const string CoinsKey = "GAMEKEY4COINS";

    public static int GetCurrency(eCurrencyType currencyType) => Prefs.GetInt(CoinsKey, 0);

    public static void SetCurrency(eCurrencyType currencyType, int val) => Prefs.SetInt(CoinsKey, val);
}
