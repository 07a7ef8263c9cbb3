using System.Collections;
using System.Globalization;
using AutoFare.Engine.Core;
using AutoFare.Engine.Scenes;
using AutoFare.Engine.UI;

namespace AutoFare.TimeGates;

/// <summary>
/// The cash-out cooldown: holds the cash-out button disabled until the cooldown has passed by server
/// time or the server's day moved on. The countdown runs on the frame clock; decisions use server time.
/// </summary>
public sealed class TimeCashOutMnager : Component
{
    const string Channel = TimeManger.Channel;
    const string Standby = "Standby";

    static readonly RuntimeSlot<TimeCashOutMnager?> current = new(() => null);

    public static TimeCashOutMnager? instance { get => current.Value; set => current.Value = value; }

    public Text? timeLabel;
    public Button? timerButton;
    public Image? _progress;
    public int hours = 23, minutes = 59, seconds = 59;
    public string DataName = "CashOutCooldownStart";
    public string DataName_2 = "CashOutCooldownDay";

    public TimeSpan _startTime, _endTime, _remainingTime;
    public double timer;
    public float _value = 1f;
    public bool _timerComplete, _timerIsReady;
    public string Timeformat = "";

    bool started;

    protected override void Start()
    {
        started = true;
        instance = this;
        if (Prefs.GetString(DataName, "").Length == 0)
        {
            Info("==> Enableing button");
            enableButton();
        }
        else
        {
            disableButton();
            StartCoroutine(CheckTime());
        }
    }

    /// <summary>A panel shown again re-derives the remainder from server time: the countdown stood still while hidden.</summary>
    protected override void OnEnable()
    {
        if (started && Prefs.GetString(DataName, "").Length > 0) StartCoroutine(CheckTime());
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    static void Info(string message) => GameLog.Info(Channel, message);

    public void rewardClicked()
    {
        Info("==> Claim Button Clicked");
        Prefs.SetString(DataName, Standby);
        StartCoroutine(CheckTime());
    }

    public void validateTime()
    {
        Info("==> Validating time to make sure no speed hack!");
        StartCoroutine(CheckTime());
    }

    IEnumerator CheckTime()
    {
        disableButton();
        SetLabel("Checking the time");
        Info("==> Checking for new time");
        var time = TimeManger.sharedInstance;
        if (time is null)
        {
            GameLog.Error(Channel, "Failed to synchronize time with the server");
            yield break;
        }
        yield return time.StartCoroutine(time.getMyTime());
        UpdateTime(time);
        Info("==> Time check complete!");
    }

    void UpdateTime(TimeManger time)
    {
        if (Prefs.GetString(DataName, "") == Standby)
        {
            time.getCurrentTimeNow();
            Prefs.SetString(DataName, time._currentTime);
            Prefs.SetInt(DataName_2, time.getCurrentDateNow());
            // The start decides every later check; it must survive a crash.
            Prefs.Save();
            Info("Day had passed - configuring now");
            Configure(time);
            return;
        }
        var today = time.getCurrentDateNow();
        var stored = Prefs.GetInt(DataName_2, 0);
        if (today > stored)
        {
            Info("Day has passed");
            enableButton();
        }
        else if (today == stored)
        {
            Info("Same Day - configuring now");
            Configure(time);
        }
        else
        {
            Info("error with date");
        }
    }

    void Configure(TimeManger time)
    {
        _startTime = TimeOfDay(Prefs.GetString(DataName, ""));
        _endTime = new TimeSpan(hours, minutes, seconds);
        var now = TimeOfDay(time.getCurrentTimeNow());
        var elapsed = now - _startTime;
        _remainingTime = _endTime - elapsed;
        timer = _remainingTime.TotalMilliseconds;
        _value = (float)(_remainingTime.TotalSeconds / _endTime.TotalSeconds);
        if (_progress is not null) _progress.FillAmount = _value;
        Info("remainingTime: " + _remainingTime.ToString("c", CultureInfo.InvariantCulture));
        if (elapsed >= _endTime)
        {
            _timerComplete = true;
            enableButton();
        }
        else
        {
            _timerComplete = false;
            disableButton();
            _timerIsReady = true;
        }
    }

    // An unreadable stored start counts as midnight, so the cooldown is never longer than configured.
    static TimeSpan TimeOfDay(string text) =>
        TimeSpan.TryParseExact(text, @"hh\:mm\:ss", CultureInfo.InvariantCulture, out var t) ? t : TimeSpan.Zero;

    protected override void Update()
    {
        if (!_timerIsReady || _timerComplete || Prefs.GetString(DataName, "").Length == 0) return;
        var dt = Time.DeltaTime;
        _value -= dt / (float)_endTime.TotalSeconds;
        if (_progress is not null) _progress.FillAmount = _value;
        timer -= dt * 1000.0;
        SetLabel("Come back in " + GetRemainingTime(timer) + " to more Withdrawal");
        if (_value <= 0f && !_timerComplete)
        {
            validateTime();
            _timerComplete = true;
        }
    }

    public string GetRemainingTime(double milliseconds)
    {
        var span = TimeSpan.FromMilliseconds(milliseconds);
        Timeformat = span.Days > 0
            ? string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", span.Days, span.Hours, span.Minutes)
            : string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", span.Hours, span.Minutes, span.Seconds);
        return Timeformat;
    }

    public void enableButton()
    {
        if (timerButton is not null) timerButton.Interactable = true;
        SetLabel("*You can withdraw 200 sats in a day.");
    }

    public void disableButton()
    {
        if (timerButton is not null) timerButton.Interactable = false;
        SetLabel("Statas: Not ready");
    }

    void SetLabel(string text)
    {
        if (timeLabel is not null) timeLabel.Content = text;
    }
}
