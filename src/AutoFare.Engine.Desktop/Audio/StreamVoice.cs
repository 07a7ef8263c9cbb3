using AutoFare.Engine.Audio;
using Raylib_cs;

namespace AutoFare.Engine.Desktop.Audio;

/// <summary>A clip played round and round through an audio stream, so the loop has no gap; volume and pitch act at once.</summary>
internal sealed unsafe class StreamVoice : IVoice
{
    const int Chunk = 2048;

    readonly short[] samples;
    readonly short[] buffer = new short[Chunk];
    AudioStream stream;
    int cursor;
    float volume;
    float pitch;
    bool released;

    public StreamVoice(SoundClip clip, float volume, float pitch)
    {
        samples = clip.Samples;
        Raylib.SetAudioStreamBufferSizeDefault(Chunk);
        stream = Raylib.LoadAudioStream((uint)Math.Max(1, clip.SampleRate), 16, 1);
        IsPlaying = stream.Buffer != IntPtr.Zero;
        Volume = volume;
        Pitch = pitch;
        if (!IsPlaying) return;
        Feed();
        Raylib.PlayAudioStream(stream);
    }

    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
            if (IsPlaying) Raylib.SetAudioStreamVolume(stream, volume);
        }
    }

    public float Pitch
    {
        get => pitch;
        set
        {
            pitch = RaylibAudio.Pitch(value);
            if (IsPlaying) Raylib.SetAudioStreamPitch(stream, pitch);
        }
    }

    public bool IsPlaying { get; private set; }

    public void Stop()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        Raylib.StopAudioStream(stream);
    }

    /// <summary>Refills the buffers the device has played.</summary>
    internal void Feed()
    {
        for (var round = 0; round < 2 && Raylib.IsAudioStreamProcessed(stream); round++)
        {
            for (var i = 0; i < Chunk; i++)
            {
                buffer[i] = samples[cursor];
                if (++cursor == samples.Length) cursor = 0;
            }
            fixed (short* p = buffer) Raylib.UpdateAudioStream(stream, p, Chunk);
        }
    }

    internal void Release()
    {
        if (released) return;
        released = true;
        IsPlaying = false;
        if (stream.Buffer == IntPtr.Zero) return;
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
    }
}
