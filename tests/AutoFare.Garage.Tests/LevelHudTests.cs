using System.Numerics;
using AutoFare.Engine.Core;
using AutoFare.Engine.Input;
using AutoFare.Engine.Scenes;
using AutoFare.Game.Flow;
using AutoFare.Game.Level;
using AutoFare.Game.Level.Hud;
using AutoFare.Game.Settings;
using AutoFare.Game.Sound;
using AutoFare.Platform.Vehicles;

namespace AutoFare.Garage.Tests;

/// <summary>The level's interface for a desktop player, on the real level scene.</summary>
public class LevelHudTests
{
    static Harness Level(TouchControlsMode? mode = null)
    {
        var game = new Harness(rt =>
        {
            if (mode is { } m) rt.Prefs.SetInt(TouchControlsSetting.Key, (int)m);
        }).Open(SceneNames.Episode1);
        GameSounds.Ensure();
        game.Host.Frames(2);
        game.Audio.Played.Clear();
        return game;
    }

    static bool ControlsVisible(Harness g)
    {
        var wheel = g.Find<Rotation>();
        var pedals = Component.FindObjectsOfType<PedalButton>();
        Assert.True(pedals.Count is 0 or 4);
        // Pedals are either all up or all away, with the wheel.
        Assert.Equal(wheel.Shown, pedals.Count == 4);
        return wheel.Shown;
    }

    static void Press(Harness g, Key key)
    {
        g.Rt.Input.SetKey(key, true);
        g.Host.Frames(20);
        g.Rt.Input.SetKey(key, false);
        g.Host.Frame();
    }

    /// <summary>
    /// Mode, then what is on screen: at the start, after driving with a key, after a click where the
    /// throttle pedal stands. The key steers whether or not the wheel shows.
    /// </summary>
    [Theory]
    [InlineData(null, true, false, true)]
    [InlineData(TouchControlsMode.Automatic, true, false, true)]
    [InlineData(TouchControlsMode.Always, true, true, true)]
    [InlineData(TouchControlsMode.Never, false, false, false)]
    public void Touch_controls_show_as_the_setting_says(TouchControlsMode? mode, bool atStart, bool afterKey, bool afterClick)
    {
        using var game = Level(mode);
        Assert.Equal(atStart, ControlsVisible(game));
        var throttle = game.Find<TouchControls>().Pedals.First(p => p.Pedal == Pedal.Throttle);
        var throttleAt = game.Rt.UI.ScreenCenterOf(throttle);
        game.Rt.Input.SetKey(Key.D, true);
        game.Host.Frames(20);
        Assert.True(Prefs.GetFloat(PrefKeys.Steer) > 0.1f, "the key steers");
        game.Rt.Input.SetKey(Key.D, false);
        game.Host.Frames(30);
        Assert.Equal(afterKey, ControlsVisible(game));
        game.TapAt(throttleAt);
        Assert.Equal(afterClick, ControlsVisible(game));
    }

    [Fact]
    public void A_click_elsewhere_does_not_bring_hidden_controls_back_and_a_touch_does()
    {
        using var game = Level();
        Press(game, Key.W);
        Assert.False(ControlsVisible(game));
        game.TapAt(new Vector2(640, 200));
        Assert.False(ControlsVisible(game));
        game.Rt.Input.SetTouches(new[] { new Touch(0, new Vector2(900, 500), TouchPhase.Began) });
        game.Host.Frame();
        game.Rt.Input.SetTouches(Array.Empty<Touch>());
        game.Host.Frame();
        Assert.True(ControlsVisible(game));
    }

    [Fact]
    public void The_pickup_bonus_pops_up_with_a_chime_and_goes_again()
    {
        using var game = Level();
        var countdown = game.Find<TimeScript>();
        countdown.OnPlyButtonClick();
        game.Host.Frame();
        var cues = game.Find<CountdownCues>();
        var manager = game.Find<GameManager>();
        var zone = manager._Pickup_Stops!.Transform.GetChild(manager._Station_Pickup_Flag).GameObject.GetComponentInChildren<ParkingManager>()!;
        game.Find<VehicleController>().Transform.Position = zone.Transform.Position with { Y = 0f };
        game.Host.Frames(3);
        Assert.Equal(1, cues.Bonuses);
        Assert.True(cues.BonusShowing);
        var label = game.Get<Engine.UI.Text>("Hud/TimeBonus");
        Assert.Equal("+50 s", label.Content);
        Assert.Equal(1, game.Audio.Played.Count(p => p == "bonus"));
        game.Host.RunFor(CountdownCues.BonusShownFor + 0.2f);
        Assert.False(cues.BonusShowing);
        Assert.False(label.GameObject.ActiveSelf);
        Assert.Equal(1, cues.Bonuses);
    }

    [Theory]
    [InlineData(30f, false)]
    [InlineData(10.4f, false)]
    [InlineData(9.5f, true)]
    [InlineData(0.5f, true)]
    public void The_last_ten_seconds_show_urgent(float left, bool urgent)
    {
        using var game = Level();
        var countdown = game.Find<TimeScript>();
        countdown.OnPlyButtonClick();
        countdown.time = left;
        game.Host.Frame();
        var cues = game.Find<CountdownCues>();
        Assert.Equal(urgent, cues.Urgent);
        Assert.Equal(urgent, game.Get<Engine.UI.Text>("Hud/TimePanel/TimeText").Color == CountdownCues.UrgentColor);
    }
}
