using AutoFare.Engine.Core;
using AutoFare.Game.Ride;
using AutoFare.Platform.Backend;

namespace AutoFare.Rewards;

/// <summary>
/// Sends each completed ride's recording to the services as the level ends, and holds the outcome's
/// point until the services answered, so that the ride it is for is already verified when it arrives.
/// </summary>
public static class RideUploads
{
    sealed class State
    {
        public int InFlight;
        public readonly List<Action> Waiting = new();
        public SubmitRideResult? Last;
        public BackendError? LastError;
    }

    static readonly RuntimeSlot<State> state = new(() => new State());

    /// <summary>The services' answer to the last upload (tests, the log).</summary>
    public static SubmitRideResult? Last => state.Value.Last;
    public static BackendError? LastError => state.Value.LastError;

    /// <summary>Wires the level's ride log to the services for this runtime.</summary>
    public static void Wire()
    {
        RideLog.PlayerId = () => BackendClient.PlayFabId;
        RideLog.Finished = Submit;
    }

    static void Submit(RideLog log)
    {
        if (log.End is not { Outcome: RideOutcome.Completed }) return;
        var s = state.Value;
        s.InFlight++;
        var request = new SubmitRideRequest { Recording = Convert.ToBase64String(log.Bytes()) };
        BackendClient.SubmitRide(request, r =>
        {
            s.Last = r;
            s.LastError = null;
            if (r.Verified) GameLog.Info("rides", $"The services verified ride {r.RideId}: {r.Outcome}, fares {r.Fares}");
            else GameLog.Warning("rides", "The services refused the ride: " + r.Error);
            Done(s);
        }, e =>
        {
            s.LastError = e;
            GameLog.Warning("rides", "The ride was not verified: " + e.ErrorMessage);
            Done(s);
        });
    }

    static void Done(State s)
    {
        s.InFlight--;
        if (s.InFlight > 0) return;
        var waiting = s.Waiting.ToArray();
        s.Waiting.Clear();
        foreach (var a in waiting) a();
    }

    /// <summary>Runs <paramref name="action"/> once no ride upload is on its way (at once when none is).</summary>
    public static void AfterUploads(Action action)
    {
        var s = state.Value;
        if (s.InFlight == 0) action();
        else s.Waiting.Add(action);
    }
}
