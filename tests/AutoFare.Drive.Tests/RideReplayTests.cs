using System.Diagnostics;
using AutoFare.Engine.Core;
using AutoFare.Game.Bot;
using AutoFare.Game.Ride;
using AutoFare.Scenes;
using Xunit.Abstractions;

namespace AutoFare.Drive.Tests;

public class RideReplayTests(ITestOutputHelper output)
{
    /// <summary>Drives one level with the bot and returns the ride's recording file.</summary>
    internal static string RecordBotRide(TestHost h, int vehicle, bool hudBot, float maxSeconds = 200f)
    {
        h.Rt.Prefs.SetInt("Auto", vehicle);
        SceneRegistry.RegisterAll(h.Rt.Scenes);
        Autopilot.Enable(h.Rt, hudBot);
        h.Rt.Scenes.LoadNow("Episode1");
        var log = RideLog.Current!;
        Assert.True(h.Host.RunUntil(() => log.End is not null, maxSeconds), "the ride did not end");
        return log.FilePath!;
    }

    [Fact]
    public void A_recorded_bot_ride_replays_to_the_same_end_in_another_process()
    {
        using var h = new TestHost(7);
        var file = RecordBotRide(h, 0, hudBot: false);
        var recording = RideRecording.Parse(File.ReadAllBytes(file), allowTruncated: false);
        output.WriteLine($"{new FileInfo(file).Length} bytes, claim {recording.Claim}");
        Assert.Equal(RideOutcome.Completed, recording.Claim!.Value.Outcome);
        var (code, text, errors) = ReplayInChild(file);
        output.WriteLine(text + errors);
        Assert.Equal(0, code);
    }

    internal static (int Code, string Output, string Errors) ReplayInChild(params string[] files)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "AutoFare.dll"));
        foreach (var f in files) { psi.ArgumentList.Add("--replay-ride"); psi.ArgumentList.Add(f); }
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, stdout.Result, stderr);
    }
}
