using AutoFare.Engine.Audio;
using static AutoFare.Game.Sound.Synth;

namespace AutoFare.Game.Sound;

/// <summary>
/// Every sound of the game, made in code. The samples are computed once per process (they are plain data);
/// each runtime wraps them in its own clips, since an audio backend attaches its buffers to a clip.
/// </summary>
public sealed class SoundBank
{
    public const float EngineLoopSeconds = 0.5f;
    /// <summary>Engine firing rate at pitch 1; two-stroke putter at half of it.</summary>
    public const float EngineHz = 80f;
    /// <summary>Samples faded across a loop's seam.</summary>
    const int LoopFade = 400;

    static readonly Lazy<short[]> engine = new(MakeEngine);
    static readonly Lazy<short[]> screech = new(MakeScreech);
    static readonly Lazy<short[]> horn = new(MakeHorn);
    static readonly Lazy<short[]> crash = new(MakeCrash);
    static readonly Lazy<short[]> coin = new(MakeCoin);
    static readonly Lazy<short[]> click = new(MakeClick);
    static readonly Lazy<short[]> beep = new(() => MakeBeep(880f, 0.12f));
    static readonly Lazy<short[]> lastBeep = new(() => MakeBeep(1320f, 0.35f));
    static readonly Lazy<short[]> music = new(MakeMusic);
    static readonly Lazy<short[]> bonus = new(MakeBonus);

    /// <summary>
    /// Computes every sample on the thread pool, so the first frame, which starts the music, finds them made
    /// instead of synthesizing them on the main thread. The samples are the same either way; a bank made
    /// before this finishes waits for the sounds still being made.
    /// </summary>
    public static void PrepareInBackground() => _ = Task.Run(static () =>
    {
        foreach (var s in (Lazy<short[]>[])[music, engine, screech, horn, crash, coin, click, beep, lastBeep, bonus]) _ = s.Value;
    });

    public SoundClip Engine { get; } = new("engine", engine.Value, Rate);
    public SoundClip Screech { get; } = new("screech", screech.Value, Rate);
    public SoundClip Horn { get; } = new("horn", horn.Value, Rate);
    public SoundClip Crash { get; } = new("crash", crash.Value, Rate);
    public SoundClip Coin { get; } = new("coin", coin.Value, Rate);
    public SoundClip Click { get; } = new("click", click.Value, Rate);
    public SoundClip Beep { get; } = new("beep", beep.Value, Rate);
    public SoundClip LastBeep { get; } = new("beep-last", lastBeep.Value, Rate);
    public SoundClip Music { get; } = new("music", music.Value, Rate);
    public SoundClip Bonus { get; } = new("bonus", bonus.Value, Rate);

    /// <summary>A seamless loop: whole cycles of every component fit the loop, so its ends meet.</summary>
    static short[] MakeEngine()
    {
        var n = Samples(EngineLoopSeconds);
        var mix = new float[n + LoopFade];
        var rumble = new LowPass(300f);
        var noise = new Noise(7);
        for (var i = 0; i < mix.Length; i++)
        {
            var t = i / (float)Rate;
            var p = EngineHz * t;
            var tone = Sine(p) + 0.55f * Sine(2f * p) + 0.3f * Sine(3f * p) + 0.18f * Sine(4f * p + 0.3f);
            // The putter of a small single cylinder: every other firing is stronger.
            var putter = 0.7f + 0.3f * Sine(EngineHz / 2f * t);
            mix[i] = tone * putter + rumble.Step(noise.Next()) * 0.8f;
        }
        return ToPcm(LoopCrossfade(mix, n, LoopFade), 0.7f);
    }

    static short[] MakeScreech()
    {
        var n = Samples(0.5f);
        var mix = new float[n + LoopFade];
        var noise = new Noise(11);
        var hiss = new LowPass(3500f);
        var phase = 0f;
        for (var i = 0; i < mix.Length; i++)
        {
            var t = i / (float)Rate;
            // Vibrato with whole cycles in the loop keeps the loop seamless.
            var f = 1500f + 120f * Sine(10f * t);
            phase += f / Rate;
            mix[i] = 0.6f * Sine(phase) + 0.25f * Sine(phase * 2f) + 0.5f * hiss.Step(noise.Next());
        }
        return ToPcm(LoopCrossfade(mix, n, LoopFade), 0.6f);
    }

