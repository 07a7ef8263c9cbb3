using AutoFare.Engine.Core;
using AutoFare.Engine.Hosting;
using AutoFare.Engine.Scenes;
using AutoFare.Game.Flow;
using AutoFare.Game.Level;

namespace AutoFare.Game.Ride;

/// <summary>
/// The level's ride log: records the ride (the generator's state, the vehicle, every frame's delta, the
/// inputs the vehicle gets at each step as they change, the start, pause and recover events and the end)
/// into a file beside the store, or drives a replay from a recording. The sites that take input in the
/// level ask it, so that a replay enters the same values at the same point of the same frame.
/// </summary>
public sealed class RideLog : Component
{
    public const string Folder = "rides";
    /// <summary>Recordings kept beside the store; older ones are removed.</summary>
    public const int Kept = 20;
    const int ReservedSeconds = 300;

    static readonly RuntimeSlot<RideLog?> current = new(() => null);
    static readonly RuntimeSlot<RideRecording?> replayNext = new(() => null);
    static readonly RuntimeSlot<bool> recordingOff = new(() => false);
    static readonly RuntimeSlot<Func<string?>?> playerId = new(() => null);

    /// <summary>The ride of the level being played, if any.</summary>
    public static RideLog? Current => current.Value;
    /// <summary>Where the player id written into recordings comes from (the rewards account).</summary>
    public static Func<string?>? PlayerId { get => playerId.Value; set => playerId.Value = value; }
    /// <summary>Levels built while set record nothing (screenshots, benches).</summary>
    public static bool RecordingOff { get => recordingOff.Value; set => recordingOff.Value = value; }
    static readonly RuntimeSlot<Action<RideLog>?> finished = new(() => null);
    /// <summary>Called when a recorded ride ended and its file is closed (the rewards layer uploads it).</summary>
    public static Action<RideLog>? Finished { get => finished.Value; set => finished.Value = value; }

    public bool Replaying => replay is not null;
    public RideRecording Recording { get; private set; } = null!;
    public string? FilePath { get; private set; }
    /// <summary>The end as this log saw it (set when the level ended).</summary>
    public RideEnd? End { get; private set; }
    /// <summary>The replay ran past the recording's last frame.</summary>
    public bool Exhausted { get; private set; }
    public TimeScript? Countdown;
    public GameObject? Vehicle;
    public GameManager? Manager;

    RideRecording? replay;
    RideWriter? writer;
    int frame = -1, step = -1, inputIndex;
    RideInputs inputs;
    bool started;
    double carry;
    int unitsSinceFlush;
    int earningAtStart;
    static readonly ushort MaxUnits = (ushort)Math.Floor(Engine.Timing.Clock.MaxDelta / RideRecording.DeltaUnit);
    Func<float, float>? filter;
    Action? begun;

    /// <summary>The next level this runtime builds replays the recording instead of recording.</summary>
    public static void ReplayNext(GameRuntime rt, RideRecording recording) => rt.SetSlot(replayNext, recording);

    /// <summary>Called first thing when the level is built, before anything draws from the generator.</summary>
    public static RideLog? Attach(GameRuntime rt)
    {
        var pending = rt.GetSlot(replayNext, () => null);
        if (pending is null && rt.GetSlot(recordingOff, () => false)) return null;
        var log = new GameObject("RideLog").AddComponent<RideLog>();
        rt.SetSlot(replayNext, null);
        if (pending is not null)
        {
            log.replay = pending;
            log.Recording = pending;
            rt.Random.State = pending.Random;
            rt.Loop.Accumulator = pending.Accumulator;
            rt.Prefs.SetInt(PrefKeys.Auto, pending.Vehicle);
            rt.Prefs.SetInt(PrefKeys.CurrentEpisode, pending.Episode);
        }
        else
        {
            log.Recording = new RideRecording
            {
                Random = rt.Random.State,
                Accumulator = rt.Loop.Accumulator,
                Vehicle = rt.Prefs.GetInt(PrefKeys.Auto, 0),
                Episode = rt.Prefs.GetInt(PrefKeys.CurrentEpisode, 0),
                Player = SafePlayer(rt),
            };
            // Room for a long ride up front: a list doubling mid-drive would allocate in driving frames.
            log.Recording.Frames.Capacity = ReservedSeconds * 60;
            log.Recording.Inputs.Capacity = ReservedSeconds * 50;
            log.Recording.Events.Capacity = 64;
            log.Open(rt);
        }
        log.earningAtStart = rt.Prefs.GetInt(PrefKeys.TotalEarning, 0);
        rt.SetSlot(current, log);
        log.filter = log.FilterDelta;
        log.begun = log.OnFrameBegun;
        rt.Loop.DeltaFilter = log.filter;
        rt.Loop.FrameBegun += log.begun;
        return log;
    }

