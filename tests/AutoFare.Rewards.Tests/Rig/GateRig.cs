using System.Diagnostics;
using AutoFare.Engine.Core;
using AutoFare.Engine.Hosting;
using AutoFare.Engine.Scenes;
using AutoFare.Engine.UI;
using AutoFare.TimeGates;

namespace AutoFare.Rewards.Tests.Rig;

/// <summary>The time gates on one screen, in the headless host, against a clock server, with the machine's clock set by the test.</summary>
public sealed class GateRig : IDisposable
{
    public const string StartKey = "TestCooldownStart";
    public const string DayKey = "TestCooldownDay";

    public HeadlessHost Host { get; }
    public string DataDir { get; }
    public ManualClock Local { get; }
    public TimeCashOutMnager Cooldown { get; private set; } = null!;
    public DayChecker Gate { get; private set; } = null!;
    public TimeManger Time { get; private set; } = null!;
    public bool KeepData { get; set; }

    public GateRig(ClockServer server, DateTimeOffset local, string? dataDir = null, (int H, int M, int S)? length = null, string zone = "UTC")
    {
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "af-gates-" + Guid.NewGuid().ToString("N"));
        Host = new HeadlessHost(new RuntimeOptions { DataDir = DataDir, ConsoleLog = false });
        Local = new ManualClock(local);
        DeviceClock.Provider = Local;
        DeviceClock.Zone = TimeZoneInfo.FindSystemTimeZoneById(zone);
        WorldTime.BaseUrl = server.BaseUrl;
        var (h, m, s) = length ?? (23, 59, 59);
        Host.Runtime.Scenes.Register("Gates", _ =>
        {
            Time = new GameObject("Time").AddComponent<TimeManger>();
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            Cooldown = canvas.AddComponent<TimeCashOutMnager>();
            Cooldown.timeLabel = new GameObject("Label", canvas.Transform).AddComponent<Text>();
            Cooldown.timerButton = new GameObject("CashOut", canvas.Transform).AddComponent<Button>();
            Cooldown._progress = new GameObject("Progress", canvas.Transform).AddComponent<Image>();
            (Cooldown.hours, Cooldown.minutes, Cooldown.seconds) = (h, m, s);
            Cooldown.DataName = StartKey;
            Cooldown.DataName_2 = DayKey;
            Gate = canvas.AddComponent<DayChecker>();
            Gate.remainingTimeText = new GameObject("GateText", canvas.Transform).AddComponent<Text>();
        });
        Host.Runtime.Scenes.LoadNow("Gates");
    }

    public string Label => Cooldown.timeLabel!.Content;
    public bool ButtonOn => Cooldown.timerButton!.Interactable;

    public bool RunUntil(Func<bool> condition, double seconds = 10)
    {
        Host.Runtime.MakeCurrent();
        var limit = Stopwatch.StartNew();
        while (limit.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            Host.Frame();
            Thread.Sleep(1);
        }
        return condition();
    }

    public int Count(string message) => Host.Runtime.Log.Lines.Count(l => l.Message == message);

    /// <summary>Waits for the given number of completed time checks in total.</summary>
    public void WaitChecks(int total) => Assert.True(RunUntil(() => Count("==> Time check complete!") >= total), "time check did not complete");

    public void Dispose()
    {
        Host.Dispose();
        if (!KeepData) try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
