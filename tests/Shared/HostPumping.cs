using AutoFare.Engine.Hosting;

namespace AutoFare.Tests.Shared;

/// <summary>Frames of a headless host while real time passes, for answers that come over HTTP.</summary>
public static class HostPumping
{
    /// <summary>Runs frames until the condition holds or the seconds of wall time are over; the condition's last value.</summary>
    public static async Task<bool> PumpUntil(this HeadlessHost host, Func<bool> condition, double seconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (condition()) return true;
            host.Frame();
            await Task.Delay(2);
        }
        return condition();
    }
}