    static string SafePlayer(GameRuntime rt)
    {
        var id = rt.GetSlot(playerId, () => null)?.Invoke() ?? "";
        return System.Text.Encoding.UTF8.GetByteCount(id) > 255 ? "" : id;
    }

    void Open(GameRuntime rt)
    {
        try
        {
            var dir = Path.Combine(rt.Options.DataDir, Folder);
            Directory.CreateDirectory(dir);
            Prune(dir);
            FilePath = Path.Combine(dir, FormattableString.Invariant($"ride-{DateTime.UtcNow:yyyyMMdd-HHmmss-fff}.afr"));
            var fs = new FileStream(FilePath, FileMode.CreateNew, FileAccess.Write, FileShare.Read);
            writer = new RideWriter(fs, Recording, compress: false);
            writer.Flush(true);
        }
        catch (IOException e)
        {
            rt.Log.Warning("ride", $"The ride cannot be recorded: {e.Message}");
            writer = null;
        }
        catch (UnauthorizedAccessException e)
        {
            rt.Log.Warning("ride", $"The ride cannot be recorded: {e.Message}");
            writer = null;
        }
    }

    static void Prune(string dir)
    {
        var files = Directory.GetFiles(dir, "ride-*.afr");
        if (files.Length < Kept) return;
        Array.Sort(files, StringComparer.Ordinal);
        for (var i = 0; i <= files.Length - Kept; i++)
        {
            try { File.Delete(files[i]); }
            catch (IOException) { }
        }
    }

    float FilterDelta(float delta)
    {
        frame++;
        if (replay is { } r)
        {
            if (frame >= r.Frames.Count) { Exhausted = true; return 0f; }
            return RideRecording.Delta(r.Frames[frame]);
        }
        if (float.IsNaN(delta) || delta < 0f) delta = 0f;
        var wanted = Math.Min(delta, Engine.Timing.Clock.MaxDelta) + carry;
        var units = (ushort)Math.Clamp(Math.Round(wanted * RideRecording.UnitsPerSecond), 0, MaxUnits);
        carry = Math.Clamp(wanted - units / RideRecording.UnitsPerSecond, -RideRecording.DeltaUnit, RideRecording.DeltaUnit);
        Recording.Frames.Add(units);
        writer?.Frame(units);
        unitsSinceFlush += units;
        if (unitsSinceFlush >= RideRecording.UnitsPerSecond)
        {
            unitsSinceFlush = 0;
            writer?.Flush(true);
        }
        return RideRecording.Delta(units);
    }

    void OnFrameBegun()
    {
        if (replay is not { } r) return;
        // Events that came with the frame's input (buttons, the focus) go in before anything else runs.
        for (var i = 0; i < r.Events.Count && r.Events[i].Frame <= frame; i++)
        {
            var e = r.Events[i];
            if (e.Frame != frame || !e.InputPhase || e.Kind is not (RideEventKind.Pause or RideEventKind.Continue)) continue;
            var manager = Manager ?? FindObjectOfType<GameManager>();
            if (e.Kind == RideEventKind.Pause) manager?.PauseWithoutAd();
            else manager?._Continue();
        }
    }

    /// <summary>The inputs the vehicle gets at this step: recorded, or replaced by the recording's.</summary>
    public RideInputs Step(RideInputs live)
    {
        step++;
        if (replay is { } r)
        {
            while (inputIndex < r.Inputs.Count && r.Inputs[inputIndex].Step <= step) inputs = r.Inputs[inputIndex++].Inputs;
            return inputs;
        }
        var grained = RideRecording.OnGrain(live);
        if (step == 0 || !SameBits(grained, inputs))
        {
            inputs = grained;
            var c = new InputChange(step, grained);
            Recording.Inputs.Add(c);
            writer?.Inputs(c);
        }
        return grained;
    }

