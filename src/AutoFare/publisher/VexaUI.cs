using AutoFare.Engine.App;
using AutoFare.Engine.Core;
using AutoFare.Engine.Scenes;
using AutoFare.Engine.UI;

namespace AutoFare.Publisher;

/// <summary>One big-ad slot: its object, the picture (which is also a button), the app id and the download button.</summary>
public sealed class MoreGamesContent
{
    public UIElement? rect;
    public Button? img;
    public string appid = "";
    public Button? btnDownload;
}

/// <summary>
/// The publisher's overlay: the toast, the big in-house ad in a portrait and a landscape slot,
/// the more-games entry point and the exit-ad hook.
/// </summary>
public sealed class VexaUI : Component, IBigAdOverlay
{
    const string Channel = VexaSettings.Channel;
    public const float ToastSeconds = 2f;

    static readonly RuntimeSlot<VexaUI?> current = new(() => null);

    public static VexaUI? instance { get => current.Value; private set => current.Value = value; }

    public Text? textToastMsg;
    public GameObject? objToastMsg;
    public bool loadBannerOnClose;
    public MoreGamesContent bigAdContentP = new();
    public MoreGamesContent bigAdContentL = new();
    /// <summary>The panel of the publisher's games with their icons.</summary>
    public GameObject? moreGamesPanel;

    protected override void Awake()
    {
        instance = this;
        VexaBridge.Overlay = this;
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(instance, this)) return;
        instance = null;
        if (ReferenceEquals(VexaBridge.Overlay, this)) VexaBridge.Overlay = null;
    }

    public void ShowToastMsg(string msg)
    {
        if (textToastMsg is not null) textToastMsg.Content = msg;
        objToastMsg?.SetActive(true);
        CancelInvoke(DisableToastMessage);
        Invoke(DisableToastMessage, ToastSeconds);
    }

    public void DisableToastMessage() => objToastMsg?.SetActive(false);

    public void SetLinkAndImage(MoreGamesContent toContent, InHouseAdsData data, bool enableRect)
    {
        toContent.rect?.GameObject.SetActive(enableRect);
        if (toContent.img is not null) toContent.img.Sprite = data.sprite;
        toContent.appid = data.appId;
        foreach (var button in new[] { toContent.img, toContent.btnDownload })
        {
            if (button is null) continue;
            button.RemoveAllListeners();
            button.AddListener(() => Runtime.App.OpenUrl(VexaBridge.StoreLink(toContent.appid)));
        }
    }

    public void SetMoreGames()
    {
        if (VexaInHouseAds.instance is not { } ads)
        {
            Runtime.Log.Warning(Channel, "No in-house ad loader: the big-ad slots stay as they are");
            return;
        }
        SetLinkAndImage(bigAdContentL, ads.bigAdData, false);
        SetLinkAndImage(bigAdContentP, ads.bigAdDataPortrait, false);
    }

    public void ShowBigAd()
    {
        SetMoreGames();
        var ads = VexaInHouseAds.instance;
        var portrait = IsPortrait();
        if (ads?.bigAdData.sprite is null && !portrait)
        {
            Runtime.Log.Dev(Channel, "Big Add Not loaded at Landscape");
            return;
        }
        if (ads?.bigAdDataPortrait.sprite is null && portrait)
        {
            Runtime.Log.Dev(Channel, "Big Add Not loaded at Portrait");
            return;
        }
        bigAdContentP.rect?.GameObject.SetActive(portrait);
        bigAdContentL.rect?.GameObject.SetActive(!portrait);
        HideBannerForOverlapping();
    }

    public bool IsBigAdActive() =>
        bigAdContentP.rect is { } p && p.GameObject.ActiveInHierarchy || bigAdContentL.rect is { } l && l.GameObject.ActiveInHierarchy;

    bool IBigAdOverlay.IsBigAdActive => IsBigAdActive();

    public void ButtonCloseBigAd()
    {
        ShowBannerIfWasShowing();
        bigAdContentP.rect?.GameObject.SetActive(false);
        bigAdContentL.rect?.GameObject.SetActive(false);
    }

    public void ShowExitAd() => SetMoreGames();

    public void ButtonCloseExitPic() => ShowBannerIfWasShowing();

    public void ShowMoreGames()
    {
        Runtime.Log.Info(Channel, "Screen Orientation " + Runtime.App.CurrentOrientation);
        SetMoreGames();
        Runtime.App.OpenUrl(VexaGames.urlPlayStoreAccount);
    }

    /// <summary>Opens the in-game panel of the publisher's games; its icons are made the first time it opens.</summary>
    public void ShowMoreGamesPanel() => moreGamesPanel?.SetActive(true);

    public void ButtonCloseMoreGames()
    {
        ShowBannerIfWasShowing();
        moreGamesPanel?.SetActive(false);
    }

    public void InitializeMGContent() { }

    public void HideBannerForOverlapping()
    {
        loadBannerOnClose = VexaBridge.IsBannerVisible();
        VexaBridge.HideBanner();
    }

    public void ShowBannerIfWasShowing()
    {
        if (!loadBannerOnClose) return;
        loadBannerOnClose = false;
        VexaBridge.ShowBanner();
    }

    public bool IsPortrait() => Runtime.App.CurrentOrientation == ScreenOrientation.Portrait;
}
