using System.Numerics;
using AutoFare.Engine.App;
using AutoFare.Engine.Graphics;
using AutoFare.Platform.Mediation;
using AutoFare.Tests.Shared;
using Xunit;

namespace AutoFare.Ads.Tests;

/// <summary>
/// The mediation SDK alone against the local ad network, without the game's ad manager: what each
/// notification carries, in which order and on which thread, and what a unit may do in each state.
/// </summary>
public sealed class MediationSdkTests
{
    /// <summary>A unit id the local ad network serves (16 hex digits).</summary>
    const string Unit = "0123456789abcdef";

    sealed class Rig : TestHost
    {
        readonly LoopbackServices services;
        public MediationSdk Sdk { get; }
        public Uri AdNetworkBase => services.Running.AdNetworkBase;
        public List<string> Events { get; } = new();
        public bool AllOnMain { get; private set; } = true;

        public Rig(double fill = 1.0, bool reachable = true, bool network = true, int initializeFrames = 2,
            string? networkBase = null, float timeoutSeconds = 10f, bool trailingSlash = true) : base(seed: 3)
        {
            services = LoopbackServices.Start(o => o.AdFillRate = fill);
            // The SDK belongs to the runtime current when it is configured.
            Rt.MakeCurrent();
            if (!reachable) Rt.App.Reachability = NetworkReachability.NotReachable;
            // Twice the reference size, so a place drawn at the wrong scale misses.
            Platform.ScreenWidth = 3840;
            Platform.ScreenHeight = 2160;
            Sdk = MediationSdk.Configure(new MediationOptions
            {
                RequestTimeoutSeconds = timeoutSeconds,
                InterstitialSeconds = 2,
                RewardedSeconds = 3,
                AppOpenSeconds = 1,
                InitializeFrames = initializeFrames,
            });
            // Without a network the address stays as the options make it.
            if (network) Sdk.Options.AdNetworkBaseUrl = networkBase ?? (trailingSlash ? services.Running.AdNetworkBase.ToString() : services.Running.AdNetworkBase.ToString().TrimEnd('/'));
            this.Open("Sdk", _ => { });
        }

        void Note(string e)
        {
            Events.Add(e);
            AllOnMain &= OnMainThread;
        }

        public void Watch(FullScreenFormat f)
        {
            f.Loaded += (u, i) => Note(FormattableString.Invariant($"loaded {u} {i.Format} {i.NetworkName} {i.Revenue}"));
            f.LoadFailed += (u, e) => Note($"load failed {u} {e.CodeName} {e.Code}");
            f.Displayed += (u, i) => Note($"displayed {i.Format}");
            f.RevenuePaid += (u, i) => Note($"revenue {i.Format}");
            f.DisplayFailed += (u, e, i) => Note($"display failed {i.Format} {e.CodeName} {e.Code} [{i.NetworkName}]");
            f.Clicked += (u, i) => Note($"clicked {i.Format}");
            f.RewardReceived += (u, r, i) => Note($"reward {r.Label} {r.Amount}");
            f.Hidden += (u, i) => Note($"hidden {i.Format}");
        }

        public void Watch(AdViewFormat f)
        {
            f.Loaded += (u, i) => Note(FormattableString.Invariant($"loaded {u} {i.Format} {i.NetworkName} {i.Revenue}"));
            f.LoadFailed += (u, e) => Note($"load failed {u} {e.CodeName} {e.Code}");
            f.RevenuePaid += (u, i) => Note($"revenue {i.Format}");
            f.Clicked += (u, i) => Note($"clicked {i.Format}");
        }

        /// <summary>Runs the action inside a frame of the main thread, as game code calls the SDK.</summary>
        public void InFrame(Action a)
        {
            Rt.MainThread.Post(a);
            Frame();
        }

        public void WaitFor(string e) => Assert.True(WaitUntil(() => Events.Contains(e)) is not null, $"no \"{e}\" in: {string.Join(" | ", Events)}");

        /// <summary>The full-screen ad's close button where the overlay draws it: across its middle, just above its lower edge.</summary>
        public Vector2 CloseButton
        {
            get
            {
                var s = Rt.UI.Scale;
                return new(Rt.App.ScreenWidth - 85f * s, 135f * s);
            }
        }

        protected override void Dispose(bool disposing)
        {
            base.Dispose(disposing);
            if (disposing) services.Dispose();
        }
    }

