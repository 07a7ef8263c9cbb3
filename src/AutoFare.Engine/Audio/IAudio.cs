namespace AutoFare.Engine.Audio;

/// <summary>A sound as mono 16-bit samples, made in code.</summary>
public sealed class SoundClip
{
    public SoundClip(string name, short[] samples, int sampleRate = 22050)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public short[] Samples { get; }
    public int SampleRate { get; }
    public float Length => Samples.Length / (float)SampleRate;
    public object? BackendData { get; set; }
}

/// <summary>A sound that keeps playing (engine hum, music) whose pitch and volume can change.</summary>
public interface IVoice
{
    float Volume { get; set; }
    float Pitch { get; set; }
    bool IsPlaying { get; }
    void Stop();
}

/// <summary>Sound output. Without an audio device every call is silent, never an error.</summary>
public interface IAudio
{
    /// <summary>The master volume, 0 to 1, applied to every sound.</summary>
    float MasterVolume { get; set; }
    bool HasDevice { get; }
    void Play(SoundClip clip, float volume = 1f, float pitch = 1f);
    IVoice Loop(SoundClip clip, float volume = 1f, float pitch = 1f);
    /// <summary>Called once a frame by the host to keep streams fed.</summary>
    void Update();
}

public sealed class NullAudio : IAudio
{
    public float MasterVolume { get; set; } = 1f;
    public bool HasDevice => false;
    public List<string> Played { get; } = new();
    public void Play(SoundClip clip, float volume = 1f, float pitch = 1f) => Played.Add(clip.Name);
    public IVoice Loop(SoundClip clip, float volume = 1f, float pitch = 1f) => new NullVoice { Volume = volume, Pitch = pitch };
    public void Update() { }

    sealed class NullVoice : IVoice
    {
        public float Volume { get; set; }
        public float Pitch { get; set; }
        public bool IsPlaying { get; private set; } = true;
        public void Stop() => IsPlaying = false;
    }
}
