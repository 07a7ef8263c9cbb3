using System.Collections;
using AutoFare.Engine.Core;
using AutoFare.Engine.Scenes;
using AutoFare.Engine.Timing;
using AutoFare.Publisher;

namespace AutoFare.Ads;

public enum UserConsent { Unset = 0, Accept = 1, Deny = 2 }

public enum BannerBoxPos { bottomleft = 0, bottomRight = 1, TopLeft = 2, TopRight = 3, Center = 4, Top = 5, Bottom = 6, CenterLeft = 7, CenterRight = 8 }

/// <summary>Stores the player's ad-consent answers and offers further show operations; shows nothing itself.</summary>
public sealed class AdmobAds : Component
{
    const string Channel = "ads";
    public const string UserConsentKey = "UserConsent";
    public const string CcpaConsentKey = "CcpaConsent";
    static readonly RuntimeSlot<AdmobAds?> current = new(() => null);
    static readonly RuntimeSlot<bool> initializedSlot = new(() => false);

    public static AdmobAds? instance { get => current.Value; private set => current.Value = value; }
    public static bool initialized { get => initializedSlot.Value; private set => initializedSlot.Value = value; }

    /// <summary>The consent values handed on by the last <see cref="UpdateUserConsent"/>.</summary>
    public (UserConsent Consent, UserConsent Ccpa)? LastConsentUpdate { get; private set; }

    protected override void Awake()
    {
        if (instance is not null && !ReferenceEquals(instance, this))
        {
            Destroy(GameObject);
            return;
        }
        instance = this;
        DontDestroyOnLoad(GameObject);
        initialized = true;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) { instance = null; initialized = false; }
    }

    public void SetUserConsent(bool accept)
    {
        Prefs.SetInt(UserConsentKey, accept ? 1 : 2);
        if (initialized) UpdateUserConsent();
    }

    public void SetCCPAConsent(bool accept)
    {
        Prefs.SetInt(CcpaConsentKey, accept ? 1 : 2);
        if (initialized) UpdateUserConsent();
    }

    public void UpdateUserConsent() => UpdateConsent(GetConsent(UserConsentKey), GetConsent(CcpaConsentKey));

    // No network of this game takes consent signals; the answer is kept for when one does.
    void UpdateConsent(UserConsent consent, UserConsent ccpaConsent) => LastConsentUpdate = (consent, ccpaConsent);

    public static UserConsent GetConsent(string fileName) =>
        Prefs.HasKey(fileName) ? (UserConsent)Prefs.GetInt(fileName) : UserConsent.Unset;

    public static bool ConsentWasSet(string fileName) => Prefs.HasKey(fileName);
    public static UserConsent GetUserConsent() => GetConsent(UserConsentKey);
    public static bool UserConsentWasSet() => ConsentWasSet(UserConsentKey);
    public static bool CCPAConsentWasSet() => ConsentWasSet(CcpaConsentKey);

    public void ShowAdmobInterstitialAd() => HomeScreen.instance?.ShowInterstitial();
    public void showBridgeInterstitialAd() => VexaBridge.ShowInterstitialAd();
    /// <summary>Despite its name this shows an interstitial, with no reward.</summary>
    public void showAdmobRewardedVideoAd() => VexaBridge.ShowInterstitialAd();
    public void ShowBridgeRewardedVideo() => VexaBridge.ShowRewardedVideo(CallBackRewarded);
    void CallBackRewarded() { }

    public IEnumerator ShowBannerWhenInitialized()
    {
        yield return new WaitForSeconds(0.5f);
    }

    // Banner placements and loads that this game's networks do not use.
    public void reqBannerAdBottomLeft() { }
    public void reqBannerAdBottomRight() { }
    public void reqBannerAdTopLeft() { }
    public void reqBannerAdTopRight() { }
    public void reqBannerAdBox() { }
    public void hideBannerBottomLeft() { }
    public void hideBannerBottomRight() { }
    public void hideBannerTopLeft() { }
    public void hideBannerTopRight() { }
    public void hidereqBannerAdBox() { }
    public void loadRewardVideo() { }
    public void requestInterstital() { }

    public void HandleOnAdLoaded() => GameLog.Info(Channel, "Ad Loaded");
    public void HandleOnAdOpened() => GameLog.Info(Channel, "HandleAdOpened event received");
    public void HandleOnAdClosed() => GameLog.Info(Channel, "Ad Closed");
    public void HandleOnAdLeavingApplication() => GameLog.Info(Channel, "HandleAdLeavingApplication event received");
    public void HandleRewardedAdLoaded() => GameLog.Info(Channel, "Video Loaded");
    public void HandleOnRewardAdleavingApp() => GameLog.Info(Channel, "when user clicks the video and open a new window");
}
