using AutoFare.Engine.Input;
using AutoFare.Game.Flow;
using AutoFare.Launch;

namespace AutoFare.Tests;

/// <summary>The screens played with the keyboard alone, and what the player learns when a page opens.</summary>
public class KeyboardAndBrowserTests
{
    static void Press(GameHarness game, Key k)
    {
        game.Rt.Input.SetKey(k, true);
        game.Host.Frame();
        game.Rt.Input.SetKey(k, false);
        game.Host.Frame();
    }

    static string? Focus(GameHarness game) =>
        game.Rt.UI.Navigation.FocusVisible ? game.Rt.UI.Navigation.Selected?.GameObject.Path : null;

    [Fact]
    public void Menu_garage_and_episodes_are_played_by_keys_alone()
    {
        using var game = new GameHarness().Open(SceneNames.Menu);
        Press(game, Key.Down);
        Assert.Equal("Menu/Play", Focus(game));
        Press(game, Key.Enter);
        Assert.True(game.Host.RunUntil(() => game.Scene == SceneNames.Garage, 5f), "Enter on PLAY did not open the garage");
        game.Host.Frame();
        game.Host.Frame();

        // The garage starts on Select, already focused for a keyboard player; Escape is its Back button.
        Assert.Equal("Garage/Next", Focus(game));
        Press(game, Key.Down);
        Assert.Equal("Garage/Next", Focus(game));
        Press(game, Key.Enter);
        Assert.True(game.Host.RunUntil(() => game.Scene == SceneNames.EpisodeSelection, 5f), "Enter on Select did not open the episodes");
        game.Host.Frame();
        game.Host.Frame();
        Assert.Equal("EpisodeSelection/Board/_Episode_Container/Episode1", Focus(game));
        // Locked episodes are out of reach: right of episode 1 the focus passes episode 2 by.
        Press(game, Key.Right);
        Assert.DoesNotContain("Episode2", Focus(game));
        Assert.NotEqual("EpisodeSelection/Board/_Episode_Container/Episode1", Focus(game));
        Press(game, Key.Escape);
        Assert.True(game.Host.RunUntil(() => game.Scene == SceneNames.Garage, 5f), "Escape on the episodes did not go back");
        game.Host.Frame();
        Press(game, Key.Escape);
        Assert.True(game.Host.RunUntil(() => game.Scene == SceneNames.Menu, 5f), "Escape in the garage did not go back");
    }

    [Fact]
    public void Escape_on_the_menu_closes_the_settings_and_never_quits()
    {
        using var game = new GameHarness().Open(SceneNames.Menu);
        game.Tap("Menu/SettingsPanel/SettingsButton");
        Assert.True(game.Object("Menu/SettingsPanel/Settings").ActiveInHierarchy);
        Press(game, Key.Escape);
        Assert.Null(Engine.Scenes.GameObject.Find("Menu/SettingsPanel/Settings"));
        Press(game, Key.Escape);
        game.Host.RunFor(1f);
        Assert.False(game.Platform.QuitRequested);
        Assert.Equal(SceneNames.Menu, game.Scene);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Opening_a_page_says_so_and_without_a_browser_shows_the_address_to_copy(bool noBrowser)
    {
        const string url = "https://pub.test/privacy-policy-2/";
        using var game = new GameHarness(_ => GameConfig.Settings = new GameSettings { PrivacyPolicyUrl = url });
        game.Platform.NoBrowser = noBrowser;
        game.Open(SceneNames.Menu);
        game.Tap("Menu/MoreGames");
        game.Host.Frame();
        var notice = PlayerNotice.Instance!;
        Assert.Equal([url], game.Platform.OpenedUrls);
        if (!noBrowser)
        {
            Assert.Equal(PlayerNotice.OpeningBrowser, notice.ShownToast);
            Assert.Null(notice.ShownAddress);
            game.Host.RunFor(PlayerNotice.ToastSeconds + 0.5f);
            Assert.Null(notice.ShownToast);
            return;
        }
        Assert.Equal(url, notice.ShownAddress);
        game.Tap("PlayerNotice/Address/Card/Copy");
        Assert.Equal(url, game.Platform.Clipboard);
        Press(game, Key.Escape);
        Assert.Null(notice.ShownAddress);
        Assert.Equal(SceneNames.Menu, game.Scene);
    }
}
