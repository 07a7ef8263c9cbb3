using System.Numerics;
using AutoFare.Engine.Graphics;
using AutoFare.Engine.Scenes;
using AutoFare.Engine.UI;

namespace AutoFare.Platform.Mediation;

/// <summary>
/// Draws the SDK's ads in the window: a full-screen ad above everything (taking all input while
/// it shows) and the banner and MREC at the bottom centre. Counts unscaled time, since the game
/// stands still behind a full-screen ad.
/// </summary>
internal sealed class MediationOverlay : Component, IInputCapture
{
    const float CloseSize = 110f;
    MediationSdk sdk = null!;
    float shownFor;
    bool rewardGiven;

    internal (FullScreenFormat Format, LoadedAd Ad)? Showing { get; private set; }

    public override int DrawOrder => 10_000;

    public bool CapturesInput => Showing is not null;

    internal static MediationOverlay Create(MediationSdk sdk)
    {
        // Stryker disable once String : the object's name is read by nothing (the overlay is found through the SDK)
        var go = sdk.CreateKeptObject("MediationOverlay");
        var o = go.AddComponent<MediationOverlay>();
        o.sdk = sdk;
        o.Runtime.UI.AddCapture(o);
        return o;
    }

    protected override void OnDestroy() => Runtime.UI.RemoveCapture(this);

    float Duration => Showing is not { } s ? 0f : s.Format.Format switch
    {
        AdFormat.Rewarded or AdFormat.RewardedInterstitial => sdk.Options.RewardedSeconds,
        AdFormat.AppOpen => sdk.Options.AppOpenSeconds,
        _ => sdk.Options.InterstitialSeconds,
    };

    internal float SecondsLeft => Showing is null ? -1f : MathF.Max(0f, Duration - shownFor);

    bool Rewarded => Showing is { } s && AdFormatNames.IsRewarded(s.Format.Format);

    internal bool TryShow(FullScreenFormat format, LoadedAd ad)
    {
        if (Showing is not null) return false;
        Showing = (format, ad);
        shownFor = 0f;
        rewardGiven = false;
        format.RaiseDisplayed(ad);
        return true;
    }

    protected override void Update()
    {
        if (Showing is null)
        {
            if (Runtime.Input.GetMouseButtonUpRaw(Engine.Input.MouseButton.Left))
            {
                ClickViews(sdk.Banner, Runtime.Input.PointerScreen);
                ClickViews(sdk.MRec, Runtime.Input.PointerScreen);
            }
            return;
        }
        // Read through Value rather than a pattern, so a mutation run can change this method too.
        var s = Showing.Value;
        shownFor += Runtime.Clock.UnscaledDeltaTime;
        // Stryker disable once Equality : >= against >: shownFor is a sum of frame times and meets the seconds exactly only by chance; then the next frame decides the same
        if (Rewarded && !rewardGiven && shownFor >= Duration)
        {
            rewardGiven = true;
            s.Format.RaiseReward(s.Ad);
        }
        // Escape or the pad's B work the close button, and only while it shows.
        var input = Runtime.Input;
        if (CloseShowing && (input.GetKeyDownRaw(Engine.Input.Key.Escape) || input.GetGamepadButtonDownRaw(Engine.Input.GamepadButton.East))) Close();
    }

    /// <summary>The close button is drawn: at once on a rewarded ad (closing early forfeits the reward), after the countdown otherwise.</summary>
    // Stryker disable Equality : >= against >: shownFor is a sum of frame times and meets the seconds exactly only by chance; then the next frame decides the same
    internal bool CloseShowing => Showing is not null && (Rewarded || shownFor >= Duration);
    // Stryker restore Equality

    /// <summary>The close button: a rewarded ad may be closed early, and then grants nothing.</summary>
    internal bool Close()
    {
        if (Showing is not { } s) return false;
        // Stryker disable once Equality : < against <=: shownFor is a sum of frame times and meets the seconds exactly only by chance; then the next frame decides the same
        if (!Rewarded && shownFor < Duration) return false;
        Showing = null;
        s.Format.RaiseHidden(s.Ad);
        return true;
    }

    // The countdown changes once a second; building its text every frame would allocate every frame.
    // Stryker disable once all : drawing only; docs/screenshots (rewarded-ad.png, interstitial.png, app-open-ad.png) and the window tests (AdsInTheWindowTests, PauseAdInTheWindowTests) show it
    string countdownText = "";
    // Stryker disable once all : drawing only; docs/screenshots (rewarded-ad.png, interstitial.png, app-open-ad.png) and the window tests (AdsInTheWindowTests, PauseAdInTheWindowTests) show it
    int countdownSeconds = -1;
    // Stryker disable once all : drawing only; docs/screenshots (rewarded-ad.png, interstitial.png, app-open-ad.png) and the window tests (AdsInTheWindowTests, PauseAdInTheWindowTests) show it
    bool countdownRewarded;

    // Stryker disable once all : drawing only; docs/screenshots (rewarded-ad.png, interstitial.png, app-open-ad.png) and the window tests (AdsInTheWindowTests, PauseAdInTheWindowTests) show it
    string CountdownText(int seconds, bool rewarded)
    {
        if (seconds != countdownSeconds || rewarded != countdownRewarded)
        {
            countdownSeconds = seconds;
            countdownRewarded = rewarded;
            var n = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
            countdownText = rewarded ? "Reward in " + n : n;
        }
        return countdownText;
    }

    RectF CloseRect(float scale, int w) => new(w - (CloseSize + 30f) * scale, 30f * scale, CloseSize * scale, CloseSize * scale);

    public void PointerDown(Vector2 screen) { }

