namespace AutoFare.Engine.Timing;

/// <summary>The game's clocks. Scaled time stands still at time scale 0; unscaled time does not.</summary>
public sealed class Clock
{
    public const float FixedDelta = 0.02f;
    /// <summary>Longest frame the simulation accepts; a longer stall is cut to this.</summary>
    public const float MaxDelta = 1f / 3f;

    float timeScale = 1f;

    public float TimeScale
    {
        get => timeScale;
        // Stryker disable once Equality : a scale of exactly 0 is stored as 0 either way
        set => timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>Scaled duration of the current frame.</summary>
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>Scaled seconds since start.</summary>
    public double Time { get; private set; }
    public double UnscaledTime { get; private set; }
    /// <summary>Scaled time of the fixed-step clock.</summary>
    public double FixedTime { get; internal set; }
    public long FrameCount { get; private set; }
    /// <summary>True while fixed steps run (DeltaTime reads the fixed delta then).</summary>
    public bool InFixedStep { get; internal set; }

    internal void BeginFrame(float unscaledDelta)
    {
        // Stryker disable once Equality : a delta of exactly 0 is clamped to 0 either way
        if (unscaledDelta < 0f || float.IsNaN(unscaledDelta)) unscaledDelta = 0f;
        // Stryker disable once Equality : a delta of exactly MaxDelta is kept either way
        if (unscaledDelta > MaxDelta) unscaledDelta = MaxDelta;
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = unscaledDelta * timeScale;
        Time += DeltaTime;
        UnscaledTime += unscaledDelta;
        FrameCount++;
    }

    /// <summary>Frame delta as game code sees it: the fixed delta inside fixed steps.</summary>
    // Stryker disable once Arithmetic,Equality : no fixed step runs at time scale 0 (the accumulator does not grow), so the factor is always 1 inside one
    public float FrameDelta => InFixedStep ? FixedDelta * (timeScale > 0 ? 1 : 0) : DeltaTime;
}
