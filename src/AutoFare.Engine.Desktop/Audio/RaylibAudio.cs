using AutoFare.Engine.Audio;
using AutoFare.Engine.Diagnostics;
using Raylib_cs;

namespace AutoFare.Engine.Desktop.Audio;

/// <summary>
/// Sound on raylib's audio device. Without a device (CI, Xvfb, no sound card) every call is
/// silent and nothing throws. Clips become raylib sounds once, with a few aliases so a clip can overlap itself.
/// </summary>
public sealed unsafe class RaylibAudio : IAudio, IDisposable
{
    const int AliasesPerClip = 4;

    readonly List<StreamVoice> voices = new();
    float master = 1f;

    internal RaylibAudio() { }

    /// <summary>Opens the device; when there is none (or sound is off) the game runs silent.</summary>
    internal void Open(Logger? log, bool enable = true)
    {
        if (!enable) return;
        try
        {
            Raylib.InitAudioDevice();
            HasDevice = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or System.Runtime.InteropServices.SEHException)
        {
            HasDevice = false;
        }
        if (!HasDevice) log?.Warning("engine", "No audio device; the game runs silent.");
    }

    public bool HasDevice { get; private set; }

    public float MasterVolume
    {
        get => master;
        set
        {
            master = Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f);
            if (HasDevice) Raylib.SetMasterVolume(master);
        }
    }

    sealed class ClipSounds
    {
        public Sound[] Sounds = Array.Empty<Sound>();
    }

    public void Play(SoundClip clip, float volume = 1f, float pitch = 1f)
    {
        if (!HasDevice || clip.Samples.Length == 0) return;
        var sounds = SoundsFor(clip);
        if (sounds.Length == 0) return;
        var pick = sounds[0];
        for (var i = 0; i < sounds.Length; i++)
            if (!Raylib.IsSoundPlaying(sounds[i])) { pick = sounds[i]; break; }
        Raylib.SetSoundVolume(pick, Math.Clamp(volume, 0f, 1f));
        Raylib.SetSoundPitch(pick, Pitch(pitch));
        Raylib.PlaySound(pick);
    }

    public IVoice Loop(SoundClip clip, float volume = 1f, float pitch = 1f)
    {
        if (!HasDevice || clip.Samples.Length == 0) return new SilentVoice { Volume = volume, Pitch = pitch };
        var voice = new StreamVoice(clip, volume, pitch);
        voices.Add(voice);
        return voice;
    }

    public void Update()
    {
        for (var i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            if (v.IsPlaying) v.Feed();
            else
            {
                v.Release();
                voices.RemoveAt(i);
            }
        }
    }

    internal static float Pitch(float p) => float.IsFinite(p) ? Math.Clamp(p, 0.05f, 8f) : 1f;

    Sound[] SoundsFor(SoundClip clip)
    {
        if (clip.BackendData is ClipSounds ready) return ready.Sounds;
        var made = new ClipSounds();
        fixed (short* p = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples.Length,
                SampleRate = (uint)Math.Max(1, clip.SampleRate),
                SampleSize = 16,
                Channels = 1,
                Data = p,
            };
            var main = Raylib.LoadSoundFromWave(wave);
            if (main.FrameCount > 0)
            {
                made.Sounds = new Sound[AliasesPerClip];
                made.Sounds[0] = main;
                for (var i = 1; i < AliasesPerClip; i++) made.Sounds[i] = Raylib.LoadSoundAlias(main);
            }
        }
        clip.BackendData = made;
        return made.Sounds;
    }

    public void Dispose()
    {
        foreach (var v in voices) v.Release();
        voices.Clear();
        if (HasDevice) Raylib.CloseAudioDevice();
        HasDevice = false;
    }

    sealed class SilentVoice : IVoice
    {
        public float Volume { get; set; }
        public float Pitch { get; set; }
        public bool IsPlaying { get; private set; } = true;
        public void Stop() => IsPlaying = false;
    }
}