    static short[] MakeHorn()
    {
        const float length = 0.55f;
        var n = Samples(length);
        var mix = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            var env = Gate(t, length, 0.02f);
            // Two reeds a third apart, as small horns sound.
            mix[i] = env * (SoftSquare(415f * t) + 0.8f * SoftSquare(523f * t));
        }
        return ToPcm(mix, 0.8f);
    }

    static short[] MakeCrash()
    {
        var n = Samples(0.9f);
        var mix = new float[n];
        var noise = new Noise(3);
        var body = new LowPass(700f);
        var phase = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            // A falling thump under a burst of crunch.
            phase += (90f - 50f * MathF.Min(1f, t / 0.25f)) / Rate;
            var thump = Sine(phase) * Pluck(t, 0.004f, 0.18f);
            var crunch = body.Step(noise.Next()) * Pluck(t, 0.002f, 0.09f) * 2.2f;
            var rattle = noise.Next() * Pluck(t - 0.05f, 0.01f, 0.12f) * 0.25f;
            mix[i] = thump * 1.3f + crunch + rattle;
        }
        return ToPcm(mix, 0.95f);
    }

    static short[] MakeCoin()
    {
        var n = Samples(0.6f);
        var mix = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            var first = Pluck(t, 0.003f, 0.08f) * (t < 0.09f ? 1f : MathF.Max(0f, 1f - (t - 0.09f) / 0.01f));
            var second = Pluck(t - 0.08f, 0.003f, 0.18f);
            mix[i] = first * (Sine(988f * t) + 0.3f * Sine(1976f * t)) + second * (Sine(1319f * t) + 0.3f * Sine(2638f * t));
        }
        return ToPcm(mix, 0.7f);
    }

    /// <summary>Time won: three plucked notes rising a major chord, the last one left to ring.</summary>
    static short[] MakeBonus()
    {
        var n = Samples(0.8f);
        var mix = new float[n];
        float[] notes = { 784f, 988f, 1175f };
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            var v = 0f;
            for (var k = 0; k < notes.Length; k++)
            {
                var start = k * 0.09f;
                v += Pluck(t - start, 0.004f, k == notes.Length - 1 ? 0.35f : 0.1f) * (Sine(notes[k] * t) + 0.25f * Sine(2f * notes[k] * t));
            }
            mix[i] = v;
        }
        return ToPcm(mix, 0.7f);
    }

    static short[] MakeClick()
    {
        var n = Samples(0.05f);
        var mix = new float[n];
        var noise = new Noise(5);
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            mix[i] = Pluck(t, 0.001f, 0.008f) * (Sine(1800f * t) + 0.3f * noise.Next());
        }
        return ToPcm(mix, 0.5f);
    }

    static short[] MakeBeep(float hz, float length)
    {
        var n = Samples(length);
        var mix = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            mix[i] = Gate(t, length, 0.01f) * (Sine(hz * t) + 0.2f * Sine(2f * hz * t));
        }
        return ToPcm(mix, 0.6f);
    }

    /// <summary>Four bars of a light tune (C, Am, F, G) at 120 beats a minute: bass, a plucked arpeggio, soft hats.</summary>
    static short[] MakeMusic()
    {
        const float beat = 0.5f;
        int[][] chords = [[48, 60, 64, 67], [45, 57, 60, 64], [41, 57, 60, 65], [43, 55, 59, 62]];
        var n = Samples(beat * 16);
        var mix = new float[n];
        var noise = new Noise(9);
        var hat = new LowPass(6000f);
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            var bar = Math.Min(3, (int)(t / (beat * 4)));
            var chord = chords[bar];
            var inBeat = t % beat;
            var v = 0f;
            // Bass on every beat, the root.
            v += 0.55f * Pluck(inBeat, 0.01f, 0.22f) * Triangle(Note(chord[0]) * t);
            // Arpeggio in eighths, up through the chord.
            var eighth = (int)(t / (beat / 2f));
            var tone = chord[1 + eighth % 3] + (eighth % 8 >= 6 ? 12 : 0);
            var inEighth = t % (beat / 2f);
            v += 0.3f * Pluck(inEighth, 0.004f, 0.12f) * SoftSquare(Note(tone) * t);
            // A soft pad holds the chord.
            v += 0.08f * (Sine(Note(chord[1]) * t) + Sine(Note(chord[2]) * t) + Sine(Note(chord[3]) * t));
            // Hats on the off-beats.
            var off = (t + beat / 2f) % beat;
            var h = noise.Next() - hat.Step(noise.Next());
            v += 0.12f * Pluck(off, 0.001f, 0.025f) * h;
            mix[i] = v;
        }
        // Ease the ends so the loop seam never clicks.
        var edge = Samples(0.01f);
        for (var i = 0; i < edge; i++)
        {
            var k = i / (float)edge;
            mix[i] *= k;
            mix[n - 1 - i] *= k;
        }
        return ToPcm(mix, 0.75f);
    }
}
