using AutoFare.Engine.Core;

namespace AutoFare.Game.Bot;

/// <summary>The --autopilot switch: when on, the level puts a bot driver at the wheel.</summary>
public static class Autopilot
{
    static readonly RuntimeSlot<bool> enabled = new(() => false);
    static readonly RuntimeSlot<bool> hudOnly = new(() => false);

    /// <summary>The bot sees only what a player sees: the arrow, the distance under it and the map.</summary>
    public static bool HudOnly
    {
        get => hudOnly.Value;
        set => hudOnly.Value = value;
    }

    public static bool Enabled
    {
        get => enabled.Value;
        set => enabled.Value = value;
    }

    /// <summary>Turns the bot on for every level this runtime loads from now on.</summary>
    public static void Enable(GameRuntime runtime, bool hudOnly = false)
    {
        using var _ = new CurrentScope(runtime);
        Enabled = true;
        HudOnly = hudOnly;
    }

    /// <summary>Makes a runtime current for a moment, so a host can switch the bot on before the game runs.</summary>
    readonly struct CurrentScope : IDisposable
    {
        readonly GameRuntime? before;
        public CurrentScope(GameRuntime rt)
        {
            before = GameRuntime.HasCurrent ? GameRuntime.Current : null;
            rt.MakeCurrent();
        }
        public void Dispose() => before?.MakeCurrent();
    }
}
