namespace AutoFare.Platform.Mediation;

/// <summary>A banner or an MREC: created at a position, loaded at once, shown and hidden on request.</summary>
public sealed class AdViewFormat
{
    readonly MediationSdk sdk;
    readonly Dictionary<string, AdViewState> views = new(StringComparer.Ordinal);

    internal AdViewFormat(MediationSdk sdk, AdFormat format)
    {
        this.sdk = sdk;
        Format = format;
    }

    public AdFormat Format { get; }

    public event Action<string, AdInfo>? Loaded;
    public event Action<string, AdError>? LoadFailed;
    public event Action<string, AdInfo>? Clicked;
    public event Action<string, AdInfo>? RevenuePaid;

    internal IEnumerable<AdViewState> Views => views.Values;

    public void Create(string adUnitId, AdViewPosition position)
    {
        var view = new AdViewState(adUnitId, position);
        views[adUnitId] = view;
        sdk.Fetch(Format, adUnitId, ad =>
        {
            view.Ad = ad;
            Loaded?.Invoke(adUnitId, ad.Info);
        }, error => LoadFailed?.Invoke(adUnitId, error));
    }

    public void SetBackgroundColor(string adUnitId, Engine.Graphics.Color color)
    {
        if (views.TryGetValue(adUnitId, out var v)) v.Background = color;
    }

    public void Show(string adUnitId)
    {
        if (!views.TryGetValue(adUnitId, out var v)) return;
        if (!v.Visible && v.Ad is not null) sdk.Post(() => RevenuePaid?.Invoke(adUnitId, v.Ad.Info));
        v.Visible = true;
    }

    public void Hide(string adUnitId)
    {
        if (views.TryGetValue(adUnitId, out var v)) v.Visible = false;
    }

    public bool IsVisible(string adUnitId) => views.TryGetValue(adUnitId, out var v) && v.Visible;
    public bool IsLoaded(string adUnitId) => views.TryGetValue(adUnitId, out var v) && v.Ad is not null;

    internal void RaiseClicked(AdViewState v)
    {
        if (v.Ad is not null) Clicked?.Invoke(v.AdUnitId, v.Ad.Info);
    }
}

internal sealed class AdViewState(string adUnitId, AdViewPosition position)
{
    public string AdUnitId { get; } = adUnitId;
    public AdViewPosition Position { get; } = position;
    public Engine.Graphics.Color Background { get; set; } = Engine.Graphics.Color.Clear;
    public bool Visible { get; set; }
    public LoadedAd? Ad { get; set; }
}
