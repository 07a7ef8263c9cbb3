using System.Globalization;
using AutoFare.Engine.Core;
using AutoFare.Engine.Scenes;
using AutoFare.Engine.UI;
using AutoFare.Game.Flow;

namespace AutoFare.Game.Level.Hud;

/// <summary>Shows the coin balance "TotalEarning"; the text is rebuilt only when the balance changes.</summary>
public sealed class CoinBalance : Component
{
    public Text? Label;
    int shown = int.MinValue;

    protected override void Update()
    {
        var coins = Prefs.GetInt(PrefKeys.TotalEarning, 0);
        if (coins == shown || Label is null) return;
        shown = coins;
        Label.SetNumber(coins);
    }
}
