namespace AutoFare.Game.Sound;

/// <summary>Small building blocks for sounds made in code: oscillators, envelopes, noise, and the final conversion to 16-bit.</summary>
public static class Synth
{
    public const int Rate = 22050;

    public static int Samples(float seconds) => (int)MathF.Round(seconds * Rate);

    public static float Sine(float phaseCycles) => MathF.Sin(phaseCycles * MathF.Tau);

    /// <summary>A soft square: a few odd harmonics, less harsh than a true square.</summary>
    public static float SoftSquare(float phaseCycles) =>
        Sine(phaseCycles) + Sine(phaseCycles * 3f) / 3f * 0.6f + Sine(phaseCycles * 5f) / 5f * 0.35f;

    public static float Triangle(float phaseCycles)
    {
        var p = phaseCycles - MathF.Floor(phaseCycles);
        return p < 0.5f ? 4f * p - 1f : 3f - 4f * p;
    }

    /// <summary>Attack, then an exponential decay with the given time constant.</summary>
    public static float Pluck(float t, float attack, float decay) =>
        t < 0f ? 0f : t < attack ? t / attack : MathF.Exp(-(t - attack) / decay);

    /// <summary>Rises in <paramref name="fade"/>, holds, and falls in <paramref name="fade"/> before <paramref name="length"/>.</summary>
    public static float Gate(float t, float length, float fade) =>
        t < 0f || t > length ? 0f : MathF.Min(1f, MathF.Min(t / fade, (length - t) / fade));

    /// <summary>Equal-tempered frequency of a MIDI note number.</summary>
    public static float Note(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    /// <summary>Deterministic white noise, so every run makes the same sounds.</summary>
    public sealed class Noise(int seed)
    {
        uint state = (uint)seed * 2654435761u + 1u;

        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return state / (float)uint.MaxValue * 2f - 1f;
        }
    }

    /// <summary>A one-pole low-pass, for rumble and for taking the edge off noise.</summary>
    public sealed class LowPass(float cutoffHz)
    {
        readonly float a = 1f - MathF.Exp(-MathF.Tau * cutoffHz / Rate);
        float y;

        public float Step(float x) => y += a * (x - y);
    }

    /// <summary>
    /// Makes a seamless loop of <paramref name="length"/> samples from a mix that runs on past it: the
    /// run-on is faded into the start, so the parts that do not repeat exactly (noise) meet as well.
    /// </summary>
    public static float[] LoopCrossfade(float[] mixWithTail, int length, int fade)
    {
        fade = Math.Min(fade, mixWithTail.Length - length);
        var loop = new float[length];
        Array.Copy(mixWithTail, loop, length);
        for (var i = 0; i < fade; i++)
        {
            var k = i / (float)fade;
            loop[i] = mixWithTail[i] * k + mixWithTail[length + i] * (1f - k);
        }
        return loop;
    }

    /// <summary>Scales the mix to the given peak and converts it to 16-bit samples.</summary>
    public static short[] ToPcm(float[] mix, float peak = 0.85f)
    {
        var max = 1e-6f;
        foreach (var v in mix) max = MathF.Max(max, MathF.Abs(v));
        var k = peak / max * short.MaxValue;
        var pcm = new short[mix.Length];
        for (var i = 0; i < mix.Length; i++) pcm[i] = (short)Math.Clamp(mix[i] * k, short.MinValue, short.MaxValue);
        return pcm;
    }
}
