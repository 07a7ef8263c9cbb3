using AutoFare.Engine.Core;
using AutoFare.Engine.Input;
using AutoFare.Engine.Scenes;
using AutoFare.Engine.UI;
using AutoFare.Game.Flow;
using AutoFare.Game.Settings;
using AutoFare.Game.Sound;
using AutoFare.Scenes;
using AutoFare.Ui;

namespace AutoFare.Garage.Tests;

public class SettingsTests
{
    const string Scene = "MenuWithSettings";
    const string Card = "Menu/SettingsPanel/Settings/Card/";

    /// <summary>The real menu with the settings panel attached to its canvas, as the menu will have it.</summary>
    static Harness Menu(Action<GameRuntime>? before = null)
    {
        var game = new Harness(before).WithPanel(Scene, MenuScene.Build, "Menu", _ => { /* the menu attaches the panel itself */ }).Open(Scene);
        game.FirstStartDialogs();
        game.Tap("Menu/SettingsPanel/SettingsButton");
        return game;
    }

    static void Press(Harness game, Key key)
    {
        game.Rt.Input.SetKey(key, true);
        game.Host.Frame();
        game.Rt.Input.SetKey(key, false);
        game.Host.Frame();
    }

    [Fact]
    public void Unset_or_unknown_stored_keys_read_as_the_defaults()
    {
        using var game = new Harness(rt => rt.Prefs.SetString("key.brake", "NoSuchKey"));
        Assert.Equal(Key.W, KeyBindings.Get(DriveAction.Throttle));
        Assert.Equal(Key.S, KeyBindings.Get(DriveAction.Brake));
        Assert.Equal(KeyBindings.Actions.Count, KeyBindings.Actions.Select(KeyBindings.Get).Distinct().Count());
    }

    [Theory]
    [InlineData(DriveAction.Throttle, Key.Up, true)]
    [InlineData(DriveAction.Throttle, Key.S, true)]
    [InlineData(DriveAction.Horn, Key.Escape, false)]
    [InlineData(DriveAction.Horn, Key.F11, false)]
    [InlineData(DriveAction.Horn, Key.None, false)]
    public void A_rebind_never_leaves_two_actions_on_one_key(DriveAction action, Key key, bool accepted)
    {
        using var game = new Harness();
        var before = KeyBindings.Get(action);
        Assert.Equal(accepted, KeyBindings.Set(action, key));
        Assert.Equal(accepted ? key : before, KeyBindings.Get(action));
        Assert.Equal(KeyBindings.Actions.Count, KeyBindings.Actions.Select(KeyBindings.Get).Distinct().Count());
        if (accepted) Assert.Equal(key.ToString(), game.Rt.Prefs.GetString(KeyBindings.PrefKey(action)));
    }

    [Fact]
    public void Clicking_a_key_button_then_pressing_a_key_rebinds_it_and_Escape_cancels_the_wait()
    {
        using var game = Menu();
        var panel = game.Find<SettingsPanel>();
        Assert.True(panel.IsOpen);

        game.Tap(Card + "KeyThrottle");
        Assert.Equal(DriveAction.Throttle, panel.Waiting);
        Press(game, Key.Up);
        Assert.Null(panel.Waiting);
        Assert.Equal(Key.Up, KeyBindings.Get(DriveAction.Throttle));
        Assert.Equal("Up", game.Rt.Prefs.GetString("key.throttle"));
        Assert.Equal("Up", game.Get<Ui.GameButton>(Card + "KeyThrottle").Label);

        game.Tap(Card + "KeyBrake");
        Press(game, Key.Escape);
        Assert.Null(panel.Waiting);
        Assert.True(panel.IsOpen);
        Assert.Equal(Key.S, KeyBindings.Get(DriveAction.Brake));

        game.Tap(Card + "ResetKeys");
        Assert.Equal(Key.W, KeyBindings.Get(DriveAction.Throttle));
        Press(game, Key.Escape);
        Assert.False(panel.IsOpen);
    }

