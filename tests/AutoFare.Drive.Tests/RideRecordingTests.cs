using AutoFare.Engine.Core;
using AutoFare.Engine.Input;
using AutoFare.Engine.Scenes;
using AutoFare.Game.Ride;
using AutoFare.Platform.Vehicles;
using AutoFare.Scenes;
using Xunit.Abstractions;

namespace AutoFare.Drive.Tests;

public class RideRecordingTests(ITestOutputHelper output)
{
    /// <summary>A player's 135 s: a wheel swung back and forth, pedals pressed and let go, frames a little uneven.</summary>
    static RideLog DrivePlayerLike(TestHost h, float seconds, bool finish = true, bool longerCountdown = false, double? pauseAt = null)
    {
        SceneRegistry.RegisterAll(h.Rt.Scenes);
        h.Rt.Scenes.LoadNow("Episode1");
        var log = RideLog.Current!;
        var countdown = Component.FindObjectOfType<Game.Level.TimeScript>()!;
        countdown.OnPlyButtonClick();
        // More time than the level gives, so the ride lasts as long as asked (the replay cannot know of it).
        if (longerCountdown) countdown.time = seconds + 10f;
        var pedals = Component.FindObjectOfType<PedalButtons>()!;
        var jitter = new Random(5);
        var t = 0.0;
        while (t < seconds && log.End is null)
        {
            var dt = (float)(1.0 / 60 + (jitter.NextDouble() - 0.5) * 0.002);
            t += dt;
            // Escape pressed for a frame: pauses the level, and three seconds later continues it.
            h.Rt.Input.SetKey(Key.Escape, pauseAt is { } at && (Crossed(at) || Crossed(at + 3)));
            bool Crossed(double moment) => t >= moment && t - dt < moment;
            // Round and round near the start, the wheel never still.
            Prefs.SetFloat("steer", 0.6f + (float)Math.Sin(t * 0.9) * 0.3f);
            pedals.SetButton(Pedal.Throttle, (int)(t / 3) % 3 != 2);
            pedals.SetButton(Pedal.Brake, (int)(t / 3) % 3 == 2 && (int)t % 2 == 0);
            pedals.SetButton(Pedal.Boost, (int)(t / 7) % 4 == 0);
            h.Host.Frame(dt);
        }
        if (finish) h.Rt.Scenes.LoadNow("Menu");
        return log;
    }

    [Fact]
    public void A_player_like_135_second_ride_fits_in_16_KB()
    {
        using var h = new TestHost(3);
        var log = DrivePlayerLike(h, 135f, longerCountdown: true);
        var size = new FileInfo(log.FilePath!).Length;
        var recording = RideRecording.Parse(File.ReadAllBytes(log.FilePath!), allowTruncated: false);
        var recorded = recording.Frames.Sum(f => (double)f) * RideRecording.DeltaUnit;
        output.WriteLine($"{recorded:F1} s ride: {size} bytes, {recording.Frames.Count} frames, {recording.Inputs.Count} input changes, {recording.Claim}");
        Assert.InRange(recorded, 134.9, 135.1);
        Assert.True(size <= 16 * 1024, $"{size} bytes");
        Assert.True(recording.Inputs.Count > 1000, "the inputs did change often");
    }

    [Fact]
    public void A_player_like_ride_with_a_pause_left_for_the_menu_replays_to_where_it_was_left()
    {
        using var h = new TestHost(3);
        var log = DrivePlayerLike(h, 80f, pauseAt: 20);
        var recording = RideRecording.Parse(File.ReadAllBytes(log.FilePath!), allowTruncated: false);
        Assert.Equal(RideOutcome.Abandoned, recording.Claim!.Value.Outcome);
        Assert.True(recording.Claim.Value.Frames > 80 * 55, "driven all the way");
        var replayed = RideReplay.Run(recording);
        Assert.True(RideReplay.Same(recording.Claim!.Value, replayed), $"claimed {recording.Claim} replayed {replayed}");

        // The pause is in the recording: without its two events the replay drives on through it and ends elsewhere.
        Assert.Equal([RideEventKind.Pause, RideEventKind.Continue],
            recording.Events.Where(e => e.Kind is RideEventKind.Pause or RideEventKind.Continue).Select(e => e.Kind));
        recording.Events.RemoveAll(e => e.Kind is RideEventKind.Pause or RideEventKind.Continue);
        var unpaused = RideReplay.Run(recording);
        Assert.False(RideReplay.Same(recording.Claim!.Value, unpaused), $"replayed without the pause {unpaused}");
    }

    /// <summary>
    /// What a killed game leaves: the file as written so far, never closed. It reads up to about its last
    /// second (the flush is once a second of game time).
    /// </summary>
    [Fact]
    public void A_ride_cut_off_without_closing_keeps_all_but_its_last_second()
    {
        using var h = new TestHost(3);
        var log = DrivePlayerLike(h, 12f, finish: false);
        var onDisk = File.ReadAllBytes(log.FilePath!);
        var kept = RideRecording.Parse(onDisk);
        var keptSeconds = kept.Frames.Sum(f => (double)f) * RideRecording.DeltaUnit;
        output.WriteLine($"kept {keptSeconds:F2} s of 12 s ({onDisk.Length} bytes)");
        Assert.Null(kept.Claim);
        Assert.InRange(keptSeconds, 11.0, 12.0);
        // The part that was kept is the ride as it was: the same frames and inputs as in memory.
        Assert.Equal(log.Recording.Frames.Take(kept.Frames.Count), kept.Frames);
        Assert.Equal(log.Recording.Inputs.Take(kept.Inputs.Count), kept.Inputs);
    }

    /// <summary>Recording rounds frame times to its grain; the usual even rates go through untouched.</summary>
    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(120)]
    [InlineData(240)]
    public void Even_frame_rates_reach_the_clock_unchanged_while_a_ride_records(int hz)
    {
        using var h = new TestHost(3);
        SceneRegistry.RegisterAll(h.Rt.Scenes);
        h.Rt.Scenes.LoadNow("Episode1");
        Assert.NotNull(RideLog.Current);
        var dt = 1f / hz;
        for (var i = 0; i < 2 * hz; i++)
        {
            h.Host.Frame(dt);
            Assert.Equal(dt, h.Rt.Clock.UnscaledDeltaTime);
        }
    }
}
