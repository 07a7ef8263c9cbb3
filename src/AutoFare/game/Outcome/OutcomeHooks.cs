using AutoFare.Engine.Core;

namespace AutoFare.Game.Outcome;

/// <summary>
/// Where the outcome screen reaches the rewards controller. The rewards layer sets the call when it
/// starts (for example <c>n => PlayfabGameController.Instance?.AddPoint(n)</c>); unset, no point is sent.
/// </summary>
public static class OutcomeHooks
{
    static readonly RuntimeSlot<Action<int>?> addPoint = new(() => null);

    /// <summary>Credits rewards points for a completed mission; null while no rewards controller is wired.</summary>
    public static Action<int>? AddPoint { get => addPoint.Value; set => addPoint.Value = value; }
}
