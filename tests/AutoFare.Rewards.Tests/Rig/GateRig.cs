using AutoFare.Engine.Core;
using AutoFare.Engine.Hosting;
using AutoFare.Engine.Scenes;
using AutoFare.Engine.UI;
using AutoFare.TimeGates;
using AutoFare.Tests.Shared;

namespace AutoFare.Rewards.Tests.Rig;

/// <summary>The time gates on one screen, in the headless host, against a clock server, with the machine's clock set by the test.</summary>
public sealed class GateRig : IDisposable
{
    public const string StartKey = "TestCooldownStart";
    public const string DayKey = "TestCooldownDay";

    /// <summary>The shared test host the gates run on.</summary>
    public TestHost Game { get; }
    public HeadlessHost Host => Game.Host;
    public string DataDir => Game.DataDir;
    public ManualClock Local { get; }
    public TimeCashOutMnager Cooldown { get; private set; } = null!;
    public DayChecker Gate { get; private set; } = null!;
    public TimeManger Time { get; private set; } = null!;
    public bool KeepData
    {
        get => Game.KeepData;
        set => Game.KeepData = value;
    }

    public GateRig(ClockServer server, DateTimeOffset local, string? dataDir = null, (int H, int M, int S)? length = null, string zone = "UTC")
    {
        // A given folder is an install the test starts again: removed too, unless the test keeps it.
        Game = new TestHost(seed: null, dataDir: dataDir ?? TestHost.NewDataDir("gates")) { KeepData = false };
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

    /// <summary>Steps frames while wall time passes (the clock server answers over HTTP) until the condition holds.</summary>
    public bool RunUntil(Func<bool> condition, double seconds = 10) => Game.WaitUntil(condition, seconds) is not null;

    public int Count(string message) => Game.CountLogged(message);

    /// <summary>Waits for the given number of completed time checks in total.</summary>
    public void WaitChecks(int total) => Assert.True(RunUntil(() => Count("==> Time check complete!") >= total), "time check did not complete");

    public void Dispose() => Game.Dispose();
}