    public static TheoryData<AdFormat, string, double, float> FullScreen => new()
    {
        { AdFormat.Interstitial, "interstitial", 0.004, 2f },
        { AdFormat.Rewarded, "rewarded", 0.012, 3f },
        { AdFormat.RewardedInterstitial, "rewarded_interstitial", 0.012, 3f },
        { AdFormat.AppOpen, "app_open", 0.004, 1f },
    };

    static FullScreenFormat Of(MediationSdk sdk, AdFormat f) => f switch
    {
        AdFormat.Interstitial => sdk.Interstitial,
        AdFormat.Rewarded => sdk.Rewarded,
        AdFormat.RewardedInterstitial => sdk.RewardedInterstitial,
        _ => sdk.AppOpen,
    };

    [Theory]
    [MemberData(nameof(FullScreen))]
    public void A_full_screen_ad_loads_from_its_formats_path_shows_once_and_closes_after_its_seconds(AdFormat format, string wire, double revenue, float seconds)
    {
        // The network's address as a setting may leave out its trailing slash: the paths stay under it.
        using var rig = new Rig(trailingSlash: false);
        var f = Of(rig.Sdk, format);
        rig.Watch(f);
        var rewarded = AdFormatNames.IsRewarded(format);
        Assert.Equal(format is AdFormat.Rewarded or AdFormat.RewardedInterstitial, rewarded);
        Assert.Equal(wire, AdFormatNames.Wire(format));
        Assert.False(f.IsReady(Unit));
        rig.InFrame(() => f.Load(Unit));
        rig.WaitFor(FormattableString.Invariant($"loaded {Unit} {wire} AutoFare Local Ads {revenue}"));
        Assert.True(f.IsReady(Unit));
        // Nothing shown yet: no seconds left, nothing to close.
        Assert.Equal(-1f, rig.Sdk.ShownAdSecondsLeft);
        Assert.False(rig.Sdk.CloseShownAd());

        rig.InFrame(() => f.Show(Unit));
        Assert.True(rig.Sdk.IsShowingFullScreen);
        Assert.False(f.IsReady(Unit));
        Assert.Equal(seconds, rig.Sdk.ShownAdSecondsLeft, 0.05f);
        // A press on the ad (not on its close button) is a click.
        rig.TapAt(new Vector2(rig.Rt.App.ScreenWidth / 2f, rig.Rt.App.ScreenHeight / 2f));
        // Closing before the countdown ends: an interstitial's button is not there yet; a rewarded
        // ad's is, and closing it then forfeits the reward.
        rig.RunFor(seconds - 0.5f);
        var closed = false;
        rig.InFrame(() => closed = rig.Sdk.CloseShownAd());
        Assert.Equal(rewarded, closed);
        if (!rewarded)
        {
            // Before its time neither Escape nor a press where the button will be closes it: the press is a click.
            rig.TapAt(rig.CloseButton);
            rig.Rt.Input.SetKey(Engine.Input.Key.Escape, true);
            rig.Frame();
            rig.Rt.Input.SetKey(Engine.Input.Key.Escape, false);
            Assert.True(rig.Sdk.IsShowingFullScreen);
            rig.RunFor(0.6f);
            Assert.Equal(0f, rig.Sdk.ShownAdSecondsLeft);
            rig.TapAt(rig.CloseButton);
        }
        Assert.False(rig.Sdk.IsShowingFullScreen);
        Assert.Equal(-1f, rig.Sdk.ShownAdSecondsLeft);
        rig.InFrame(() => closed = rig.Sdk.CloseShownAd());
        Assert.False(closed);

        // Nothing is loaded any more: a second show fails, later, on the main thread.
        rig.InFrame(() => f.Show(Unit));
        rig.Frames(2);
        Assert.False(rig.Sdk.IsShowingFullScreen);
        Assert.Equal(
        [
            FormattableString.Invariant($"loaded {Unit} {wire} AutoFare Local Ads {revenue}"),
            $"displayed {wire}", $"revenue {wire}", $"clicked {wire}", .. rewarded ? Array.Empty<string>() : [$"clicked {wire}"], $"hidden {wire}",
            $"display failed {wire} AD_NOT_READY -24 []",
        ], rig.Events);
        Assert.True(rig.AllOnMain, "a notification came outside a frame of the main thread");
        // Frames with no ad on screen ran without a failure of the overlay.
        Assert.False(rig.LoggedPart("MediationOverlay"), "the overlay failed in a frame");
        Assert.Equal(2, f.ShowRequests);
        Assert.Equal(1, f.LoadRequests);
    }

