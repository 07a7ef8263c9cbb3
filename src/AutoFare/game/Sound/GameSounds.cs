using AutoFare.Engine.Audio;
using AutoFare.Engine.Core;
using AutoFare.Engine.Scenes;
using AutoFare.Engine.UI;
using AutoFare.Game.Flow;
using AutoFare.Game.Settings;

namespace AutoFare.Game.Sound;

/// <summary>
/// The game's sound, kept across scenes: music, button clicks, and the level's sounds from what it
/// reports (<see cref="DriveSounds"/>) and what can be seen in the store (the balance rising is a fare
/// or a grant; the outcome key turning "Crashed" is a crash). Everything goes through the master volume
/// that the sound toggle sets; without an audio device the calls are silent.
/// </summary>
public sealed class GameSounds : Component
{
    /// <summary>A continuous cue older than this is gone (the level ended or stopped reporting).</summary>
    public const float StaleSeconds = 0.25f;
    public const int CountdownFrom = 10;

    static readonly RuntimeSlot<GameSounds?> current = new(() => null);

    public static GameSounds? Instance { get => current.Value; private set => current.Value = value; }

    SoundBank? bank;
    IVoice? music, engine, screech;
    int lastBalance;
    string lastOutcome = "";
    int lastCountdown = int.MaxValue;
    readonly LevelProbe probe = new();

    public SoundBank Bank => bank ??= new SoundBank();
    public IVoice? MusicVoice => music;
    public IVoice? EngineVoice => engine;
    public IVoice? ScreechVoice => screech;

    /// <summary>The kept sound object, made on first use (scenes call this while they are built).</summary>
    public static GameSounds Ensure() => KeptObject.Ensure(Instance, made => Instance = made);

    protected override void Awake()
    {
        if (Instance is not null && !ReferenceEquals(Instance, this) && !Instance.IsDestroyed)
        {
            Destroy(GameObject);
            return;
        }
        Instance = this;
        // A stored "sound off" holds from the very start, before any screen with the toggle opens.
        if (Prefs.GetInt(PrefKeys.Volume, 0) != 0) Runtime.Audio.MasterVolume = 0f;
        lastBalance = Prefs.GetInt(PrefKeys.TotalEarning, 0);
        lastOutcome = Prefs.GetString(PrefKeys.GameOver, "");
        Button.AnyClicked += OnAnyClick;
    }

    protected override void OnDestroy()
    {
        Button.AnyClicked -= OnAnyClick;
        music?.Stop();
        StopDriveLoops();
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Plays an effect at the effects volume (the master volume applies on top).</summary>
    public void Effect(SoundClip clip, float volume = 1f, float pitch = 1f)
    {
        var v = volume * SoundPrefs.Effects;
        if (v > 0f) Runtime.Audio.Play(clip, v, pitch);
    }

    void OnAnyClick(Button b)
    {
        // The event is process-wide: clicks of another runtime (a parallel test) are not ours.
        if (IsDestroyed || !ReferenceEquals(b.GameObject.World, GameObject.World)) return;
        Effect(Bank.Click, 0.8f);
    }

    protected override void Update()
    {
        UpdateMusic();
        if (Runtime.Scenes.ActiveScene is { Name: SceneNames.Episode1 } level) probe.Poll(level, Time.UnscaledNow);
        WatchBalance();
        WatchOutcome();
        UpdateDriveLoops();
        UpdateCountdown();
        PlayQueuedCues();
    }

    void UpdateMusic()
    {
        var inLevel = Runtime.Scenes.ActiveScene?.Name == SceneNames.Episode1;
        var volume = SoundPrefs.Music * (inLevel ? 0.45f : 1f) * 0.6f;
        if (music is null || !music.IsPlaying)
        {
            if (volume <= 0f) return;
            music = Runtime.Audio.Loop(Bank.Music, volume);
        }
        music.Volume = volume;
    }

    void WatchBalance()
    {
        var balance = Prefs.GetInt(PrefKeys.TotalEarning, 0);
        if (balance > lastBalance) Effect(Bank.Coin);
        lastBalance = balance;
    }

    void WatchOutcome()
    {
        var outcome = Prefs.GetString(PrefKeys.GameOver, "");
        if (outcome == PrefKeys.Crashed && lastOutcome != PrefKeys.Crashed) Effect(Bank.Crash);
        lastOutcome = outcome;
    }

    bool Fresh(float at) => Time.UnscaledNow - at <= StaleSeconds && Time.TimeScale > 0f;

    void UpdateDriveLoops()
    {
        var cues = DriveSounds.Cues;
        if (Fresh(cues.EngineAt))
        {
            var speed = cues.EngineLevel;
            engine ??= Runtime.Audio.Loop(Bank.Engine, 0f);
            engine.Pitch = EnginePitch(speed);
            engine.Volume = SoundPrefs.Effects * (0.25f + 0.35f * speed);
        }
        else Stop(ref engine);

        if (Fresh(cues.SlideAt) && cues.SlideLevel > 0.05f)
        {
            screech ??= Runtime.Audio.Loop(Bank.Screech, 0f);
            screech.Volume = SoundPrefs.Effects * 0.55f * cues.SlideLevel;
            screech.Pitch = 0.9f + 0.2f * cues.SlideLevel;
        }
        else Stop(ref screech);
    }

    /// <summary>Idle putter at rest, rising to more than twice as fast at top speed.</summary>
    public static float EnginePitch(float speedFraction) => 0.6f + 1.5f * Math.Clamp(speedFraction, 0f, 1f);

    void UpdateCountdown()
    {
        var cues = DriveSounds.Cues;
        // Paused: the count holds, and resuming must not beep the same second again.
        if (Time.TimeScale <= 0f) return;
        if (!Fresh(cues.CountdownAt))
        {
            lastCountdown = int.MaxValue;
            return;
        }
        var whole = (int)MathF.Ceiling(cues.CountdownSeconds);
        // Time added at a stop lifts the countdown: beep again when it comes back down.
        if (whole > lastCountdown) lastCountdown = int.MaxValue;
        if (whole >= lastCountdown) return;
        if (whole >= 1 && whole <= CountdownFrom) Effect(Bank.Beep, 0.7f);
        else if (whole <= 0 && lastCountdown > 0 && lastCountdown != int.MaxValue) Effect(Bank.LastBeep, 0.8f);
        lastCountdown = whole;
    }

    void PlayQueuedCues()
    {
        var cues = DriveSounds.Cues;
        var honk = cues.Horns > 0;
        cues.Horns = 0;
        if (Runtime.Scenes.ActiveScene?.Name == SceneNames.Episode1 && Runtime.Input.GetKeyDown(KeyBindings.Get(DriveAction.Horn))) honk = true;
        if (honk) Effect(Bank.Horn, 0.8f);
        if (cues.Bonuses > 0) Effect(Bank.Bonus, 0.9f);
        cues.Bonuses = 0;
        foreach (var strength in cues.Impacts) Effect(Bank.Crash, 0.3f + 0.5f * strength, 1.3f - 0.3f * strength);
        cues.Impacts.Clear();
    }

    void StopDriveLoops()
    {
        Stop(ref engine);
        Stop(ref screech);
    }

    static void Stop(ref IVoice? voice)
    {
        voice?.Stop();
        voice = null;
    }
}
