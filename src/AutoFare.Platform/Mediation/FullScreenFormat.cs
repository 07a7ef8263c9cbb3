using AutoFare.Engine.Graphics;

namespace AutoFare.Platform.Mediation;

/// <summary>
/// One full-screen format (interstitial, rewarded, rewarded interstitial, app-open): load,
/// is-ready and show per unit, with notifications shared by every unit of the format.
/// Notifications are raised on the main thread.
/// </summary>
public sealed class FullScreenFormat
{
    readonly MediationSdk sdk;
    readonly Dictionary<string, LoadedAd> ready = new(StringComparer.Ordinal);
    readonly HashSet<string> loading = new(StringComparer.Ordinal);

    internal FullScreenFormat(MediationSdk sdk, AdFormat format)
    {
        this.sdk = sdk;
        Format = format;
    }

    public AdFormat Format { get; }

    public event Action<string, AdInfo>? Loaded;
    public event Action<string, AdError>? LoadFailed;
    public event Action<string, AdInfo>? Displayed;
    public event Action<string, AdError, AdInfo>? DisplayFailed;
    public event Action<string, AdInfo>? Clicked;
    public event Action<string, AdInfo>? Hidden;
    public event Action<string, AdReward, AdInfo>? RewardReceived;
    public event Action<string, AdInfo>? RevenuePaid;

    public int LoadRequests { get; private set; }
    public int ShowRequests { get; private set; }

    public void Load(string adUnitId)
    {
        LoadRequests++;
        if (loading.Contains(adUnitId)) return;
        loading.Add(adUnitId);
        sdk.Fetch(Format, adUnitId, ad =>
        {
            loading.Remove(adUnitId);
            ready[adUnitId] = ad;
            Loaded?.Invoke(adUnitId, ad.Info);
        }, error =>
        {
            loading.Remove(adUnitId);
            LoadFailed?.Invoke(adUnitId, error);
        });
    }

    public bool IsReady(string adUnitId) => ready.ContainsKey(adUnitId);

    public void Show(string adUnitId)
    {
        ShowRequests++;
        if (!ready.Remove(adUnitId, out var ad))
        {
            sdk.Post(() => DisplayFailed?.Invoke(adUnitId, AdError.NotReady, new AdInfo(adUnitId, AdFormatNames.Wire(Format), "", 0)));
            return;
        }
        if (!sdk.Overlay.TryShow(this, ad))
        {
            // Stryker disable once String : the text is read by nothing (the game logs the code name, which the covering-ad test pins)
            sdk.Post(() => DisplayFailed?.Invoke(adUnitId, new AdError(-23, "FULLSCREEN_AD_ALREADY_SHOWING", "Another ad is showing"), ad.Info));
        }
    }

    internal void RaiseDisplayed(LoadedAd ad)
    {
        Displayed?.Invoke(ad.Info.AdUnitId, ad.Info);
        RevenuePaid?.Invoke(ad.Info.AdUnitId, ad.Info);
    }

    internal void RaiseClicked(LoadedAd ad) => Clicked?.Invoke(ad.Info.AdUnitId, ad.Info);
    internal void RaiseReward(LoadedAd ad) => RewardReceived?.Invoke(ad.Info.AdUnitId, ad.Reward ?? new AdReward("coins", 1), ad.Info);
    internal void RaiseHidden(LoadedAd ad) => Hidden?.Invoke(ad.Info.AdUnitId, ad.Info);
}

/// <summary>An ad loaded and waiting to be shown.</summary>
internal sealed record LoadedAd(AdInfo Info, Texture? Creative, float CloseAfterSeconds, AdReward? Reward);
