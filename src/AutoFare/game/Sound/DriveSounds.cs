using AutoFare.Engine.Core;

namespace AutoFare.Game.Sound;

/// <summary>
/// What the level tells the sound layer. Continuous values (speed, slide, countdown) are reported every
/// frame; a value not refreshed for a moment counts as gone, so leaving the level silences its loops.
/// </summary>
public static class DriveSounds
{
    static readonly RuntimeSlot<DriveCues> cues = new(() => new DriveCues());

    internal static DriveCues Cues => cues.Value;

    /// <summary>Makes the runtime's cues now (the level, when it is built) rather than at the first bonus of a ride.</summary>
    public static void Prepare() => _ = cues.Value;

    /// <summary>Every frame while driving: speed as a share of the vehicle's top speed (0 to 1).</summary>
    public static void Engine(float speedFraction)
    {
        var c = Cues;
        c.EngineLevel = DriveCues.Level(speedFraction);
        c.EngineAt = Time.UnscaledNow;
    }

    /// <summary>Every frame while driving: how hard the tyres slide (0 none, 1 full slide).</summary>
    public static void Slide(float amount)
    {
        var c = Cues;
        c.SlideLevel = DriveCues.Level(amount);
        c.SlideAt = Time.UnscaledNow;
    }

    /// <summary>Every frame while the countdown runs: the seconds left.</summary>
    public static void Countdown(float secondsLeft)
    {
        var c = Cues;
        c.CountdownSeconds = float.IsFinite(secondsLeft) ? secondsLeft : 0f;
        c.CountdownAt = Time.UnscaledNow;
    }

    /// <summary>A horn press from an on-screen button (the horn key is heard without this).</summary>
    public static void Horn() => Cues.Horns++;

    /// <summary>Time was added to the countdown.</summary>
    public static void Bonus() => Cues.Bonuses++;

    /// <summary>A knock that does not end the level (kerb, traffic), 0 to 1. The crash that ends it is heard from the outcome key.</summary>
    public static void Impact(float strength) => Cues.Impacts.Add(DriveCues.Level(strength));
}

/// <summary>The cues of one runtime, read by <see cref="GameSounds"/> each frame.</summary>
internal sealed class DriveCues
{
    public float EngineLevel;
    public float EngineAt = float.NegativeInfinity;
    public float SlideLevel;
    public float SlideAt = float.NegativeInfinity;
    public float CountdownSeconds;
    public float CountdownAt = float.NegativeInfinity;
    public int Horns;
    public int Bonuses;
    public readonly List<float> Impacts = new();

    public static float Level(float value) => float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
}
