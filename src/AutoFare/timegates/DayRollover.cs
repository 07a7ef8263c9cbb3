using AutoFare.Engine.Core;
using AutoFare.Engine.Scenes;

namespace AutoFare.TimeGates;

/// <summary>
/// Notices the server's midnight while the game runs: the server time of the last fetch, moved on by
/// the machine's clock, gives the server's date; a new date raises <see cref="DayChanged"/> once.
/// </summary>
public sealed class DayRollover : Component
{
    public event Action? DayChanged;

    DateTime fetched = DateTime.MinValue;
    DateTime deviceAtFetch;
    DateTime day;

    /// <summary>The server's date now, or null before the first answer of the world-time service.</summary>
    public DateTime? ServerDate => fetched == DateTime.MinValue ? null : (fetched + (DeviceClock.LocalNow - deviceAtFetch)).Date;

    protected override void Update()
    {
        var manager = TimeManger.sharedInstance;
        if (manager is not null && manager.serverTime != DateTime.MinValue && manager.serverTime != fetched)
        {
            // A fresh answer: the clock starts again from it, and its date counts as seen.
            var first = fetched == DateTime.MinValue;
            fetched = manager.serverTime;
            deviceAtFetch = DeviceClock.LocalNow;
            if (first) day = fetched.Date;
        }
        if (ServerDate is not { } today || today == day) return;
        day = today;
        GameLog.Info(TimeManger.Channel, "A new day on the server: " + today.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture));
        DayChanged?.Invoke();
    }
}
