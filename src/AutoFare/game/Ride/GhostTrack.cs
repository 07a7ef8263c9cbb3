using System.Numerics;
using AutoFare.Game.Level;

namespace AutoFare.Game.Ride;

/// <summary>
/// A ghost's drive: a verified recording replayed by the level itself on a headless host of its own,
/// step by step, with the vehicle's pose kept after every frame against the ride's clock (the scaled
/// seconds since the start button, so pauses and the countdown's bonuses do not shift it). The player's
/// level only reads poses from it; the ghost's simulation never touches the player's.
/// </summary>
public sealed class GhostTrack
{
    /// <summary>Ten minutes at 60 frames a second: a longer recording's ghost stops there.</summary>
    public const int MaxSamples = 10 * 60 * 60;

    readonly List<float> times = new();
    readonly List<Vector3> positions = new();
    readonly List<Quaternion> rotations = new();
    // The wheels: the vehicle's forward speed (m/s) and its front wheel's steering angle (degrees).
    readonly List<float> speeds = new();
    readonly List<float> steers = new();

    public int Vehicle { get; private init; }
    public int Episode { get; private init; }
    /// <summary>Where the replay ended.</summary>
    public RideEnd End { get; private set; }
    /// <summary>The replay ended bit for bit where the recording claims it did.</summary>
    public bool Reproduced { get; private set; }
    public int Count => times.Count;
    /// <summary>The ride clock at the ghost's last pose.</summary>
    public float Duration => times.Count > 0 ? times[^1] : 0f;
    public Vector3 LastPosition => positions.Count > 0 ? positions[^1] : default;

    /// <summary>The ride clock: scaled seconds of the frames since the countdown started.</summary>
    public static float Advance(float clock, TimeScript? countdown, float scaledDelta) =>
        countdown is { Check: true } ? clock + scaledDelta : clock;

    /// <summary>Replays the recording (on the calling thread; the game calls it off the main thread).</summary>
    public static GhostTrack Drive(RideRecording recording)
    {
        var track = new GhostTrack { Vehicle = recording.Vehicle, Episode = recording.Episode };
        var clock = 0f;
        var end = RideReplay.Run(recording, (log, _) =>
        {
            clock = Advance(clock, log.Countdown, Engine.Core.GameRuntime.Current.Clock.DeltaTime);
            if (log.Vehicle is { IsDestroyed: false } v)
            {
                var c = v.GetComponent<AutoFare.Platform.Vehicles.VehicleController>();
                track.Add(clock, v.Transform.Position, v.Transform.Rotation, c?.ForwardSpeed ?? 0f, c?.SteerAngle ?? 0f);
            }
            // The level's last frame took the vehicle with it: its end is where the log saw it last, standing.
            else if (log.End is { } e && track.Count > 0) track.Add(clock, new Vector3(e.X, e.Y, e.Z), track.rotations[^1], 0f, track.steers[^1]);
        }, null);
        track.End = end;
        track.Reproduced = RideReplay.Reproduces(recording, end);
        return track;
    }

    void Add(float time, Vector3 position, Quaternion rotation, float speed, float steer)
    {
        // One pose per moment of the ride clock: frames that did not move it (before the start, paused)
        // leave the latest pose for that moment.
        if (times.Count > 0 && time <= times[^1])
        {
            positions[^1] = position;
            rotations[^1] = rotation;
            speeds[^1] = speed;
            steers[^1] = steer;
            return;
        }
        if (times.Count >= MaxSamples) return;
        times.Add(time);
        positions.Add(position);
        rotations.Add(rotation);
        speeds.Add(speed);
        steers.Add(steer);
    }

    /// <summary>The ghost's forward speed (m/s) and front wheel's steering (degrees) at a moment of the ride clock.</summary>
    public (float Speed, float Steer) WheelsAt(float time)
    {
        if (times.Count == 0) return (0f, 0f);
        var (lo, hi, t) = Around(time);
        return (speeds[lo] + (speeds[hi] - speeds[lo]) * t, steers[lo] + (steers[hi] - steers[lo]) * t);
    }

    /// <summary>The samples around a moment and how far it lies between them.</summary>
    (int Lo, int Hi, float T) Around(float time)
    {
        if (time <= times[0]) return (0, 0, 0f);
        if (time >= times[^1]) return (times.Count - 1, times.Count - 1, 0f);
        int lo = 0, hi = times.Count - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (times[mid] <= time) lo = mid; else hi = mid;
        }
        return (lo, hi, (time - times[lo]) / (times[hi] - times[lo]));
    }

    /// <summary>The ghost's pose at a moment of the ride clock, between the two poses around it.</summary>
    public (Vector3 Position, Quaternion Rotation) At(float time)
    {
        if (times.Count == 0) return (default, Quaternion.Identity);
        var (lo, hi, t) = Around(time);
        if (lo == hi) return (positions[lo], rotations[lo]);
        return (Vector3.Lerp(positions[lo], positions[hi], t), Quaternion.Slerp(rotations[lo], rotations[hi], t));
    }
}
