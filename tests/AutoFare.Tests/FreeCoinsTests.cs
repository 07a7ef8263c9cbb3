using AutoFare.Art;
using AutoFare.Engine.Core;
using AutoFare.Engine.UI;
using AutoFare.Game.Flow;
using AutoFare.Platform.Sharing;
using AutoFare.Publisher;
using AutoFare.Ui;

namespace AutoFare.Tests;

/// <summary>The "Free coins" panel from the menu and the garage: the share and subscribe rewards, their toasts and what is taken.</summary>
public class FreeCoinsTests
{
    static string Toast() => VexaUI.instance!.objToastMsg!.ActiveSelf ? VexaUI.instance.textToastMsg!.Content : "";

    static void LeaveAndReturn(GameHarness game, float awaySeconds)
    {
        game.Rt.Loop.QueueFocus(false);
        game.Host.Frame();
        game.Host.RunFor(awaySeconds);
        game.Rt.Loop.QueueFocus(true);
        game.Host.Frame();
        game.Host.Frame();
    }

    [Theory]
    [InlineData(SceneNames.Menu, "Menu/FreeCoins")]
    [InlineData(SceneNames.Garage, "Garage/FreeCoins")]
    public void The_panel_opens_from_the_menu_and_the_garage_and_lists_the_three_offers(string scene, string button)
    {
        using var game = new GameHarness(ServicesStartupKept).Open(scene);
        game.Tap(button);
        Assert.True(game.Object("FreeCoins/Panel").ActiveInHierarchy);
        Assert.Equal(["Share AutoFare", "Share with a group", "Subscribe to our channel"], Texts(game, "Title"));
        Assert.Equal(["+25 coins", "+200 coins", "+1,000 coins"], Texts(game, "Reward"));
        Assert.Equal(["SHARE", "SHARE", "SUBSCRIBE"], Offers(game).Select(o => game.Get<GameButton>("FreeCoins/Panel/Card/" + o + "/Take").Label));
        Assert.Equal(FreeCoinsPanel.Hint, game.Get<Text>("FreeCoins/Panel/Card/Hint").Content);
        Assert.Equal("Reward coins: 0", game.Get<Text>("FreeCoins/Panel/Card/Coins").Content);
        game.Tap("FreeCoins/Panel/Card/Close");
        Assert.Null(Engine.Scenes.GameObject.Find("FreeCoins/Panel"));
    }

    [Fact]
    public void Shares_and_the_subscription_pay_once_show_their_toasts_and_read_as_taken()
    {
        using var game = new GameHarness(ServicesStartupKept).Open(SceneNames.Menu);
        game.Host.RunFor(5f);
        game.Tap("Menu/FreeCoins");

        game.Tap("FreeCoins/Panel/Card/ShareG/Take");
        Assert.NotNull(DesktopShareDialog.Current);
        LeaveAndReturn(game, 5f);
        Assert.Equal("Successfully Rewarded 25 Coins", Toast());
        Assert.Equal("Reward coins: 25", game.Get<Text>("FreeCoins/Panel/Card/Coins").Content);
        Assert.Equal(FreeCoinsPanel.Taken, game.Get<Text>("FreeCoins/Panel/Card/ShareG/Status").Content);
        Assert.Equal("SHARE AGAIN", game.Get<GameButton>("FreeCoins/Panel/Card/ShareG/Take").Label);
        DesktopShareDialog.Current!.Close();
        game.Host.RunFor(3f);

        // Taken already: sharing again only opens the sheet.
        game.Tap("FreeCoins/Panel/Card/ShareG/Take");
        Assert.Equal("Already Rewarded for sharing", Toast());
        LeaveAndReturn(game, 5f);
        Assert.Equal(25, GameData.GetCurrency(eCurrencyType.gold));
        DesktopShareDialog.Current?.Close();

        game.Tap("FreeCoins/Panel/Card/ShareN/Take");
        LeaveAndReturn(game, 5f);
        Assert.Equal("Successfully Rewarded 200 Coins", Toast());
        DesktopShareDialog.Current?.Close();

        // Back from the channel at once: refused once.
        game.Tap("FreeCoins/Panel/Card/Subscribe/Take");
        Assert.Contains(VexaShare.youTubeSubUrl, game.Platform.OpenedUrls);
        LeaveAndReturn(game, 0.5f);
        Assert.Equal("Must subscribe to channel, Try Again", Toast());
        Assert.Equal("", game.Get<Text>("FreeCoins/Panel/Card/Subscribe/Status").Content);
        game.Tap("FreeCoins/Panel/Card/Subscribe/Take");
        LeaveAndReturn(game, 5f);
        Assert.Equal("You just rewarded 1,000 coins for subscribing our channel", Toast());
        Assert.Equal("Reward coins: 1,225", game.Get<Text>("FreeCoins/Panel/Card/Coins").Content);
        Assert.Equal(FreeCoinsPanel.Taken, game.Get<Text>("FreeCoins/Panel/Card/Subscribe/Status").Content);
        Assert.Equal("OPEN", game.Get<GameButton>("FreeCoins/Panel/Card/Subscribe/Take").Label);

        // Taken: the button opens the channel and pays nothing more.
        var opened = game.Platform.OpenedUrls.Count;
        game.Tap("FreeCoins/Panel/Card/Subscribe/Take");
        LeaveAndReturn(game, 5f);
        Assert.Equal(opened + 1, game.Platform.OpenedUrls.Count);
        Assert.Equal(1225, GameData.GetCurrency(eCurrencyType.gold));
        Assert.Equal("", VexaShare.freeCreditType);
    }

    static void ServicesStartupKept(GameRuntime rt) => Launch.ServiceStartup.CreateKeptObjects(rt);

    static string[] Offers(GameHarness _) => ["ShareG", "ShareN", "Subscribe"];

    static string[] Texts(GameHarness game, string name) =>
        [.. Offers(game).Select(o => game.Get<Text>("FreeCoins/Panel/Card/" + o + "/" + name).Content)];
}
