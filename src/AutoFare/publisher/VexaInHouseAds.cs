using System.Collections;
using AutoFare.Engine.Core;
using AutoFare.Engine.Graphics;
using AutoFare.Engine.Scenes;
using AutoFare.Engine.Timing;

namespace AutoFare.Publisher;

/// <summary>One downloadable in-house ad picture and the app it advertises.</summary>
public sealed class InHouseAdsData
{
    public Sprite? sprite;
    public string appId = "";
}

/// <summary>
/// Waits for the remote settings, then downloads the big ad (landscape and portrait), the small
/// ad and one picture per more-games entry from the publisher's image host.
/// </summary>
public sealed class VexaInHouseAds : Component
{
    const string Channel = VexaSettings.Channel;

    static readonly RuntimeSlot<VexaInHouseAds?> current = new(() => null);

    public static VexaInHouseAds? instance { get => current.Value; private set => current.Value = value; }

    public bool disableAds;
    public InHouseAdsData bigAdData = new();
    public InHouseAdsData bigAdDataPortrait = new();
    public InHouseAdsData smallAdData = new();
    public List<InHouseAdsData> moregamesAdData = new();
    public string imglink = PublisherConfig.Current.ImageLink;

    protected override void Awake() => instance = this;

    protected override void OnEnable() => VexaSettings.GameSettingsFetchNotifies += ServerCallBack;
    protected override void OnDisable() => VexaSettings.GameSettingsFetchNotifies -= ServerCallBack;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public void ServerCallBack(string msg)
    {
        var log = Runtime.Log;
        log.Dev(Channel, "Server Call Back " + msg);
        if (VexaSettings.basicSettings is not { } s)
        {
            log.Dev(Channel, "Setting is null");
            return;
        }
        disableAds = false;
        if (!s.AdsOffFor(Runtime.App.Version)) StartAds();
        else
        {
            log.Dev(Channel, "VexaSettings.basicSettings");
            disableAds = true;
        }
    }

    public void StartAds()
    {
        Runtime.Log.Dev(Channel, "Starting In House setup");
        var s = VexaSettings.basicSettings ?? new VexaBasicGameSettingsData();
        bigAdData.appId = s.bigAd;
        smallAdData.appId = s.smallAd;
        bigAdDataPortrait.appId = s.bigAd;
        LoadImage(bigAdData, "bigadlandscape", s.bigAd);
        LoadImage(bigAdDataPortrait, "bigadportrait", s.bigAd);
        LoadImage(smallAdData, "icons", s.smallAd);
        moregamesAdData.Clear();
        foreach (var id in (s.moregamesAd ?? "").Split('|'))
        {
            if (id.Length == 0) continue;
            var entry = new InHouseAdsData { appId = id };
            moregamesAdData.Add(entry);
            LoadImage(entry, "moregames", id);
        }
    }

    public void LoadImage(InHouseAdsData data, string folder, string id, Action? methodCall = null) =>
        StartCoroutine(LoadPic(data, folder, id, methodCall));

    IEnumerator LoadPic(InHouseAdsData data, string folder, string id, Action? methodCall)
    {
        var config = PublisherConfig.Current;
        var address = imglink + folder + "/" + Uri.EscapeDataString(id) + ".jpg";
        var download = PictureDownload.GetAsync(address, TimeSpan.FromSeconds(config.TimeoutSeconds), config.MaxPictureBytes);
        yield return new WaitForTask(download);
        var answer = WaitForTask.ResultOf(download);
        var error = answer.Error;
        Texture? picture = null;
        if (answer.Bytes is { } bytes)
        {
            picture = Decode(bytes);
            if (picture is null) error = "not a picture";
        }
        if (picture is not null)
        {
            Runtime.Log.Dev(Channel, "TextureAdded");
            picture.Name = folder + "/" + id;
            data.sprite = VexaBridge.ConvertTextureToSprite(picture);
        }
        else
        {
            Runtime.Log.Warning(Channel, "Image download failed for " + folder + "/" + id + ": " + error);
            if (methodCall is not null)
            {
                VexaBridge.ToastMessage("Image not found for \n" + id);
                data.sprite = null;
            }
        }
        methodCall?.Invoke();
    }

    Texture? Decode(byte[] bytes)
    {
        try { return Runtime.Graphics.DecodeImage(bytes); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IndexOutOfRangeException)
        {
            return null;
        }
    }
}
