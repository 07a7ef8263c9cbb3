using AutoFare.Engine.Core;
using AutoFare.Rewards.Tests.Rig;

namespace AutoFare.Rewards.Tests;

/// <summary>Login, display name, points and the kept controller, against the real local services.</summary>
public sealed class AccountTests(LocalServices services) : IClassFixture<LocalServices>
{
    [Fact]
    public async Task A_fresh_install_logs_in_names_itself_and_a_mission_adds_one_point()
    {
        await using var game = await GameRig.StartAsync(services.Settings());
        var c = game.Controller;
        game.Frame();
        Assert.Equal("0 sats", c.RedeemSatsTxt!.Content);
        Assert.True(c.EarnSatPanel!.ActiveSelf);
        Assert.True(c.loding_canva!.ActiveSelf);

        game.WaitLoggedIn();
        Assert.True(game.RunUntil(() => c.UserNamePanel!.ActiveSelf && game.Logged("Player display name: ")));
        Assert.False(c.loding_canva!.ActiveSelf);
        Assert.True(game.RunUntil(() => game.Logged("A day has passed!") || game.Logged("A day has not passed yet. ")));

        var name = "Driver" + Guid.NewGuid().ToString("N")[..8];
        c.UserNameField!.Text = name;
        FindButton(c.UserNamePanel!, "Confirm").Click();
        Assert.True(game.RunUntil(() => game.Logged("Display name updated successfully")));
        Assert.False(c.UserNamePanel!.ActiveSelf);

        c.AddPoint(1);
        Assert.True(game.RunUntil(() => game.Logged("type getPoints Success: True Data: 1")));
        Assert.True(game.Logged("ADD") && game.Logged("work"));
        game.Frame();
        Assert.Equal(1, c.Totalsats);
        Assert.Equal("1 sat", c.RedeemSatsTxt.Content);
        Assert.Equal("1 sat", game.Header.MenuSatValueTxt!.Content);
        Assert.Equal(1, services.Scalar<long>("SELECT points FROM players WHERE custom_id = $c", ("$c", game.Runtime.App.DeviceUniqueIdentifier)));

        // A second install cannot take the name; the panel stays open with the notice. The name is
        // typed and sent with Enter, and the field has the keys again after the refusal.
        await using var other = await GameRig.StartAsync(services.Settings());
        other.WaitLoggedIn();
        Assert.True(other.RunUntil(() => other.Controller.UserNamePanel!.ActiveSelf));
        var field = other.Controller.UserNameField!;
        Assert.True(other.RunUntil(() => field.IsFocused), "the name field did not take the keys when its dialog opened");
        other.Runtime.Input.TypeText(name);
        other.Frame();
        other.Runtime.Input.SetKey(Engine.Input.Key.Enter, true);
        other.Frame();
        other.Runtime.Input.SetKey(Engine.Input.Key.Enter, false);
        Assert.Equal(name, field.Text);
        Assert.True(other.RunUntil(() => other.Logged("Failed to set display name: ")));
        other.Frame();
        Assert.True(field.IsFocused, "the name field lost the focus after the refused save");
        Assert.Equal("*Name is already exist.", other.Controller.UserNoticeText!.Content);
        Assert.True(other.Controller.UserNamePanel!.ActiveSelf);
        Assert.Contains(other.Runtime.Log.Lines, l => l.Level == Engine.Diagnostics.LogLevel.Error && l.Message.StartsWith("Failed to set display name: ", StringComparison.Ordinal) && l.Message.Contains("NameNotAvailable", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Loading_the_menu_again_keeps_one_controller_with_its_balance_and_the_earn_panel_stays_shut()
    {
        await using var game = await GameRig.StartAsync(services.Settings());
        var first = game.Controller;
        game.WaitLoggedIn();
        first.AddPoint(2);
        Assert.True(game.RunUntil(() => first.Totalsats == 2 && game.Logged("type getPoints")));
        first.EarnSatPanel!.SetActive(false);
        var logins = game.CountLogged("Successfully logged in to PlayFab.");

        game.Runtime.Scenes.LoadNow(GameRig.Scene);
        game.RunWall(0.5);

        Assert.Same(first, PlayfabGameController.Instance);
        Assert.Single(Engine.Scenes.Component.FindObjectsOfType<PlayfabGameController>(true));
        Assert.Single(Engine.Scenes.Component.FindObjectsOfType<ZBDLoginController>(true));
        Assert.Equal(2, first.Totalsats);
        Assert.False(first.EarnSatPanel.ActiveSelf);
        Assert.Equal(logins, game.CountLogged("Successfully logged in to PlayFab."));
        // The new menu's header reads the kept controller.
        Assert.Equal("2 sats", game.Header.MenuSatValueTxt!.Content);
    }

    [Theory]
    [InlineData(false, 1, false)]
    [InlineData(true, 0, false)]
    [InlineData(true, 1, true)]
    public async Task The_tournament_panel_opens_after_login_only_with_the_leaderboard_on(bool leaderboard, int show, bool opens)
    {
        var s = services.Settings();
        s.WannaUseLeaderboard = leaderboard;
        s.ShowTournamentPanel = show;
        await using var game = await GameRig.StartAsync(s);
        game.WaitLoggedIn();
        bool Ranked() => game.Logged("Player data not found in the leaderboard") || game.Logged("Position: ");
        // The rank comes in its own reply after the login: wait for it rather than for a fixed time.
        if (leaderboard) Assert.True(game.RunUntil(Ranked, 60), "the leaderboard was never read after the login");
        else game.RunWall(0.3);
        Assert.Equal(opens, game.Controller.TournamentPanel!.ActiveSelf);
        Assert.Equal(leaderboard, Ranked());
    }

    [Fact]
    public async Task A_configured_client_title_id_wins_over_the_controller_setting()
    {
        var s = services.Settings();
        await using var game = await GameRig.StartAsync(s);
        // The wiring set the client's title; a wrong controller value must not be used.
        game.Controller.titleId = "WRONG";
        game.WaitLoggedIn();
        Assert.Equal("AF7E1", Platform.Backend.BackendClient.Settings.TitleId);
    }

    [Fact]
    public async Task A_screen_login_component_logs_in_with_the_same_identifier_and_changes_nothing()
    {
        await using var game = await GameRig.StartAsync(services.Settings());
        game.WaitLoggedIn();
        var players = services.Scalar<long>("SELECT COUNT(*) FROM players");
        new Engine.Scenes.GameObject("Login").AddComponent<PlayfabManager>();
        Assert.True(game.RunUntil(() => game.Logged("Successfull login")));
        Assert.Equal(players, services.Scalar<long>("SELECT COUNT(*) FROM players"));
        Assert.Equal(0, game.Controller.Totalsats);
    }

    internal static Engine.UI.Button FindButton(Engine.Scenes.GameObject root, string name)
    {
        var list = new List<Engine.UI.Button>();
        root.GetComponentsInChildren(list, true);
        return list.Single(b => b.Name == name);
    }
}
