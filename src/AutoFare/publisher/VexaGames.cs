using System.Collections;
using System.Text.Json;
using AutoFare.Engine.Core;
using AutoFare.Engine.Scenes;
using AutoFare.Engine.Timing;
using AutoFare.Platform.Web;

namespace AutoFare.Publisher;

public delegate void MoreGamesFetch(string msg);

/// <summary>Fetches the publisher's games list and picks this game's store-account and policy links from the site list.</summary>
public sealed class VexaGames : Component
{
    const string Channel = VexaSettings.Channel;

    sealed class Links
    {
        public string termsOfUseUrl = "";
        public string privacyPolicyUrl = PublisherConfig.Current.PrivacyPolicyUrl;
        public string urlAppStoreAccount = PublisherConfig.Current.AppStoreAccountUrl;
        public string urlPlayStoreAccount = PublisherConfig.Current.PlayStoreAccountUrl;
        public VexaGamesList? gamesList;
        public MoreGamesFetch? notifies;
    }

    static readonly RuntimeSlot<Links> links = new(() => new Links());

    public static string termsOfUseUrl { get => links.Value.termsOfUseUrl; set => links.Value.termsOfUseUrl = value; }
    public static string privacyPolicyUrl { get => links.Value.privacyPolicyUrl; set => links.Value.privacyPolicyUrl = value; }
    public static string urlAppStoreAccount { get => links.Value.urlAppStoreAccount; set => links.Value.urlAppStoreAccount = value; }
    public static string urlPlayStoreAccount { get => links.Value.urlPlayStoreAccount; set => links.Value.urlPlayStoreAccount = value; }
    /// <summary>The last fetched games list; null before the first answer.</summary>
    public static VexaGamesList? gamesList { get => links.Value.gamesList; set => links.Value.gamesList = value; }

    public static event MoreGamesFetch? MoreGamesFetchNotifies
    {
        add => links.Value.notifies += value;
        remove => links.Value.notifies -= value;
    }

    public string moreGamesListFileName = "getmoregames.php";
    public string jsonPrefix = PublisherConfig.Current.GamesJsonPrefix;
    public VexaSitesDataScriptable sitesBasicData = VexaSitesAsset.Create();
    public VexaGamesList gamesListData = new();

    protected override void Start()
    {
        var package = Runtime.App.Identifier;
        if (sitesBasicData.GetSiteData(package) is { } site)
        {
            urlPlayStoreAccount = site.urlPlayStoreAccount;
            privacyPolicyUrl = site.privacyPolicyUrl;
            termsOfUseUrl = site.termsOfUseUrl;
            if (!string.IsNullOrEmpty(site.urlAppStoreAccount)) urlAppStoreAccount = site.urlAppStoreAccount;
        }
        else Runtime.Log.Dev(Channel, "Site Data Not found for the package " + package);
        StartCoroutine(CallGetGameSettings("gamesdata"));
    }

    public IEnumerator CallGetGameSettings(string tableName)
    {
        var log = Runtime.Log;
        if (VexaSettings.dbLink.Length == 0)
        {
            // Without a settings component there is no server address to ask.
            log.Error(Channel, "Games list not fetched: no settings server address");
            yield break;
        }
        var config = PublisherConfig.Current;
        var request = WebRequests.PostFormAsync(VexaSettings.dbLink + moreGamesListFileName,
            [new KeyValuePair<string, string>("tablename", tableName)], TimeSpan.FromSeconds(config.TimeoutSeconds), config.MaxAnswerBytes);
        yield return new WaitForTask(request);
        var answer = WaitForTask.ResultOf(request);
        log.Dev(Channel, "Response:" + answer.Text);
        if (!answer.Ok)
        {
            log.Error(Channel, answer.Error);
            Raise(answer.Error);
            yield break;
        }
        if (!answer.Text.Contains("Not Found", StringComparison.Ordinal))
        {
            try
            {
                var parsed = gamesListData;
                JsonXmlHelper.LoadFromString(ref parsed, jsonPrefix + answer.Text + "}", true);
                parsed.gamesdata ??= new();
                parsed.gamesdata.RemoveAll(g => g is null);
                foreach (var g in parsed.gamesdata)
                {
                    g.packageName ??= "";
                    g.appStoreId ??= "";
                }
                gamesListData = parsed;
            }
            catch (JsonException e)
            {
                log.Error(Channel, "Games list answer is not a games list: " + e.Message);
                yield break;
            }
        }
        log.Dev(Channel, "Vexa games list fetched: " + answer.Text);
        gamesList = gamesListData;
        Raise("Success");
    }

    static void Raise(string msg)
    {
        var handlers = links.Value.notifies;
        if (handlers is null) return;
        foreach (var h in handlers.GetInvocationList().Cast<MoreGamesFetch>())
        {
            try { h(msg); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                GameLog.Error(Channel, "A games-list subscriber failed: " + e.Message);
            }
        }
    }
}