    public void PointerUp(Vector2 screen)
    {
        // Stryker disable once Statement : presses come here only while the overlay captures input, that is while an ad shows
        if (Showing is null) return;
        var s = Showing.Value;
        var scale = Runtime.UI.Scale;
        if (CloseShowing && CloseRect(scale, Runtime.App.ScreenWidth).Contains(screen)) { Close(); return; }
        s.Format.RaiseClicked(s.Ad);
    }

    protected override void OnDrawOverlay(IGraphics g)
    {
        var w = Runtime.App.ScreenWidth;
        var h = Runtime.App.ScreenHeight;
        var scale = Runtime.UI.Scale;
        if (Showing is not { } s)
        {
            DrawViews(g, sdk.Banner, w, h, scale);
            DrawViews(g, sdk.MRec, w, h, scale);
            return;
        }
        g.DrawRect(new RectF(0, 0, w, h), new Color(0, 0, 0, 255));
        if (s.Ad.Creative is { } tex)
        {
            var k = MathF.Min(w / (float)tex.Width, h / (float)tex.Height);
            var dw = tex.Width * k;
            var dh = tex.Height * k;
            g.DrawTexture(tex, new RectF(0, 0, tex.Width, tex.Height), new RectF((w - dw) / 2f, (h - dh) / 2f, dw, dh), Vector2.Zero, 0f, Color.White);
        }
        // The "Ad" label, top left.
        var label = new RectF(30f * scale, 30f * scale, 110f * scale, 60f * scale);
        g.DrawRoundedRect(label, 12f * scale, new Color(255, 200, 40));
        DrawCentered(g, "Ad", label, 40f * scale, new Color(20, 20, 30));
        var close = CloseRect(scale, w);
        var left = Duration - shownFor;
        if (left > 0f)
        {
            var text = CountdownText((int)MathF.Ceiling(left), Rewarded);
            var pill = new RectF(close.X - (Rewarded ? 330f : 0f) * scale, close.Y, close.Width + (Rewarded ? 330f : 0f) * scale, close.Height);
            if (!Rewarded) g.DrawCircle(close.Center, close.Width / 2f, new Color(0, 0, 0, 170));
            else g.DrawRoundedRect(new RectF(pill.X, pill.Y, pill.Width - close.Width - 20f * scale, pill.Height), 40f * scale, new Color(0, 0, 0, 170));
            var textRect = Rewarded ? new RectF(pill.X, pill.Y, pill.Width - close.Width - 20f * scale, pill.Height) : close;
            DrawCentered(g, text, textRect, 42f * scale, Color.White);
            if (!Rewarded) g.DrawRing(close.Center, close.Width / 2f - 6f * scale, close.Width / 2f, -90f, -90f + 360f * (shownFor / Duration), new Color(255, 200, 40));
        }
        if (Rewarded || left <= 0f)
        {
            g.DrawCircle(close.Center, close.Width / 2f, new Color(255, 255, 255, 230));
            var c = close.Center;
            var d = close.Width * 0.22f;
            g.DrawLine(c - new Vector2(d, d), c + new Vector2(d, d), 8f * scale, new Color(30, 30, 40));
            g.DrawLine(c + new Vector2(-d, d), c + new Vector2(d, -d), 8f * scale, new Color(30, 30, 40));
        }
        if (Rewarded && rewardGiven)
        {
            var banner = new RectF(w / 2f - 300f * scale, h - 150f * scale, 600f * scale, 90f * scale);
            g.DrawRoundedRect(banner, 30f * scale, new Color(40, 170, 90, 230));
            DrawCentered(g, "Reward earned!", banner, 44f * scale, Color.White);
        }
    }

    /// <summary>A press released on a banner or an MREC on screen is its click.</summary>
    void ClickViews(AdViewFormat format, Vector2 screen)
    {
        if (!OnScreen(format, Runtime.App.ScreenWidth, Runtime.App.ScreenHeight, Runtime.UI.Scale).Contains(screen)) return;
        foreach (var v in format.Views)
            if (v.Visible) format.RaiseClicked(v);
    }

    /// <summary>Where a banner or MREC stands on a screen of this size, in pixels: drawn there and pressed there.</summary>
    static RectF OnScreen(AdViewFormat format, int w, int h, float scale) => format.PlaceOn(new Vector2(w, h) / scale).Scaled(scale);

    // Stryker disable once all : drawing only; docs/screenshots (banner.png and the full-screen ones) and the window tests (AdsInTheWindowTests, PauseAdInTheWindowTests) show it
    static void DrawViews(IGraphics g, AdViewFormat format, int w, int h, float scale)
    {
        foreach (var v in format.Views)
        {
            if (!v.Visible || v.Ad is null) continue;
            var dst = OnScreen(format, w, h, scale);
            if (v.Background.A > 0) g.DrawRect(dst, v.Background);
            if (v.Ad.Creative is { } tex) g.DrawTexture(tex, new RectF(0, 0, tex.Width, tex.Height), dst, Vector2.Zero, 0f, Color.White);
            else g.DrawRect(dst, new Color(240, 240, 240));
            g.DrawRect(new RectF(dst.X, dst.Y, 44f * scale, 26f * scale), new Color(255, 200, 40));
            g.DrawText("Ad", new Vector2(dst.X + 6f * scale, dst.Y + 2f * scale), 22f * scale, new Color(20, 20, 30));
        }
    }

    // Stryker disable once all : drawing only; docs/screenshots (banner.png and the full-screen ones) and the window tests (AdsInTheWindowTests, PauseAdInTheWindowTests) show it
    static void DrawCentered(IGraphics g, string text, RectF r, float size, Color c)
    {
        var m = g.MeasureText(text, size);
        g.DrawText(text, new Vector2(r.X + (r.Width - m.X) / 2f, r.Y + (r.Height - m.Y) / 2f), size, c);
    }
}
