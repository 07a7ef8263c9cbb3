using AutoFare.Services.Rides;

namespace AutoFare.Game.Ride;

/// <summary>The game's level as the services' ride simulator: each recording on a headless host of its own.</summary>
public sealed class GameRideSimulator : IRideSimulator
{
    public SimulatedRide Simulate(byte[] recording)
    {
        RideRecording r;
        try { r = RideRecording.Parse(recording, allowTruncated: false); }
        catch (RideFormatException e) { return new SimulatedRide(false, "", "", 0f, 0, 0, "The recording cannot be read: " + e.Message); }
        RideEnd end;
        try { end = RideReplay.Run(r); }
        catch (RideFormatException e) { return new SimulatedRide(false, r.Player, "", 0f, 0, r.Episode, e.Message); }
        var reproduced = RideReplay.Reproduces(r, end);
        return new SimulatedRide(reproduced, r.Player, end.Outcome.ToString(), end.TimeLeft, end.Fares, r.Episode,
            reproduced ? null : "The recording does not reproduce its result");
    }
}
