using AutoFare.Engine.Core;
using AutoFare.Engine.Scenes;
using AutoFare.Platform.NativeAds;

namespace AutoFare.Publisher;

/// <summary>Builds the kept publisher objects and the overlay once, in the first scene.</summary>
public static class PublisherBootstrap
{
    static readonly RuntimeSlot<GameObject?> created = new(() => null);

    /// <summary>The publisher object built by <see cref="Create"/>, or null.</summary>
    public static GameObject? Root => created.Value is { IsDestroyed: false } go ? go : null;

    /// <summary>
    /// Remembers the settings for <see cref="Create"/>; non-empty addresses of the local services
    /// fill the settings-server and image-host bases.
    /// </summary>
    public static void Configure(PublisherSettings settings, string publisherBaseUrl = "", string imageHostBaseUrl = "")
    {
        if (!string.IsNullOrEmpty(publisherBaseUrl)) settings.GameSettingsLink = publisherBaseUrl;
        if (!string.IsNullOrEmpty(imageHostBaseUrl)) settings.ImageLink = imageHostBaseUrl;
        PublisherConfig.Current = settings;
    }

    /// <summary>Builds the publisher objects with the given settings, or with the configured ones; a second call returns the first object.</summary>
    public static GameObject Create(PublisherSettings? settings = null)
    {
        if (Root is { } existing) return existing;
        if (settings is not null) PublisherConfig.Current = settings;
        var config = PublisherConfig.Current;
        VexaBridge.urlPlayStore = config.PlayStoreDetails;
        VexaBridge.urlAppStore = config.AppStoreApp;
        VexaBridge.channelSubscribeUrl = config.ChannelSubscribeUrl;
        VexaShare.youTubeSubUrl = config.ChannelUrl;
        VexaGames.privacyPolicyUrl = config.PrivacyPolicyUrl;
        VexaGames.urlAppStoreAccount = config.AppStoreAccountUrl;
        VexaGames.urlPlayStoreAccount = config.PlayStoreAccountUrl;

        // Awake runs once every component is on, as it would for a scene.
        using var _ = GameRuntime.Current.World.Deferred();
        var go = new GameObject("Publisher");
        go.AddComponent<VexaSettings>();
        go.AddComponent<VexaBridge>();
        go.AddComponent<VexaInHouseAds>();
        go.AddComponent<GoogleAdMobController>();
        go.AddComponent<VexaGames>();
        go.AddComponent<VexaShare>();
        go.AddComponent<NativeAdDebugMenu>();
        Component.DontDestroyOnLoad(go);
        var (overlay, toast) = VexaOverlay.Build();
        Component.DontDestroyOnLoad(overlay);
        Component.DontDestroyOnLoad(toast);
        created.Value = go;
        return go;
    }
}
