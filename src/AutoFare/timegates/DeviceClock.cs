using AutoFare.Engine.Core;

namespace AutoFare.TimeGates;

/// <summary>The machine's own clock and time zone, as the time gates read them; tests replace both.</summary>
public static class DeviceClock
{
    static readonly RuntimeSlot<TimeProvider> provider = new(() => TimeProvider.System);
    static readonly RuntimeSlot<TimeZoneInfo> zone = new(() => TimeZoneInfo.Local);

    public static TimeProvider Provider { get => provider.Value; set => provider.Value = value ?? TimeProvider.System; }
    public static TimeZoneInfo Zone { get => zone.Value; set => zone.Value = value ?? TimeZoneInfo.Local; }

    /// <summary>The machine's current local time.</summary>
    public static DateTime LocalNow => ToLocal(Provider.GetUtcNow());

    public static DateTime ToLocal(DateTimeOffset instant) => TimeZoneInfo.ConvertTime(instant, Zone).DateTime;
}
