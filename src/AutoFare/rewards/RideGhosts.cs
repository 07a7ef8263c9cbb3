using AutoFare.Engine.Core;
using AutoFare.Game.Ride;
using AutoFare.Platform.Backend;

namespace AutoFare.Rewards;

/// <summary>
/// Brings the leader's verified ride of the episode into each level as a ghost: asked of the services
/// when the level starts, replayed off the main thread, shown once its replay reached the recording's
/// own end. The level never waits for it; without the services (offline, not signed in, no ride yet)
/// there is simply no ghost, and the log says so as information.
/// </summary>
public static class RideGhosts
{
    sealed class Last
    {
        public string? RideId;
        public GhostTrack? Track;
    }

    // The leader's ride replayed last: a level started again against the same ride shows it at once.
    static readonly RuntimeSlot<Last> last = new(() => new Last());

    /// <summary>Wires the level's ghost to the services for this runtime.</summary>
    public static void Wire() => GhostRider.Source = Find;

    static void Find(GhostRider ghost)
    {
        if (!BackendClient.IsClientLoggedIn)
        {
            GameLog.Info("ghosts", "No ghost: not signed in to the services.");
            return;
        }
        var rt = GameRuntime.Current;
        BackendClient.GetRideGhost(new GetRideGhostRequest { Episode = ghost.Episode }, r => Arrived(rt, ghost, r),
            e => GameLog.Info("ghosts", "No ghost: " + e.ErrorMessage));
    }

    static void Arrived(GameRuntime rt, GhostRider ghost, GetRideGhostResult r)
    {
        if (ghost.IsDestroyed) return;
        if (!r.Found || string.IsNullOrEmpty(r.Recording))
        {
            GameLog.Info("ghosts", $"No ghost: no verified ride of episode {ghost.Episode} yet.");
            return;
        }
        var kept = last.Value;
        if (kept.RideId is not null && kept.RideId == r.RideId && kept.Track is { } known && known.Episode == ghost.Episode)
        {
            ghost.Show(known, r.DisplayName);
            return;
        }
        RideRecording recording;
        try { recording = RideRecording.Parse(Convert.FromBase64String(r.Recording), allowTruncated: false); }
        catch (FormatException) { GameLog.Info("ghosts", "No ghost: the services sent a recording that is not base64."); return; }
        catch (RideFormatException e) { GameLog.Info("ghosts", "No ghost: " + e.Message); return; }
        if (recording.Episode != ghost.Episode)
        {
            GameLog.Info("ghosts", $"No ghost: the recording is of episode {recording.Episode}, not {ghost.Episode}.");
            return;
        }
        if (recording.Version != RideRecording.SimulationVersion)
        {
            GameLog.Info("ghosts", $"No ghost: the leader's ride is of simulation version {recording.Version}; this build runs {RideRecording.SimulationVersion}.");
            return;
        }
        _ = DriveAsync(rt, ghost, recording, r.DisplayName, r.RideId);
    }

    static async Task DriveAsync(GameRuntime rt, GhostRider ghost, RideRecording recording, string? leader, string? rideId)
    {
        GhostTrack? track = null;
        string? failure = null;
        try { track = await Task.Run(() => GhostTrack.Drive(recording)).ConfigureAwait(false); }
        catch (RideFormatException e) { failure = e.Message; }
        catch (InvalidOperationException e) { failure = e.Message; }
        rt.MainThread.Post(() =>
        {
            if (track is { Reproduced: true })
            {
                var kept = last.Value;
                kept.RideId = rideId;
                kept.Track = track;
            }
            if (ghost.IsDestroyed) return;
            if (track is not { Reproduced: true })
            {
                rt.Log.Info("ghosts", "No ghost: " + (failure ?? $"the leader's ride did not reproduce here (replayed to {track?.End})."));
                return;
            }
            ghost.Show(track, leader);
        });
    }
}
