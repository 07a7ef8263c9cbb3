using System.Globalization;

namespace AutoFare.Rewards;

/// <summary>An amount of sats as the player reads it: "1 sat", "0 sats", "25 sats".</summary>
public static class Sats
{
    public static string Text(long amount) =>
        amount.ToString(CultureInfo.InvariantCulture) + (amount == 1 || amount == -1 ? " sat" : " sats");
}
