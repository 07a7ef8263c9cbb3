using System.Collections;
using AutoFare.Engine.Core;
using AutoFare.Engine.Scenes;
using AutoFare.Engine.Timing;
using AutoFare.Game.Flow;
using AutoFare.Platform.Sharing;

namespace AutoFare.Publisher;

/// <summary>
/// Shares a store link to the game and rewards sharing ("G" 25 coins, "N" 200) and subscribing to
/// the publisher's channel (1,000) with share-reward coins, judged by the game clock when the
/// window gets the focus back: a return within 3 s is refused once, then accepted.
/// </summary>
public sealed class VexaShare : Component
{
    public const float TooSoonSeconds = 3f;

    sealed class Shared
    {
        public VexaShare? instance;
        public string freeCreditType = "";
        public float nativeOutTime;
        public int subscriptionCount;
        public Action? callBack;
        public string youTubeSubUrl = PublisherConfig.Current.ChannelUrl;
    }

    static readonly RuntimeSlot<Shared> shared = new(() => new Shared());

    public static VexaShare? instance { get => shared.Value.instance; private set => shared.Value.instance = value; }
    public static string freeCreditType { get => shared.Value.freeCreditType; set => shared.Value.freeCreditType = value ?? ""; }
    public static float nativeOutTime { get => shared.Value.nativeOutTime; set => shared.Value.nativeOutTime = value; }
    public static int subscriptionCount { get => shared.Value.subscriptionCount; set => shared.Value.subscriptionCount = value; }
    public static Action? callBack { get => shared.Value.callBack; set => shared.Value.callBack = value; }
    public static string youTubeSubUrl { get => shared.Value.youTubeSubUrl; set => shared.Value.youTubeSubUrl = value ?? ""; }

    public int whatsAppGCount;
    public int whatsAppNCount;
    public string subject = "Install this amazing Game";
    public string Link = PublisherConfig.Current.PlayStoreDetails;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public void ShareNative() => StartCoroutine(RequestShare());

    public static void OnShareNative() => instance?.ShareNative();

    public static void WhatsAppShare(string shareType, Action? callback)
    {
        callBack = callback;
        if (IsWhatAppShared(shareType)) VexaBridge.ToastMessage("Already Rewarded for sharing");
        else freeCreditType = "WhatsAppShare" + shareType;
        OnShareNative();
    }

    public static void OnYoutubeSubscribeBy(Action? callBack)
    {
        VexaShare.callBack = callBack;
        nativeOutTime = Time.Now;
        freeCreditType = "YouTubeBy";
        GameRuntime.Current.App.OpenUrl(youTubeSubUrl);
    }

    public static bool IsWhatAppShared(string shareType) => Prefs.GetString("IsWhatAppShare" + shareType, "") == "true";
    public static void SetIsWhatAppShare(string shareType, string _val) => Prefs.SetString("IsWhatAppShare" + shareType, _val);
    public static bool IsSubscribeChannel() => Prefs.GetString("IsSubscribeChannel", "") == "true";
    public static void SetIsSubscribeChannelTo(string _val) => Prefs.SetString("IsSubscribeChannel", _val);
    public static void SetSubscriptionOnOverCount() => SetIsSubscribeChannelTo("true");

    IEnumerator RequestShare()
    {
        var app = Runtime.App;
        Link = VexaBridge.urlPlayStore + app.Identifier;
        subject = "Hey! I'm playing this This awesome Game! Try this out \n";
        yield return WaitForEndOfFrame.Instance;
        DesktopShareDialog.Show("Share via", app.ProductName, subject + Link);
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus) OnReturn();
    }

    /// <summary>Settles the waiting reward attempt when the game gets the screen back.</summary>
    void OnReturn()
    {
        var now = Time.Now;
        var tooSoon = now < nativeOutTime + TooSoonSeconds;
        switch (freeCreditType)
        {
            case "WhatsAppShareG": ShareReturn("G", 25, "Successfully Rewarded 25 Coins", ref whatsAppGCount, tooSoon, now); break;
            case "WhatsAppShareN": ShareReturn("N", 200, "Successfully Rewarded 200 Coins", ref whatsAppNCount, tooSoon, now); break;
            case "YouTubeBy" or "YouTube": SubscribeReturn(tooSoon, now); break;
        }
        freeCreditType = "";
    }

    static void ShareReturn(string type, int amount, string message, ref int counter, bool tooSoon, float now)
    {
        if (!tooSoon) nativeOutTime = now;
        else if (counter < 1)
        {
            VexaBridge.ToastMessage("Must Share With Group, Try Again");
            counter += 1;
            return;
        }
        else counter += 1;
        SetIsWhatAppShare(type, "true");
        Grant(amount);
        callBack?.Invoke();
        VexaBridge.ToastMessage(message);
    }

    static void SubscribeReturn(bool tooSoon, float now)
    {
        const string message = "You just rewarded 1,000 coins for subscribing our channel";
        if (!tooSoon)
        {
            nativeOutTime = now;
            VexaBridge.ToastMessage(message);
            Grant(1000);
            SetIsSubscribeChannelTo("true");
        }
        else if (subscriptionCount >= 1)
        {
            SetSubscriptionOnOverCount();
            subscriptionCount = 0;
            VexaBridge.ToastMessage(message);
            Grant(1000);
        }
        else
        {
            subscriptionCount += 1;
            VexaBridge.ToastMessage("Must subscribe to channel, Try Again");
            return;
        }
        callBack?.Invoke();
    }

    static void Grant(int coins)
    {
        var have = GameData.GetCurrency(eCurrencyType.gold);
        // Saturate rather than wrap a huge balance into a negative one.
        GameData.SetCurrency(eCurrencyType.gold, (int)Math.Min(int.MaxValue, (long)have + coins));
    }
}
