using AutoFare.Game.Flow;
using AutoFare.Publisher;

namespace AutoFare.Tests;

public class GameDataTests
{
    [Fact]
    public void Every_currency_type_reads_and_writes_the_share_reward_count_and_never_the_balance()
    {
        using var game = new GameHarness();
        Assert.Equal(0, GameData.GetCurrency(eCurrencyType.coins));
        GameData.SetCurrency(eCurrencyType.gold, GameData.GetCurrency(eCurrencyType.gold) + 25);
        GameData.SetCurrency(eCurrencyType.coins, GameData.GetCurrency(eCurrencyType.coins) + 200);
        Assert.Equal(225, game.Rt.Prefs.GetInt("GAMEKEY4COINS"));
        Assert.Equal(225, GameData.GetCurrency(eCurrencyType.gold));
        Assert.False(game.Rt.Prefs.HasKey(PrefKeys.TotalEarning));
    }
}
