using AutoFare.Engine.Scenes;
using AutoFare.Engine.UI;
using AutoFare.Publisher;

namespace AutoFare.Ads;

/// <summary>
/// A screen's place for the banner (or the MREC): shown through the mediated manager's toggle while the
/// screen is up, the ads question has been answered and the publisher has not switched ads off;
/// hidden again when the screen goes. While the banner shows, the bottom widgets it would touch move
/// up above it.
/// </summary>
public sealed class AdSpot : Component
{
    public bool Mrec;
    /// <summary>Widgets moved up by <see cref="LiftBy"/> reference pixels while the banner shows, clear of it.</summary>
    public List<UIElement> Lift = [];
    public float LiftBy;
    /// <summary>For the MREC: widgets moved (and resized) by these amounts while it shows, so that none sits under it.</summary>
    public List<(UIElement Element, System.Numerics.Vector2 Move, System.Numerics.Vector2 Resize)> Moves = [];
    /// <summary>
    /// When set, the moves are chosen from the canvas size (reference units) each time the ad shows, in place of
    /// <see cref="Moves"/>: a short, wide window has no room above the MREC, but beside it.
    /// </summary>
    public Func<System.Numerics.Vector2, List<(UIElement Element, System.Numerics.Vector2 Move, System.Numerics.Vector2 Resize)>>? MovesFor;

    // What the showing ad moved, undone as it was done when it hides.
    List<(UIElement Element, System.Numerics.Vector2 Move, System.Numerics.Vector2 Resize)> applied = [];

    bool shown;

    public bool Shown => shown;

    /// <summary>Whether the ad may show now.</summary>
    public static bool Allowed() =>
        HomeScreen.instance is not null
        && AdmobAds.UserConsentWasSet()
        && !VexaBridge.IsAdsDisable()
        && VexaInHouseAds.instance is not { disableAds: true };

    /// <summary>Whether this spot's ad has arrived: nothing moves for an ad that is not there (an unconfigured unit never loads).</summary>
    bool Loaded()
    {
        if (HomeScreen.instance is not { } manager) return false;
        var sdk = Platform.Mediation.MediationSdk.Current;
        return Mrec ? sdk.MRec.IsLoaded(manager.MRecAdUnitId) : sdk.Banner.IsLoaded(manager.BannerAdUnitId);
    }

    protected override void Update()
    {
        // A dialog over the screen puts its own controls where the banner is: the banner steps aside
        // while it is open, so that no press meant for the dialog lands on the ad.
        var want = Allowed() && Loaded() && (Mrec || Runtime.UI.LayersOver == 0);
        if (want != shown) Set(want);
    }

    protected override void OnDisable()
    {
        if (shown) Set(false);
    }

    protected override void OnDestroy()
    {
        if (shown) Set(false);
    }

    void Set(bool visible)
    {
        if (HomeScreen.instance is { } manager)
        {
            // The toggles flip the manager's own flag: flip only when it differs from what this screen wants.
            if (Mrec && manager.isMRecShowing != visible) manager.ToggleMRecVisibility();
            if (!Mrec && manager.isBannerShowing != visible) manager.ToggleBannerVisibility();
        }
        else visible = false;
        if (visible == shown) return;
        shown = visible;
        var sign = shown ? 1f : -1f;
        foreach (var e in Lift)
            if (!e.IsDestroyed) e.Position += new System.Numerics.Vector2(0, -LiftBy * sign);
        if (shown)
        {
            var canvas = Runtime.UI.CanvasRect;
            applied = MovesFor?.Invoke(new(canvas.Width, canvas.Height)) ?? Moves;
        }
        foreach (var (e, move, resize) in applied)
        {
            if (e.IsDestroyed) continue;
            e.Position += move * sign;
            e.Size += resize * sign;
        }
    }
}