    [Fact]
    public void The_sound_switch_mutes_through_the_menus_own_toggle()
    {
        using var game = Menu();
        Assert.Equal(1f, game.Rt.Audio.MasterVolume);
        game.Tap(Card + "Sound");
        Assert.Equal(1, game.Int(PrefKeys.Volume));
        Assert.Equal(0f, game.Rt.Audio.MasterVolume);
        // The menu's own toggle shows the off control now.
        var toggle = game.Find<SoundController>().Transform;
        Assert.False(toggle.GetChild(0).GameObject.ActiveSelf);
        Assert.True(toggle.GetChild(1).GameObject.ActiveSelf);
        Assert.Equal("Off", game.Get<Ui.GameButton>(Card + "Sound").Label);

        game.Tap(Card + "Sound");
        Assert.Equal(0, game.Int(PrefKeys.Volume));
        Assert.Equal(1f, game.Rt.Audio.MasterVolume);
    }

    [Fact]
    public void The_panel_blocks_the_menu_beneath_it()
    {
        using var game = Menu();
        var loads = game.Rt.Scenes.LoadsCompleted;
        game.Tap("Menu/Play");
        game.Host.RunFor(4f);
        Assert.Equal(loads, game.Rt.Scenes.LoadsCompleted);
    }

    [Fact]
    public void The_map_and_touch_control_buttons_cycle_their_choices_and_the_level_follows_them()
    {
        using var game = Menu();
        Assert.Equal("Turns", game.Get<Ui.GameButton>(Card + "MapTurns").Label);
        Assert.Equal("Automatic", game.Get<Ui.GameButton>(Card + "TouchControls").Label);
        game.Tap(Card + "MapTurns");
        Assert.True(MinimapSettings.NorthUp);
        Assert.Equal("North up", game.Get<Ui.GameButton>(Card + "MapTurns").Label);
        var seen = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            game.Tap(Card + "TouchControls");
            seen.Add(game.Get<Ui.GameButton>(Card + "TouchControls").Label);
        }
        Assert.Equal(new[] { "Always", "Never", "Automatic" }, seen);
        game.Tap(Card + "TouchControls");
        game.Tap(Card + "TouchControls");
        game.Open(SceneNames.Episode1);
        game.Host.Frames(2);
        Assert.False(game.Find<Game.Level.Rotation>().Shown);
        Assert.False(game.Find<Game.Level.Hud.Minimap>().TurnsWithVehicle);
    }

    [Fact]
    public void Sliders_and_fullscreen_write_their_keys_and_the_window_hook_hears_fullscreen()
    {
        var applied = new List<bool>();
        using var game = Menu(rt => DisplaySettings.ApplyFullscreen = applied.Add);
        // Opening shows the stored values without writing them.
        Assert.False(game.Rt.Prefs.HasKey(SoundPrefs.MusicKey));
        Assert.False(game.Rt.Prefs.HasKey(DisplaySettings.CameraDistanceKey));

        game.Get<Slider>(Card + "CameraDistance").Value = 1.4f;
        game.Get<Slider>(Card + "Music").Value = 0.2f;
        Assert.Equal(1.4f, DisplaySettings.CameraDistance, 3);
        Assert.Equal(0.2f, SoundPrefs.Music, 3);

        game.Tap(Card + "Fullscreen");
        Assert.True(DisplaySettings.Fullscreen);
        game.Tap(Card + "Fullscreen");
        Assert.Equal(new[] { true, false }, applied);
    }

    [Fact]
    public void The_ads_choice_reopens_the_ads_question_and_stores_the_new_answer()
    {
        using var game = Menu();
        Assert.Equal(2, game.Int(Ads.AdmobAds.UserConsentKey));
        game.Tap(Card + "AdsChoice");
        game.Tap("Consent/ConsentDialog/Panel/Accept");
        Assert.Equal(1, game.Int(Ads.AdmobAds.UserConsentKey));
        Assert.False(GameObject.Find("Consent/ConsentDialog") is { ActiveInHierarchy: true });
        Assert.True(game.Find<SettingsPanel>().IsOpen);
    }

    [Theory]
    [InlineData(float.NaN, DisplaySettings.DefaultDistance)]
    [InlineData(9f, DisplaySettings.MaxDistance)]
    [InlineData(0f, DisplaySettings.MinDistance)]
    public void A_stored_camera_distance_out_of_range_reads_inside_it(float stored, float read)
    {
        using var game = new Harness(rt => rt.Prefs.SetFloat(DisplaySettings.CameraDistanceKey, stored));
        Assert.Equal(read, DisplaySettings.CameraDistance);
    }
}

