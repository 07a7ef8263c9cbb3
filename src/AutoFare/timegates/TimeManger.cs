using System.Collections;
using System.Globalization;
using AutoFare.Engine.Core;
using AutoFare.Engine.Scenes;
using AutoFare.Engine.Timing;

namespace AutoFare.TimeGates;

/// <summary>Server time from the world-time service, kept as a date text and a time-of-day text.</summary>
public sealed class TimeManger : Component
{
    internal const string Channel = "timegates";

    static readonly RuntimeSlot<TimeManger?> shared = new(() => null);

    public static TimeManger? sharedInstance { get => shared.Value; set => shared.Value = value; }

    public DateTime serverTime = DateTime.MinValue;
    public string _timeData = "";
    public string _currentDate = "";
    public string _currentTime = "";

    protected override void Awake()
    {
        // A manager whose screen was unloaded no longer holds the reference.
        if (sharedInstance is null || sharedInstance.IsDestroyed) sharedInstance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(sharedInstance, this)) sharedInstance = null;
    }

    protected override void Start()
    {
        GameLog.Info(Channel, "TimeManager script is Ready.");
        StartCoroutine(getMyTime());
    }

    /// <summary>One fetch; ends when the reply has been handled.</summary>
    public IEnumerator getMyTime()
    {
        var done = false;
        DateTime? reply = null;
        WorldTime.Fetch(t => { reply = t; done = true; });
        yield return new WaitUntil(() => done);
        if (reply is { } t) serverTime = t;
        else GameLog.Error(Channel, "Failed to synchronize time with the server");
        _timeData = WorldTime.Render(serverTime);
        var space = _timeData.IndexOf(' ', StringComparison.Ordinal);
        _currentDate = _timeData[..space];
        _currentTime = _timeData[(space + 1)..];
    }

    /// <summary>Starts a fetch and answers the time of day held now.</summary>
    public string getCurrentTimeNow()
    {
        StartCoroutine(getMyTime());
        return _currentTime;
    }

    /// <summary>year × 10000 + month × 100 + day of the held date; 0 before the first fetch.</summary>
    public int getCurrentDateNow() => DayStamp(_currentDate);

    public static int DayStamp(string date) =>
        DateTime.TryParseExact(date, "MM/dd/yyyy", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d)
            ? d.Year * 10000 + d.Month * 100 + d.Day
            : 0;
}