    // Bit for bit: -0 and 0 are one value to ==, not to the arithmetic after.
    static bool SameBits(RideInputs a, RideInputs b) =>
        Bits(a.Throttle) == Bits(b.Throttle) && Bits(a.Brake) == Bits(b.Brake) && Bits(a.Steer) == Bits(b.Steer)
        && Bits(a.Handbrake) == Bits(b.Handbrake) && a.Boost == b.Boost;

    static int Bits(float f) => BitConverter.SingleToInt32Bits(f);

    /// <summary>Whether the countdown runs, as the countdown reads it this frame.</summary>
    public bool CountdownRuns(bool live)
    {
        if (replay is { } r)
        {
            foreach (var e in r.Events)
                if (e.Kind == RideEventKind.Start) return frame >= e.Frame;
            return false;
        }
        if (live && !started)
        {
            started = true;
            Record(RideEventKind.Start);
        }
        return live;
    }

    /// <summary>The level paused, continued or recovered the vehicle on the player's word.</summary>
    public void Record(RideEventKind kind)
    {
        if (replay is not null) return;
        var e = new RideEvent(Math.Max(frame, 0), kind, Runtime.Loop.Phase == FramePhase.Input);
        Recording.Events.Add(e);
        writer?.Event(e);
    }

    /// <summary>A replay: whether the recording has this event at this frame in the updates.</summary>
    public bool Take(RideEventKind kind)
    {
        if (replay is not { } r) return false;
        for (var i = 0; i < r.Events.Count; i++)
        {
            var e = r.Events[i];
            if (e.Frame == frame && !e.InputPhase && e.Kind == kind) return true;
        }
        return false;
    }

    /// <summary>The recording as uploaded: the file as written, or the same rebuilt when it could not be.</summary>
    public byte[] Bytes()
    {
        if (FilePath is { } path)
        {
            try { return File.ReadAllBytes(path); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return Recording.ToBytes();
    }

    /// <summary>The end as it stands now.</summary>
    public RideEnd Snapshot()
    {
        var outcome = Prefs.GetString(PrefKeys.GameOver, "") switch
        {
            PrefKeys.MissionCompleted => RideOutcome.Completed,
            PrefKeys.Crashed => RideOutcome.Crashed,
            _ => Countdown is { } c && c.time <= 0f ? RideOutcome.TimeUp : RideOutcome.Abandoned,
        };
        var p = Vehicle?.Transform.Position ?? default;
        var fares = Prefs.GetInt(PrefKeys.TotalEarning, 0) - earningAtStart;
        return new RideEnd(outcome, Countdown?.time ?? 0f, fares, p.X, p.Y, p.Z, frame + 1, step + 1);
    }

    protected override void OnDestroy()
    {
        if (End is not null) return;
        End = Snapshot();
        Detach();
        if (writer is { } w)
        {
            Recording.Claim = End;
            try
            {
                w.End(End.Value);
                w.Dispose();
                Compact();
            }
            catch (IOException e) { Runtime.Log.Warning("ride", $"The ride's end was not written: {e.Message}"); }
            writer = null;
            Runtime.Log.Info("ride", $"Ride recorded: {End} ({FilePath}).");
            Runtime.GetSlot(finished, () => null)?.Invoke(this);
        }
    }

    /// <summary>The ended ride's file, deflated in place: written beside it, then moved over it.</summary>
    void Compact()
    {
        if (FilePath is not { } path) return;
        var temp = path + ".tmp";
        using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            var bytes = Recording.ToBytes();
            fs.Write(bytes, 0, bytes.Length);
            fs.Flush(true);
        }
        File.Move(temp, path, overwrite: true);
    }

    void Detach()
    {
        var rt = Runtime;
        if (ReferenceEquals(rt.Loop.DeltaFilter, filter)) rt.Loop.DeltaFilter = null;
        rt.Loop.FrameBegun -= begun;
        if (ReferenceEquals(rt.GetSlot(current, () => null), this)) rt.SetSlot(current, null);
    }
}
