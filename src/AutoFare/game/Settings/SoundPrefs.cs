using AutoFare.Engine.Core;

namespace AutoFare.Game.Settings;

/// <summary>Sound mix settings of our own, under the master volume that "vol" switches.</summary>
public static class SoundPrefs
{
    public const string MusicKey = "sound.music";
    public const string EffectsKey = "sound.effects";
    public const float DefaultMusic = 0.5f;
    public const float DefaultEffects = 1f;

    public static float Music
    {
        get => Clamp01(Prefs.GetFloat(MusicKey, DefaultMusic));
        set => Prefs.SetFloat(MusicKey, Clamp01(value));
    }

    public static float Effects
    {
        get => Clamp01(Prefs.GetFloat(EffectsKey, DefaultEffects));
        set => Prefs.SetFloat(EffectsKey, Clamp01(value));
    }

    static float Clamp01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;
}