public class SettingsReachTheLevelTests
{
    [Fact]
    public void Rebound_pedal_keys_reach_the_levels_pedals_and_a_reset_gives_the_defaults_back()
    {
        using var game = new Harness();
        KeyBindings.Set(DriveAction.Throttle, Key.I);
        KeyBindings.Set(DriveAction.Brake, Key.Up);
        var pedals = Platform.Vehicles.PedalKeyBindings.Load(game.Rt.Prefs);
        // W is freed; the arrow stays on throttle only while no action took it.
        Assert.Equal(new[] { Key.I }, pedals.For(Platform.Vehicles.Pedal.Throttle));
        Assert.Equal(new[] { Key.Up, Key.Down }, pedals.For(Platform.Vehicles.Pedal.Brake));
        Assert.Equal(new[] { Key.Space }, pedals.For(Platform.Vehicles.Pedal.Handbrake));

        KeyBindings.ResetAll();
        pedals = Platform.Vehicles.PedalKeyBindings.Load(game.Rt.Prefs);
        Assert.Equal(new[] { Key.W, Key.Up }, pedals.For(Platform.Vehicles.Pedal.Throttle));
        Assert.Equal(Key.W, KeyBindings.Get(DriveAction.Throttle));
    }

    [Fact]
    public void The_camera_distance_setting_scales_the_levels_chase_camera_live()
    {
        using var game = new Harness(rt => rt.Prefs.SetFloat(DisplaySettings.CameraDistanceKey, 1.5f));
        game.Open(SceneNames.Episode1);
        KeptServices.Ensure();
        game.Host.Frames(2);
        var cam = game.Find<Platform.Vehicles.ChaseCamera>();
        var seen = cam.Distance;
        DisplaySettings.CameraDistance = 1f;
        game.Host.Frame();
        Assert.Equal(seen / 1.5f, cam.Distance, 3);
    }
}

/// <summary>The fullscreen setting and the real window under Xvfb.</summary>
public class FullscreenWindowTests
{
    [Fact]
    public void The_window_takes_the_stored_fullscreen_choice_and_F11_and_the_settings_screen_stay_in_step()
    {
        using var display = AutoFare.Engine.Desktop.Hosting.VirtualDisplay.Open(1280, 720);
        var dataDir = Path.Combine(Path.GetTempPath(), "autofare-fullscreen-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new AutoFare.Engine.Desktop.Hosting.DesktopHost(
                new RuntimeOptions { DataDir = dataDir, ConsoleLog = false },
                new AutoFare.Engine.Desktop.Hosting.WindowOptions { Width = 640, Height = 360, VSync = false, TargetFps = 0, Audio = false });
            host.Runtime.MakeCurrent();
            DisplaySettings.WindowChanged(true);   // chosen in an earlier session
            AutoFare.Launch.WindowHost.WireDisplaySettings(host);
            host.Frames(2);
            Assert.True(host.IsFullscreen);

            host.ToggleFullscreen();                // what F11 does
            host.Frames(2);
            Assert.False(host.IsFullscreen);
            Assert.False(DisplaySettings.Fullscreen);

            DisplaySettings.Fullscreen = true;      // the settings screen's switch
            host.Frames(2);
            Assert.True(host.IsFullscreen);
            Assert.Equal(1, host.Runtime.Prefs.GetInt(DisplaySettings.FullscreenKey));
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

}
