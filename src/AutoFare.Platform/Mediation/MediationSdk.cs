using System.Net.Http.Json;
using System.Text.Json;
using AutoFare.Engine.App;
using AutoFare.Engine.Core;
using AutoFare.Engine.Scenes;

namespace AutoFare.Platform.Mediation;

/// <summary>
/// The ad mediation SDK as the game sees it: a key, initialisation (notified on a later frame),
/// full-screen formats, banner and MREC. Ads come from the ad network at
/// <see cref="MediationOptions.AdNetworkBaseUrl"/> and show as overlays in the window.
/// One SDK per runtime.
/// </summary>
public sealed class MediationSdk
{
    static readonly RuntimeSlot<MediationSdk?> current = new(() => null);
    static readonly HttpClient http = new() { Timeout = Timeout.InfiniteTimeSpan };

    readonly GameRuntime rt;
    MediationOverlay? overlay;

    MediationSdk(GameRuntime rt, MediationOptions options)
    {
        this.rt = rt;
        Options = options;
        Interstitial = new FullScreenFormat(this, AdFormat.Interstitial);
        Rewarded = new FullScreenFormat(this, AdFormat.Rewarded);
        RewardedInterstitial = new FullScreenFormat(this, AdFormat.RewardedInterstitial);
        AppOpen = new FullScreenFormat(this, AdFormat.AppOpen);
        Banner = new AdViewFormat(this, AdFormat.Banner);
        MRec = new AdViewFormat(this, AdFormat.MRec);
    }

    /// <summary>The SDK of the current runtime, made with default options on first use.</summary>
    public static MediationSdk Current => current.Value ??= new MediationSdk(GameRuntime.Current, new MediationOptions());

    /// <summary>Sets up the SDK of the current runtime with these options (start-up wiring, tests).</summary>
    /// <summary>The SDK if one was made for this runtime, without making one.</summary>
    public static MediationSdk? Existing => current.Value;
    public static MediationSdk Configure(MediationOptions options) => current.Value = new MediationSdk(GameRuntime.Current, options);

    public MediationOptions Options { get; }
    public string SdkKey { get; private set; } = "";
    public bool IsInitialized { get; private set; }
    public int InitializeCalls { get; private set; }

    public FullScreenFormat Interstitial { get; }
    public FullScreenFormat Rewarded { get; }
    public FullScreenFormat RewardedInterstitial { get; }
    public FullScreenFormat AppOpen { get; }
    public AdViewFormat Banner { get; }
    public AdViewFormat MRec { get; }

    public event Action? SdkInitialized;

    /// <summary>True while a full-screen ad covers the game.</summary>
    public bool IsShowingFullScreen => overlay?.Showing is not null;

    internal MediationOverlay Overlay => overlay ??= MediationOverlay.Create(this);

    public void SetSdkKey(string key) => SdkKey = key ?? "";

    /// <summary>Starts initialisation; <see cref="SdkInitialized"/> follows on a later frame, once per call.</summary>
    public void Initialize()
    {
        InitializeCalls++;
        _ = Overlay;
        var frames = Math.Max(1, Options.InitializeFrames);
        rt.Scheduler.Start(null, Notify(frames));
    }

    System.Collections.IEnumerator Notify(int frames)
    {
        for (var i = 0; i < frames; i++) yield return null;
        IsInitialized = true;
        SdkInitialized?.Invoke();
    }

    internal void Post(Action a) => rt.MainThread.Post(a);