    [Theory]
    [InlineData(AdFormat.Rewarded, "rewarded", false)]
    [InlineData(AdFormat.RewardedInterstitial, "rewarded_interstitial", true)]
    public void A_rewarded_ad_watched_to_its_end_grants_its_reward_once_and_then_closes(AdFormat format, string wire, bool escape)
    {
        using var rig = new Rig();
        var f = Of(rig.Sdk, format);
        rig.Watch(f);
        rig.InFrame(() => f.Load(Unit));
        rig.WaitFor(FormattableString.Invariant($"loaded {Unit} {wire} AutoFare Local Ads 0.012"));
        rig.InFrame(() => f.Show(Unit));
        // A scene loaded behind the ad does not take it away.
        rig.Open("Next", _ => { });
        rig.RunFor(2.8f);
        Assert.True(rig.Sdk.IsShowingFullScreen);
        Assert.DoesNotContain("reward coins 1", rig.Events);
        rig.RunFor(0.3f);
        Assert.Equal(0f, rig.Sdk.ShownAdSecondsLeft);
        rig.RunFor(1f);
        Assert.Single(rig.Events, "reward coins 1");
        // Escape or the pad's B works the close button.
        if (escape) rig.Rt.Input.SetKey(Engine.Input.Key.Escape, true);
        else rig.Rt.Input.SetGamepadButton(Engine.Input.GamepadButton.East, true);
        rig.Frame();
        rig.Rt.Input.SetKey(Engine.Input.Key.Escape, false);
        rig.Rt.Input.SetGamepadButton(Engine.Input.GamepadButton.East, false);
        rig.Frame();
        Assert.False(rig.Sdk.IsShowingFullScreen);
        Assert.Equal($"hidden {wire}", rig.Events[^1]);
        Assert.Single(rig.Events, "reward coins 1");
    }

    [Fact]
    public void A_unit_already_loading_is_fetched_once_and_a_second_ad_cannot_cover_the_first()
    {
        using var rig = new Rig();
        rig.Watch(rig.Sdk.Interstitial);
        rig.Watch(rig.Sdk.Rewarded);
        rig.InFrame(() =>
        {
            rig.Sdk.Interstitial.Load(Unit);
            rig.Sdk.Interstitial.Load(Unit);
            rig.Sdk.Rewarded.Load(Unit);
        });
        rig.WaitFor($"loaded {Unit} interstitial AutoFare Local Ads 0.004");
        rig.WaitFor($"loaded {Unit} rewarded AutoFare Local Ads 0.012");
        rig.RunWall(0.3);
        Assert.Equal(2, rig.Sdk.Interstitial.LoadRequests);
        Assert.Single(rig.Events, $"loaded {Unit} interstitial AutoFare Local Ads 0.004");

        rig.InFrame(() => rig.Sdk.Interstitial.Show(Unit));
        rig.InFrame(() => rig.Sdk.Rewarded.Show(Unit));
        rig.Frames(2);
        Assert.Equal("display failed rewarded FULLSCREEN_AD_ALREADY_SHOWING -23 [AutoFare Local Ads]", rig.Events[^1]);
        Assert.DoesNotContain("displayed rewarded", rig.Events);
        // The interstitial still shows, with its own countdown.
        Assert.True(rig.Sdk.IsShowingFullScreen);
        Assert.Equal(2f, rig.Sdk.ShownAdSecondsLeft, 0.1f);
    }

