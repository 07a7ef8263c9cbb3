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

    /// <summary>The view's size in reference units of the interface (1920x1080): a banner's strip, an MREC's box.</summary>
    public System.Numerics.Vector2 ReferenceSize => SizeOf(Format);

    /// <summary>A banner's strip or an MREC's box in reference units, for screens that lay themselves out around it.</summary>
    public static System.Numerics.Vector2 SizeOf(AdFormat format) => format == AdFormat.MRec ? new(500f, 416f) : new(640f, 100f);

    /// <summary>Where a view of this size sits on a canvas of the given size, in the same units: at the bottom centre.</summary>
    public Engine.Graphics.RectF PlaceOn(System.Numerics.Vector2 canvas)
    {
        var size = ReferenceSize;
        return new((canvas.X - size.X) / 2f, canvas.Y - size.Y, size.X, size.Y);
    }

    /// <summary>Whether any view of this format is on screen now.</summary>
    public bool AnyShowing
    {
        get
        {
            foreach (var v in views.Values) if (v.Visible && v.Ad is not null) return true;
            return false;
        }
    }

    public event Action<string, AdInfo>? Loaded;
    public event Action<string, AdError>? LoadFailed;
    public event Action<string, AdInfo>? Clicked;
    public event Action<string, AdInfo>? RevenuePaid;

    internal IEnumerable<AdViewState> Views => views.Values;

    public void Create(string adUnitId, AdViewPosition position)
    {
        // The overlay draws the view and takes its presses, even before the SDK is initialised.
        _ = sdk.Overlay;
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
