using AutoFare.Engine.Audio;
using AutoFare.Engine.Core;
using AutoFare.Engine.Input;
using AutoFare.Engine.Scenes;
using AutoFare.Game.Flow;
using AutoFare.Game.Settings;
using AutoFare.Game.Sound;

namespace AutoFare.Garage.Tests;

public class SoundTests
{
    static Harness WithSounds(string scene = SceneNames.Garage)
    {
        var game = new Harness().Open(scene);
        // The menu is not ours: there the start-up (or the lead's wiring) makes the sound object.
        GameSounds.Ensure();
        game.Host.Frame();
        game.Audio.Played.Clear();
        return game;
    }

    static int Count(Harness g, string clip) => g.Audio.Played.Count(p => p == clip);

    [Fact]
    public void One_sound_object_is_kept_across_scenes_and_the_music_keeps_looping()
    {
        using var game = WithSounds();
        var first = GameSounds.Instance!;
        game.Open(SceneNames.GameOver).Open(SceneNames.Menu).Open(SceneNames.Garage);
        Assert.Same(first, GameSounds.Instance);
        Assert.Single(Component.FindObjectsOfType<GameSounds>());
        Assert.True(first.MusicVoice!.IsPlaying);
    }

    [Theory]
    [InlineData(1, 0f)]
    [InlineData(0, 1f)]
    public void A_stored_sound_off_mutes_from_the_start_before_any_toggle_is_made(int vol, float master)
    {
        using var game = new Harness(rt => rt.Prefs.SetInt(PrefKeys.Volume, vol));
        game.Rt.Scenes.Register("Blank", _ => { });
        game.Open("Blank");
        AutoFare.Scenes.KeptServices.Ensure();
        Assert.Equal(master, game.Rt.Audio.MasterVolume);
    }

    [Fact]
    public void A_button_click_plays_the_click()
    {
        using var game = WithSounds();
        game.Tap("Garage/N");
        Assert.Equal(1, Count(game, "click"));
    }

    [Fact]
    public void A_click_in_another_running_game_is_not_heard_here()
    {
        using var other = WithSounds();
        var button = other.Get<Engine.UI.Button>("Garage/N");
        using var game = WithSounds();
        button.Click();
        Assert.Empty(game.Audio.Played);
        Assert.Equal(1, Count(other, "click"));
    }

    [Fact]
    public void A_rising_balance_chimes_and_a_purchase_does_not()
    {
        using var game = WithSounds();
        game.Rt.Prefs.SetInt(PrefKeys.TotalEarning, 500);
        game.Host.Frame();
        Assert.Equal(1, Count(game, "coin"));
        game.Rt.Prefs.SetInt(PrefKeys.TotalEarning, 0);
        game.Host.Frames(2);
        Assert.Equal(1, Count(game, "coin"));
    }