    public static TheoryData<string, double, bool, bool, string, int> Failures => new()
    {
        { Unit, 0.0, true, true, "NO_FILL", 204 },
        { "placeholder-unit", 1.0, true, true, "INVALID_AD_UNIT_ID", -5603 },
        { Unit, 1.0, false, true, "NO_NETWORK", -1009 },
        { Unit, 1.0, true, false, "NO_NETWORK", -1009 },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_load_carries_the_networks_code_and_name_and_the_unit_may_load_again(string unit, double fill, bool reachable, bool network, string name, int code)
    {
        using var rig = new Rig(fill, reachable, network);
        rig.Watch(rig.Sdk.Interstitial);
        rig.InFrame(() => rig.Sdk.Interstitial.Load(unit));
        rig.WaitFor($"load failed {unit} {name} {code}");
        Assert.False(rig.Sdk.Interstitial.IsReady(unit));
        rig.InFrame(() => rig.Sdk.Interstitial.Load(unit));
        Assert.True(rig.WaitUntil(() => rig.Events.Count == 2) is not null, string.Join(" | ", rig.Events));
        Assert.Equal([$"load failed {unit} {name} {code}", $"load failed {unit} {name} {code}"], rig.Events);
        Assert.True(rig.AllOnMain, "a notification came outside a frame of the main thread");
    }

    /// <summary>What an ad network of its own answers (null: it never answers), and what the SDK makes of it.</summary>
    public static TheoryData<int, string?, string> Answers => new()
    {
        { 500, "oops", "load failed SERVER_ERROR 500" },
        { 499, """{"fill":false}""", "load failed NO_FILL 499" },
        { 200, """{"fill":false,"errorCode":-7,"errorName":"CAPPED"}""", "load failed CAPPED -7" },
        // A name or a message that is no text: the load still fails as no fill.
        { 200, """{"fill":false,"errorCode":-7,"errorName":5,"message":7}""", "load failed NO_FILL -7" },
        { 200, """{"fill":"yes"}""", "load failed NO_FILL 200" },
        { 200, "[1]", "load failed INVALID_RESPONSE -5100" },
        { 200, "{\"fill\":true,", "load failed INVALID_RESPONSE -5100" },
        { 200, """{"fill":true,"network":"Other","revenue":0.5,"creativeUrl":"/missing.jpg"}""", "load failed INVALID_CREATIVE -5200" },
        // No picture, or one at an address that is not the web's: the ad loads without a creative.
        { 200, """{"fill":true,"network":"Other","revenue":0.5}""", "loaded Other 0.5" },
        { 200, """{"fill":true,"network":"Other","revenue":0.25,"creativeUrl":"ftp://127.0.0.1/a.jpg"}""", "loaded Other 0.25" },
        { 200, """{"fill":true,"network":null,"revenue":0.25,"creativeUrl":5}""", "loaded  0.25" },
        // A picture at a secure address is fetched: here its port is closed.
        { 200, """{"fill":true,"network":"Other","revenue":0.5,"creativeUrl":"https://127.0.0.1:1/a.jpg"}""", "load failed NO_NETWORK -1009" },
        { 200, null, "load failed TIMEOUT -1001" },
        // The port closed.
        { 0, null, "load failed NO_NETWORK -1009" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void What_an_ad_network_answers_becomes_one_load_notification(int status, string? body, string expected)
    {
        using var network = new FakeNetwork(path => path.StartsWith("/v1/load/interstitial/", StringComparison.Ordinal) && body is not null ? (status, body) : null);
        if (status == 0) network.Dispose();
        using var rig = new Rig(networkBase: network.Base, timeoutSeconds: 0.5f);
        rig.Sdk.Interstitial.Loaded += (_, i) => rig.Events.Add(FormattableString.Invariant($"loaded {i.NetworkName} {i.Revenue}"));
        rig.Sdk.Interstitial.LoadFailed += (_, e) => rig.Events.Add($"load failed {e.CodeName} {e.Code}");
        rig.InFrame(() => rig.Sdk.Interstitial.Load(Unit));
        Assert.NotNull(rig.WaitUntil(() => rig.Events.Count > 0));
        rig.RunWall(0.2);
        Assert.Equal([expected], rig.Events);
        Assert.Equal(expected.StartsWith("loaded", StringComparison.Ordinal), rig.Sdk.Interstitial.IsReady(Unit));
    }

    [Theory]
    [InlineData("""{"fill":true,"reward":{"label":"gems","amount":3}}""", "reward gems 3")]
    // A rewarded ad whose answer names no reward still grants one coin.
    [InlineData("""{"fill":true}""", "reward coins 1")]
    [InlineData("""{"fill":true,"reward":{"label":null,"amount":2}}""", "reward  2")]
    public void A_rewarded_ad_grants_the_reward_its_answer_names(string body, string expected)
    {
        using var network = new FakeNetwork(path => path.StartsWith("/v1/load/rewarded/", StringComparison.Ordinal) ? (200, body) : null);
        using var rig = new Rig(networkBase: network.Base);
        rig.Watch(rig.Sdk.Rewarded);
        rig.InFrame(() => rig.Sdk.Rewarded.Load(Unit));
        rig.WaitFor($"loaded {Unit} rewarded  0");
        rig.InFrame(() => rig.Sdk.Rewarded.Show(Unit));
        rig.RunFor(3.2f);
        Assert.Equal(expected, rig.Events[^1]);
    }

    [Theory]
    [InlineData(100, false)]
    [InlineData(-1, false)]
    [InlineData(0, true)]
    public async Task A_creative_larger_than_allowed_fails_the_load(int limit, bool loads)
    {
        // An answer naming one fixed picture of the local network, so its size is known before the load.
        string? creative = null;
        using var network = new FakeNetwork(path => path.StartsWith("/v1/load/interstitial/", StringComparison.Ordinal) ? (200, $$"""{"fill":true,"network":"Other","creativeUrl":"{{creative}}"}""") : null);
        using var rig = new Rig(networkBase: network.Base);
        creative = new Uri(rig.AdNetworkBase, "v1/creatives/interstitial-00000000000000ab.jpg").ToString();
        using var http = new HttpClient();
        var size = (await http.GetByteArrayAsync(creative)).Length;
        // Above zero a fixed limit; otherwise the picture's own size plus this.
        rig.Sdk.Options.MaxCreativeBytes = limit > 0 ? limit : size + limit;
        rig.Watch(rig.Sdk.Interstitial);
        rig.InFrame(() => rig.Sdk.Interstitial.Load(Unit));
        rig.WaitFor(loads ? $"loaded {Unit} interstitial Other 0" : $"load failed {Unit} INVALID_CREATIVE -5200");
        Assert.Equal(loads, rig.Sdk.Interstitial.IsReady(Unit));
    }

    /// <summary>
    /// A one-route HTTP server on 127.0.0.1: each request's path gets the given answer (JSON), or
    /// no answer at all when null; every other path a 404.
    /// </summary>
    sealed class FakeNetwork : IDisposable
    {
        readonly System.Net.Sockets.TcpListener listener = new(System.Net.IPAddress.Loopback, 0);
        readonly CancellationTokenSource stop = new();
        readonly Func<string, (int Status, string Body)?> answer;

        public FakeNetwork(Func<string, (int Status, string Body)?> answer)
        {
            this.answer = answer;
            listener.Start();
            Base = $"http://127.0.0.1:{((System.Net.IPEndPoint)listener.LocalEndpoint).Port}/";
            _ = Task.Run(AcceptAsync);
        }

        public string Base { get; }

        async Task AcceptAsync()
        {
            while (!stop.IsCancellationRequested)
            {
                System.Net.Sockets.TcpClient client;
                try { client = await listener.AcceptTcpClientAsync(stop.Token); }
                catch (Exception e) when (e is OperationCanceledException or System.Net.Sockets.SocketException or ObjectDisposedException) { return; }
                _ = Task.Run(() => ServeAsync(client));
            }
        }

        async Task ServeAsync(System.Net.Sockets.TcpClient client)
        {
            using var _ = client;
            try
            {
                var stream = client.GetStream();
                using var reader = new StreamReader(stream, System.Text.Encoding.ASCII, false, 1024, leaveOpen: true);
                var first = await reader.ReadLineAsync(stop.Token) ?? "";
                while (!string.IsNullOrEmpty(await reader.ReadLineAsync(stop.Token))) { }
                var path = first.Split(' ') is { Length: > 1 } parts ? parts[1] : "";
                var (status, body) = answer(path) ?? (path.StartsWith("/v1/load/", StringComparison.Ordinal) ? (-1, "") : (404, "Not Found"));
                if (status < 0)
                {
                    await Task.Delay(Timeout.Infinite, stop.Token);
                    return;
                }
                var bytes = System.Text.Encoding.UTF8.GetBytes(body);
                var head = $"HTTP/1.1 {status} Answer\r\nContent-Type: application/json\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes(head), stop.Token);
                await stream.WriteAsync(bytes, stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException) { }
        }

        public void Dispose()
        {
            if (stop.IsCancellationRequested) return;
            stop.Cancel();
            listener.Stop();
        }
    }

    [Theory]
    [InlineData(AdFormat.Banner, "banner", 640f, 100f)]
    [InlineData(AdFormat.MRec, "mrec", 500f, 416f)]
    public void A_banner_loads_when_created_pays_on_each_showing_and_hides(AdFormat format, string wire, float width, float height)
    {
        using var rig = new Rig();
        var f = format == AdFormat.Banner ? rig.Sdk.Banner : rig.Sdk.MRec;
        rig.Watch(f);
        Assert.Equal(new Vector2(width, height), f.ReferenceSize);
        Assert.Equal(new RectF((1920f - width) / 2f, 1080f - height, width, height), f.PlaceOn(new Vector2(1920f, 1080f)));
        // Shown before its ad has come: visible, yet nothing on screen and nothing paid.
        rig.InFrame(() =>
        {
            f.Create(Unit, AdViewPosition.BottomCenter);
            f.Show(Unit);
        });
        Assert.True(f.IsVisible(Unit));
        Assert.False(f.AnyShowing);
        rig.WaitFor($"loaded {Unit} {wire} AutoFare Local Ads 0.004");
        Assert.True(f.IsLoaded(Unit));
        Assert.True(f.AnyShowing);
        // A press on the view on screen is its click; one beside it is not, nor one on it once hidden.
        var scale = rig.Rt.UI.Scale;
        var onView = f.PlaceOn(new Vector2(rig.Rt.App.ScreenWidth, rig.Rt.App.ScreenHeight) / scale).Scaled(scale).Center;
        rig.TapAt(onView);
        Assert.Equal($"clicked {wire}", rig.Events[^1]);
        rig.TapAt(new Vector2(rig.Rt.App.ScreenWidth / 2f, 10f));
        rig.InFrame(() => f.Hide(Unit));
        Assert.False(f.IsVisible(Unit));
        Assert.False(f.AnyShowing);
        rig.TapAt(onView);
        Assert.Single(rig.Events, $"clicked {wire}");
        rig.InFrame(() => f.Show(Unit));
        rig.InFrame(() => f.Show(Unit));
        rig.Frames(2);
        Assert.True(f.AnyShowing);
        rig.InFrame(() => f.Hide(Unit));
        rig.InFrame(() => f.Show(Unit));
        rig.Frames(2);
        // One payment per showing of a loaded view, none for a show of a view already on screen.
        Assert.Equal([$"loaded {Unit} {wire} AutoFare Local Ads 0.004", $"clicked {wire}", $"revenue {wire}", $"revenue {wire}"], rig.Events);
        Assert.True(rig.AllOnMain, "a notification came outside a frame of the main thread");
        // An unknown unit is neither shown nor loaded, nor coloured.
        f.Show("ffffffffffffffff");
        f.SetBackgroundColor("ffffffffffffffff", new Color(255, 255, 255));
        Assert.False(f.IsVisible("ffffffffffffffff"));
        Assert.False(f.IsLoaded("ffffffffffffffff"));
    }

    [Fact]
    public void A_banner_with_no_fill_reports_it_and_never_shows()
    {
        using var rig = new Rig(fill: 0.0);
        rig.Watch(rig.Sdk.Banner);
        rig.InFrame(() => rig.Sdk.Banner.Create(Unit, AdViewPosition.BottomCenter));
        rig.WaitFor($"load failed {Unit} NO_FILL 204");
        rig.InFrame(() => rig.Sdk.Banner.Show(Unit));
        rig.Frames(2);
        // Visible with no ad: a press where it would be is no click.
        rig.TapAt(rig.Sdk.Banner.PlaceOn(new Vector2(1920f, 1080f)).Scaled(rig.Rt.UI.Scale).Center);
        Assert.False(rig.Sdk.Banner.IsLoaded(Unit));
        Assert.False(rig.Sdk.Banner.AnyShowing);
        Assert.Equal([$"load failed {Unit} NO_FILL 204"], rig.Events);
    }

    [Theory]
    [InlineData(3, 3)]
    [InlineData(0, 1)]
    public void Initialisation_is_notified_after_its_frames_once_per_call(int configured, int frames)
    {
        using var rig = new Rig(initializeFrames: configured);
        // The key is kept as given; none reads as empty.
        Assert.Equal("", rig.Sdk.SdkKey);
        rig.Sdk.SetSdkKey("key-" + configured);
        Assert.Equal("key-" + configured, rig.Sdk.SdkKey);
        rig.Sdk.SetSdkKey(null!);
        Assert.Equal("", rig.Sdk.SdkKey);
        var notified = 0;
        rig.Sdk.SdkInitialized += () => notified++;
        rig.Sdk.Initialize();
        for (var i = 0; i < frames; i++)
        {
            Assert.False(rig.Sdk.IsInitialized);
            Assert.Equal(0, notified);
            rig.Frame();
        }
        Assert.True(rig.Sdk.IsInitialized);
        Assert.Equal(1, notified);
        rig.Sdk.Initialize();
        rig.Frames(frames + 2);
        Assert.Equal(2, notified);
        Assert.Equal(2, rig.Sdk.InitializeCalls);
    }
}
