using System.Collections;
using System.Globalization;
using AutoFare.Engine.Core;
using AutoFare.Engine.Scenes;
using AutoFare.Engine.Timing;
using AutoFare.Engine.UI;

namespace AutoFare.TimeGates;

/// <summary>
/// The once-a-day gate: a window that ends a day after it starts, measured by the machine's clock
/// corrected with its offset to server time, and kept across restarts.
/// </summary>
public sealed class DayChecker : Component
{
    public const string TargetDateKey = "TargetDate";
    public const string TimeStartNowKey = "TimeStartNow";

    public float dayDurationInSeconds = 86400f;
    public Text? remainingTimeText;
    public DateTime targetDate;
    public TimeSpan timeOffset = TimeSpan.Zero;
    public bool StartNow;

    protected override void Start() => StartCoroutine(StartRoutine());

    IEnumerator StartRoutine()
    {
        yield return Synchronize();
        if (Prefs.GetInt(TimeStartNowKey, 0) == 1) StartNow = true;
        else SetText("*You can Cash Out once in a day.");
    }

    /// <summary>Steps 1 to 3 of the start: the offset to server time and the stored window end.</summary>
    IEnumerator Synchronize()
    {
        var done = false;
        DateTime? server = null;
        WorldTime.Fetch(t => { server = t; done = true; });
        yield return new WaitUntil(() => done);
        if (server is { } s) timeOffset = s - DeviceClock.LocalNow;
        else GameLog.Error(TimeManger.Channel, "Failed to synchronize time with the server");
        if (Prefs.HasKey(TargetDateKey) && WorldTime.Read(Prefs.GetString(TargetDateKey)) is { } target) targetDate = target;
    }

    public DateTime GetSynchronizedTime() => DeviceClock.LocalNow + timeOffset;

    public void SetTime()
    {
        targetDate = GetSynchronizedTime().AddSeconds(dayDurationInSeconds);
        Prefs.SetString(TargetDateKey, WorldTime.Render(targetDate));
        Prefs.SetInt(TimeStartNowKey, 1);
        Prefs.Save();
        StartCoroutine(Recheck());
    }

    IEnumerator Recheck()
    {
        yield return Synchronize();
        if (Prefs.GetInt(TimeStartNowKey, 0) == 1) StartNow = true;
    }

    public void ClearRemainingTimeText() => SetText("");

    protected override void Update()
    {
        if (!StartNow) return;
        var now = GetSynchronizedTime();
        if (now >= targetDate)
        {
            GameLog.Info(TimeManger.Channel, "The day is over!");
            Prefs.SetInt(TimeStartNowKey, 0);
            StartNow = false;
            return;
        }
        var left = targetDate - now;
        SetText("Next day in: " + string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", left.Hours, left.Minutes, left.Seconds));
    }

    void SetText(string text)
    {
        if (remainingTimeText is not null) remainingTimeText.Content = text;
    }
}