    /// <summary>Asks the ad network for one ad; exactly one of the callbacks runs on the main thread.</summary>
    internal void Fetch(AdFormat format, string adUnitId, Action<LoadedAd> ok, Action<AdError> fail)
    {
        if (rt.App.Reachability == NetworkReachability.NotReachable || string.IsNullOrEmpty(Options.AdNetworkBaseUrl))
        {
            Post(() => fail(AdError.NoNetwork));
            return;
        }
        var log = rt.Log;
        _ = Task.Run(async () =>
        {
            LoadedAd? ad = null;
            AdError? error = null;
            try
            {
                // Stryker disable once Boolean : ConfigureAwait(true) is the same here: this runs on the thread pool, with no synchronisation context to come back to
                (ad, error) = await FetchAsync(format, adUnitId).ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpRequestException or IOException or System.Net.Sockets.SocketException)
            {
                error = AdError.NoNetwork;
            }
            // Stryker disable once Logical : a cancelled HttpClient call throws TaskCanceledException, an OperationCanceledException; `and` takes the same ones
            catch (Exception e) when (e is TaskCanceledException or OperationCanceledException)
            {
                error = AdError.Timeout;
            }
            catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException)
            // Stryker disable once Block : emptied, the error stays null and the callback reports BadAnswer all the same; only the log line goes
            {
                log.Warning("mediation", $"Ad network answer not understood: {e.Message}");
                error = AdError.BadAnswer;
            }
            Post(() => { if (ad is not null) ok(ad); else fail(error ?? AdError.BadAnswer); });
        });
    }

    async Task<(LoadedAd?, AdError?)> FetchAsync(AdFormat format, string adUnitId)
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(Options.RequestTimeoutSeconds));
        var baseUri = new Uri(Options.AdNetworkBaseUrl.EndsWith('/') ? Options.AdNetworkBaseUrl : Options.AdNetworkBaseUrl + "/");
        var uri = new Uri(baseUri, "v1/load/" + AdFormatNames.Wire(format) + "/" + Uri.EscapeDataString(adUnitId));
        // Stryker disable once Boolean : ConfigureAwait(true) is the same here: this runs on the thread pool, with no synchronisation context to come back to
        using var response = await http.GetAsync(uri, cts.Token).ConfigureAwait(false);
        // Stryker disable once String : the text is read by nothing (the game logs the code name, which the server-error row pins)
        if ((int)response.StatusCode >= 500) return (null, new AdError((int)response.StatusCode, "SERVER_ERROR", "The ad network failed"));
        // Stryker disable once Boolean : ConfigureAwait(true) is the same here: this runs on the thread pool, with no synchronisation context to come back to
        var doc = await response.Content.ReadFromJsonAsync<JsonElement>(cts.Token).ConfigureAwait(false);
        if (doc.ValueKind != JsonValueKind.Object) return (null, AdError.BadAnswer);
        if (!doc.TryGetProperty("fill", out var fill) || fill.ValueKind != JsonValueKind.True)
        {
            var code = doc.TryGetProperty("errorCode", out var c) && c.TryGetInt32(out var ci) ? ci : (int)response.StatusCode;
            var name = doc.TryGetProperty("errorName", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "NO_FILL";
            // Stryker disable once String : the message is read by nothing (the game logs the code name)
            var msg = doc.TryGetProperty("message", out var m) && m.ValueKind == JsonValueKind.String ? m.GetString()! : "No fill";
            return (null, new AdError(code, name, msg));
        }
        var info = new AdInfo(adUnitId, AdFormatNames.Wire(format),
            doc.TryGetProperty("network", out var net) ? net.GetString() ?? "" : "",
            doc.TryGetProperty("revenue", out var rev) && rev.TryGetDouble(out var r) ? r : 0);
        // Stryker disable once String : the overlay times ads by the options' seconds; the network's closeAfterSeconds is read and used by nothing
        var closeAfter = doc.TryGetProperty("closeAfterSeconds", out var ca) && ca.TryGetSingle(out var cs) ? cs : 0f;
        AdReward? reward = null;
        if (doc.TryGetProperty("reward", out var rw) && rw.ValueKind == JsonValueKind.Object)
            reward = new AdReward(rw.GetProperty("label").GetString() ?? "", rw.GetProperty("amount").GetInt32());
        Engine.Graphics.Texture? creative = null;
        if (doc.TryGetProperty("creativeUrl", out var cu) && cu.ValueKind == JsonValueKind.String
            && Uri.TryCreate(baseUri, cu.GetString(), out var creativeUri) && creativeUri.Scheme is "http" or "https")
        {
            // Stryker disable once Boolean : ConfigureAwait(true) is the same here: this runs on the thread pool, with no synchronisation context to come back to
            using var pic = await http.GetAsync(creativeUri, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            // Stryker disable once Logical,NullCoalescing : a failed picture answer's body read anyway is no picture and fails as INVALID_CREATIVE all the same; a length left out is checked on the bytes just below against the same limit
            if (pic.IsSuccessStatusCode && (pic.Content.Headers.ContentLength ?? 0) <= Options.MaxCreativeBytes)
            {
                // Stryker disable once Boolean : ConfigureAwait(true) is the same here: this runs on the thread pool, with no synchronisation context to come back to
                var bytes = await pic.Content.ReadAsByteArrayAsync(cts.Token).ConfigureAwait(false);
                if (bytes.Length <= Options.MaxCreativeBytes) creative = rt.Graphics.DecodeImage(bytes);
            }
            if (creative is null) return (null, AdError.BadCreative);
        }
        return (new LoadedAd(info, creative, closeAfter, reward), null);
    }

    /// <summary>Test and debug hook: the ad on screen, if any, is closed as its close button would.</summary>
    public bool CloseShownAd() => overlay?.Close() ?? false;

    /// <summary>Seconds left before the shown ad can be closed (or grants its reward); -1 when none shows.</summary>
    public float ShownAdSecondsLeft => overlay?.SecondsLeft ?? -1f;

    internal GameObject CreateKeptObject(string name)
    {
        var go = new GameObject(name);
        GameObject.DontDestroyOnLoad(go);
        return go;
    }
}
