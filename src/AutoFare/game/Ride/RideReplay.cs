using AutoFare.Engine.Core;
using AutoFare.Engine.Hosting;
using AutoFare.Game.Flow;
using AutoFare.Scenes;

namespace AutoFare.Game.Ride;

/// <summary>
/// Drives a recorded ride again on a headless host of its own: the level is built from the recorded
/// generator state and vehicle, every frame gets its recorded delta, the vehicle its recorded inputs.
/// Nothing else is loaded; scenes the level asks for on its way out are empty.
/// </summary>
public static class RideReplay
{
    /// <param name="afterFrame">Called after each replayed frame with its index (the bench samples allocations).</param>
    public static RideEnd Run(RideRecording recording, Action<int>? afterFrame = null) =>
        Run(recording, afterFrame is null ? null : (_, i) => afterFrame(i), null);

    /// <param name="afterFrame">Called after each replayed frame with the replay's ride log (as it stands) and the frame's index.</param>
    /// <param name="prepare">Called on the replay's runtime before the level is built (a test puts a ghost beside it).</param>
    public static RideEnd Run(RideRecording recording, Action<RideLog, int>? afterFrame, Action<GameRuntime>? prepare)
    {
        if (recording.Version != RideRecording.SimulationVersion)
            throw new RideFormatException($"The recording is of simulation version {recording.Version}; this build runs {RideRecording.SimulationVersion}.");
        var dataDir = Path.Combine(Path.GetTempPath(), "autofare-replay", Guid.NewGuid().ToString("N"));
        var before = GameRuntime.HasCurrent ? GameRuntime.Current : null;
        try
        {
            using var host = new HeadlessHost(new RuntimeOptions { DataDir = dataDir, Seed = 1, ConsoleLog = false, Unseen = true });
            var rt = host.Runtime;
            rt.Scenes.Register(SceneNames.Episode1, Episode1Scene.Build);
            foreach (var name in new[] { SceneNames.GameOver, SceneNames.Menu })
                rt.Scenes.Register(name, static _ => { });
            prepare?.Invoke(rt);
            RideLog.ReplayNext(rt, recording);
            rt.Scenes.LoadNow(SceneNames.Episode1);
            var log = RideLog.Current ?? throw new InvalidOperationException("The level did not start a ride log.");
            for (var i = 0; i < recording.Frames.Count && log.End is null; i++)
            {
                // Drawing only reads the game's state (and no one looks): a frame is input, simulation and its end.
                rt.Input.BeginFrame(host.Platform.ScreenHeight, HeadlessHost.DefaultDelta);
                rt.Loop.Simulate(HeadlessHost.DefaultDelta);
                rt.Loop.EndFrame();
                afterFrame?.Invoke(log, i);
            }
            return log.End ?? log.Snapshot();
        }
        finally
        {
            before?.MakeCurrent();
            try { Directory.Delete(dataDir, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>A recording reproduces its claim when the replay ends bit for bit where the recording says it did.</summary>
    public static bool Reproduces(RideRecording recording, RideEnd replayed) =>
        recording.Claim is { } c && Same(c, replayed);

    public static bool Same(RideEnd a, RideEnd b) =>
        a.Outcome == b.Outcome && a.Fares == b.Fares && a.Frames == b.Frames && a.Steps == b.Steps
        && Bits(a.TimeLeft) == Bits(b.TimeLeft) && Bits(a.X) == Bits(b.X) && Bits(a.Y) == Bits(b.Y) && Bits(a.Z) == Bits(b.Z);

    static int Bits(float f) => BitConverter.SingleToInt32Bits(f);
}
