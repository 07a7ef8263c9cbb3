using System.Collections;
using System.Text.Json;
using AutoFare.Engine.Core;
using AutoFare.Engine.Scenes;
using AutoFare.Engine.Timing;
using AutoFare.Platform.Web;

namespace AutoFare.Publisher;

public delegate void GameSettingsFetch(string msg);

/// <summary>
/// Fetches this game's settings record from the publisher's server at start, publishes it as
/// <see cref="basicSettings"/> and tells the subscribers that the fetch has ended.
/// </summary>
public sealed class VexaSettings : Component
{
    internal const string Channel = "publisher";

    static readonly RuntimeSlot<VexaBasicGameSettingsData?> published = new(() => new VexaBasicGameSettingsData());
    static readonly RuntimeSlot<GameSettingsFetch?> notifies = new(() => null);
    static readonly RuntimeSlot<string> db = new(() => "");

    /// <summary>The published record; replaced, never edited in place. Null when an answer named no record.</summary>
    public static VexaBasicGameSettingsData? basicSettings { get => published.Value; set => published.Value = value; }

    /// <summary>Raised at the end of every fetch with "Success" or the transport's error text.</summary>
    public static event GameSettingsFetch? GameSettingsFetchNotifies
    {
        add => notifies.Value += value;
        remove => notifies.Value -= value;
    }

    /// <summary>The folder of the server scripts: <see cref="gameSettingsLink"/> + <see cref="dbFolder"/> + "/".</summary>
    public static string dbLink { get => db.Value; private set => db.Value = value; }

    public string gameSettingsLink = PublisherConfig.Current.GameSettingsLink;
    public string dbFolder = "db";
    public string gameSettingsFileName = "getgamesettings.php";
    public string tableName = "basicsettings";
    public VexaBasicGameSettings basicGameSettings = new();
    public string jsonPrefix = PublisherConfig.Current.SettingsJsonPrefix;

    protected override void Awake() => dbLink = gameSettingsLink + dbFolder + "/";

    protected override void Start()
    {
        basicSettings = basicGameSettings.basicSettings;
        FetchGameData(Runtime.App.Identifier);
    }

    public void FetchGameData(string packageName) => StartCoroutine(CallGetGameSettings(packageName));

    IEnumerator CallGetGameSettings(string packageName)
    {
        var config = PublisherConfig.Current;
        var fields = new[]
        {
            new KeyValuePair<string, string>("tablename", tableName),
            new KeyValuePair<string, string>("packageName", packageName),
        };
        var request = WebRequests.PostFormAsync(gameSettingsLink + dbFolder + "/" + gameSettingsFileName, fields,
            TimeSpan.FromSeconds(config.TimeoutSeconds), config.MaxAnswerBytes);
        yield return new WaitForTask(request);
        var answer = WaitForTask.ResultOf(request);
        var log = Runtime.Log;
        log.Info(Channel, "Response:" + answer.Text);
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
                var parsed = basicGameSettings;
                JsonXmlHelper.LoadFromString(ref parsed, jsonPrefix + answer.Text + "}", false);
                parsed.basicSettings?.FillNulls();
                basicGameSettings = parsed;
            }
            catch (JsonException e)
            {
                // An unreadable answer ends the fetch: the record in force stays, nobody is told.
                log.Error(Channel, "Game settings answer is not a settings record: " + e.Message);
                yield break;
            }
        }
        log.Info(Channel, "Form upload complete! " + answer.Text);
        basicSettings = basicGameSettings.basicSettings;
        Raise("Success");
    }

    /// <summary>Each handler runs in subscription order; one that fails does not keep the others from hearing.</summary>
    internal static void Raise(string msg)
    {
        var handlers = notifies.Value;
        if (handlers is null) return;
        foreach (var h in handlers.GetInvocationList().Cast<GameSettingsFetch>())
        {
            try { h(msg); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                GameLog.Error(Channel, "A settings subscriber failed: " + e.Message);
            }
        }
    }
}
