using AutoFare.Engine.Core;

namespace AutoFare.Platform.NativeAds;

/// <summary>The five event operations the native ad plugin calls, each with one event name.</summary>
public interface INativeAdEvents
{
    void OnAdBanner(string id);
    void OnAdInt(string id);
    void OnAdIntOT(string id);
    void OnAdIRV(string id);
    void OnAdRV(string id);
}

public enum NativeAdFormat { Banner, Interstitial, InterstitialOnlyText, RewardedInterstitial, Rewarded }

/// <summary>The event names the plugin delivers.</summary>
public static class NativeAdEvent
{
    public const string Loaded = "Loaded";
    public const string FailedToLoad = "FailedToLoad";
    public const string Opening = "Opening";
    public const string Closed = "Closed";
    public const string FailedToShow = "FailedToShow";
    public const string Rewarded = "Rewarded";

    static readonly string[] Common = [Loaded, FailedToLoad, Opening, Closed, FailedToShow];
    static readonly string[] WithReward = [Loaded, FailedToLoad, Opening, Closed, FailedToShow, Rewarded];

    /// <summary>The names a format can receive: the rewarded formats also get "Rewarded".</summary>
    public static IReadOnlyList<string> For(NativeAdFormat format) =>
        format is NativeAdFormat.Rewarded or NativeAdFormat.RewardedInterstitial ? WithReward : Common;
}

/// <summary>
/// Stands in for the publisher's native ad plugin: there is no native side on the desktop, so
/// events come from the debug menu or from tests and go to the registered receiver on the main thread.
/// </summary>
public static class NativeAdPlugin
{
    static readonly RuntimeSlot<INativeAdEvents?> receiver = new(() => null);
    static readonly RuntimeSlot<List<(NativeAdFormat Format, string Event)>> sent = new(() => new());

    /// <summary>The native ad controller that hears the events; the latest one registered.</summary>
    public static INativeAdEvents? Receiver { get => receiver.Value; set => receiver.Value = value; }

    /// <summary>Every event delivered in this runtime, oldest first.</summary>
    public static IReadOnlyList<(NativeAdFormat Format, string Event)> Sent => sent.Value;

    /// <summary>Delivers one event name to the operation of the format; false when no controller listens.</summary>
    public static bool Send(NativeAdFormat format, string eventName)
    {
        if (Receiver is not { } r) return false;
        sent.Value.Add((format, eventName));
        GameRuntime.Current.Log.Dev("nativeads", $"{OperationName(format)}(\"{eventName}\")");
        switch (format)
        {
            case NativeAdFormat.Banner: r.OnAdBanner(eventName); break;
            case NativeAdFormat.Interstitial: r.OnAdInt(eventName); break;
            case NativeAdFormat.InterstitialOnlyText: r.OnAdIntOT(eventName); break;
            case NativeAdFormat.RewardedInterstitial: r.OnAdIRV(eventName); break;
            case NativeAdFormat.Rewarded: r.OnAdRV(eventName); break;
            default: return false;
        }
        return true;
    }

    public static string OperationName(NativeAdFormat format) => format switch
    {
        NativeAdFormat.Banner => nameof(INativeAdEvents.OnAdBanner),
        NativeAdFormat.Interstitial => nameof(INativeAdEvents.OnAdInt),
        NativeAdFormat.InterstitialOnlyText => nameof(INativeAdEvents.OnAdIntOT),
        NativeAdFormat.RewardedInterstitial => nameof(INativeAdEvents.OnAdIRV),
        _ => nameof(INativeAdEvents.OnAdRV),
    };
}