    [Theory]
    // Nosing into a shop front at walking pace is a touch; at speed it is a hit. A traffic car met head-on is a hit.
    [InlineData("wall", 1.5f, false)]
    [InlineData("wall", 12f, true)]
    [InlineData("traffic", 10f, true)]
    public void A_hard_hit_crashes_and_shakes_the_camera_and_a_soft_touch_does_neither(string what, float speed, bool hard)
    {
        using var game = WithSounds(SceneNames.Episode1);
        var vehicle = game.Find<AutoFare.Platform.Vehicles.VehicleController>();
        var camera = game.Find<AutoFare.Platform.Vehicles.ChaseCamera>();
        var city = AutoFare.Art.City.CityLayout.Episode1;
        System.Numerics.Vector3 at, heading;
        if (what == "wall")
        {
            // The shop front on the middle avenue's west side at z = -30, met square on from 2 m.
            var b = city.Buildings.Select(b => b.Footprint).Single(f => f.Contains(new System.Numerics.Vector2(-10f, -30f)));
            at = new(b.Center.X + b.Size.X / 2f + 2f + vehicle.Handling.BodySize.Z / 2f, 0f, b.Center.Z);
            heading = -System.Numerics.Vector3.UnitX;
        }
        else
        {
            var car = GameObject.Find("Traffic")!.Transform.GetChild(0);
            heading = -car.Forward;
            at = car.Position - heading * 9f;
        }
        vehicle.Transform.Position = at;
        vehicle.Transform.Rotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, MathF.Atan2(heading.X, heading.Z));
        game.Host.Frames(2);
        vehicle.Body!.Velocity = heading * speed;
        game.Audio.Played.Clear();
        var shake = 0f;
        for (var i = 0; i < 90; i++)
        {
            game.Host.Frame();
            shake = MathF.Max(shake, camera.ShakeAmount);
        }
        // One crash a hit (a car that keeps coming may hit the bounced vehicle again).
        Assert.Equal(vehicle.Impacts, Count(game, "crash"));
        if (hard) Assert.InRange(vehicle.Impacts, 1, 2);
        else Assert.Equal(0, vehicle.Impacts);
        if (hard) Assert.InRange(shake, 0.1f, 0.35f);
        else Assert.Equal(0f, shake);
        Assert.Equal("", game.Rt.Prefs.GetString(PrefKeys.GameOver, ""));
    }

    [Fact]
    public void The_outcome_key_turning_Crashed_thuds_once()
    {
        using var game = WithSounds(SceneNames.Menu);
        game.Rt.Prefs.SetString(PrefKeys.GameOver, PrefKeys.Crashed);
        game.Host.Frames(5);
        game.Rt.Prefs.SetString(PrefKeys.GameOver, "");
        game.Host.Frame();
        Assert.Equal(1, Count(game, "crash"));
    }

    [Fact]
    public void The_countdown_beeps_each_of_its_last_ten_seconds_and_again_after_time_is_added()
    {
        using var game = WithSounds(SceneNames.Menu);
        var left = 13f;
        void RunDown(float until)
        {
            while (left > until)
            {
                left -= 1f / 60f;
                DriveSounds.Countdown(left);
                game.Host.Frame();
            }
        }
        RunDown(4.5f);
        Assert.Equal(5 + 1, Count(game, "beep"));  // 10, 9, 8, 7, 6, 5
        // A pause holds the count; resuming does not beep the same second twice.
        game.Rt.Clock.TimeScale = 0f;
        for (var i = 0; i < 30; i++) { DriveSounds.Countdown(left); game.Host.Frame(); }
        game.Rt.Clock.TimeScale = 1f;
        DriveSounds.Countdown(left);
        game.Host.Frame();
        Assert.Equal(6, Count(game, "beep"));
        left += 50f;
        RunDown(0f);
        Assert.Equal(6 + 10, Count(game, "beep"));
        DriveSounds.Countdown(-0.01f);
        game.Host.Frame();
        Assert.Equal(1, Count(game, "beep-last"));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void The_engine_pitch_follows_the_speed_and_the_hum_stops_when_the_level_stops_reporting(float speed)
    {
        using var game = WithSounds(SceneNames.Menu);
        var sounds = GameSounds.Instance!;
        DriveSounds.Engine(speed);
        game.Host.Frame();
        var voice = sounds.EngineVoice!;
        Assert.Equal(GameSounds.EnginePitch(speed), voice.Pitch, 4);
        Assert.True(GameSounds.EnginePitch(1f) > 2f * GameSounds.EnginePitch(0f));
        game.Host.RunFor(GameSounds.StaleSeconds + 0.1f);
        Assert.False(voice.IsPlaying);
        Assert.Null(sounds.EngineVoice);
    }

    [Fact]
    public void A_slide_screeches_while_it_lasts_and_a_pause_silences_the_drive_loops()
    {
        using var game = WithSounds(SceneNames.Menu);
        var sounds = GameSounds.Instance!;
        DriveSounds.Slide(0.8f);
        DriveSounds.Engine(0.4f);
        game.Host.Frame();
        Assert.True(sounds.ScreechVoice!.Volume > 0f);
        game.Rt.Clock.TimeScale = 0f;
        DriveSounds.Slide(0.8f);
        DriveSounds.Engine(0.4f);
        game.Host.Frame();
        Assert.Null(sounds.ScreechVoice);
        Assert.Null(sounds.EngineVoice);
    }

    [Fact]
    public void The_bound_horn_key_honks_in_the_level_only()
    {
        using var game = WithSounds(SceneNames.Menu);
        KeyBindings.Set(DriveAction.Horn, Key.J);
        void Honk()
        {
            game.Rt.Input.SetKey(Key.J, true);
            game.Host.Frame();
            game.Rt.Input.SetKey(Key.J, false);
            game.Host.Frame();
        }
        Honk();
        Assert.Equal(0, Count(game, "horn"));
        game.Rt.Scenes.Register(SceneNames.Episode1, _ => { });
        game.Open(SceneNames.Episode1);
        Honk();
        DriveSounds.Horn();
        game.Host.Frame();
        Assert.Equal(2, Count(game, "horn"));
    }

    [Theory]
    [InlineData(10f, 9.8f, false, 0f)]   // hard braking loses well under the threshold a frame
    [InlineData(6f, 0f, true, 0f)]       // a stop holding the vehicle still
    [InlineData(12f, 2f, false, 1f)]     // a wall at speed
    [InlineData(6f, 3f, false, 0.067f)]  // a light knock
    public void A_sudden_loss_of_speed_is_a_knock_but_a_stop_holding_the_vehicle_is_not(float before, float after, bool held, float strength)
    {
        Assert.Equal(strength, LevelProbe.ImpactStrength(before, after, held), 2);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(-1.2f, 0f)]
    [InlineData(-5f, 1f)]
    [InlineData(3.1f, 0.5f)]
    public void A_slide_is_heard_from_its_sideways_speed_either_way(float sideways, float amount)
    {
        Assert.Equal(amount, LevelProbe.SlideAmount(sideways), 2);
    }

    [Fact]
    public void Zero_effects_volume_plays_no_effects()
    {
        using var game = WithSounds();
        SoundPrefs.Effects = 0f;
        game.Tap("Garage/N");
        DriveSounds.Impact(1f);
        game.Host.Frame();
        Assert.Empty(game.Audio.Played);
    }

    /// <summary>A loop whose two ends do not meet clicks on every turn: the jump across the seam must look like any other step.</summary>
    [Theory]
    [InlineData("engine")]
    [InlineData("screech")]
    [InlineData("music")]
    public void Loops_join_without_a_click(string name)
    {
        using var game = new Harness();
        var bank = new SoundBank();
        var clip = new[] { bank.Engine, bank.Screech, bank.Music }.Single(c => c.Name == name);
        var s = clip.Samples;
        var steps = new List<int>();
        for (var i = 1; i < s.Length; i++) steps.Add(Math.Abs(s[i] - s[i - 1]));
        steps.Sort();
        var typicalLargeStep = steps[(int)(steps.Count * 0.999)];
        Assert.True(Math.Abs(s[0] - s[^1]) <= typicalLargeStep, $"seam {Math.Abs(s[0] - s[^1])}, 99.9th step {typicalLargeStep}");
        Assert.Contains(s, v => Math.Abs((int)v) > short.MaxValue / 4);
    }

    [Fact]
    public void Every_sound_is_made_and_played_without_an_audio_device()
    {
        using var game = WithSounds();
        var bank = GameSounds.Instance!.Bank;
        Assert.False(game.Rt.Audio.HasDevice);
        foreach (var clip in new[] { bank.Horn, bank.Crash, bank.Coin, bank.Click, bank.Beep, bank.LastBeep })
        {
            Assert.InRange(clip.Length, 0.03f, 1.5f);
            GameSounds.Instance.Effect(clip);
        }
        Assert.Equal(6, game.Audio.Played.Count);
    }
}
