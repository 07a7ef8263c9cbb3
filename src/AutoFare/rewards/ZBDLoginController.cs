using System.Security.Cryptography;
using System.Text;
using AutoFare.Engine.Core;
using AutoFare.Engine.Scenes;
using AutoFare.Engine.UI;
using AutoFare.Platform.Backend;

namespace AutoFare.Rewards;

/// <summary>
/// Links the player's wallet: an authorization-code login with PKCE in the browser that returns to the
/// game by a link; the backend exchanges the code. The link, the code and the verifier are never logged.
/// </summary>
public sealed class ZBDLoginController : Component
{
    const string Channel = PlayfabGameController.Channel;
    public const string VerifierKey = "verifier";
    public const string StateKey = "state";

    static readonly RuntimeSlot<ZBDLoginController?> kept = new(() => null);

    public static ZBDLoginController? instance { get => kept.Value; set => kept.Value = value; }

    public string baseUrl = "";
    public string clientId = "";
    public string redirectUrl = "";
    public bool WannaUseFirebase;
    public Text? emailText, GamerTagText;

    public bool LoggedIn;
    public string zbdTag = "";
    public string zbdEmail = "";

    // A returning link that arrived before the backend login; its exchange waits for the session.
    string? waiting;
    bool subscribed;

    protected override void Awake()
    {
        if (instance is not null && !instance.IsDestroyed)
        {
            Destroy(GameObject);
            return;
        }
        instance = this;
        if (GameObject.Transform.Parent is null) DontDestroyOnLoad(GameObject);
        Runtime.App.DeepLinkActivated += ContinueLogin;
        subscribed = true;
        if (Runtime.App.AbsoluteUrl.Length > 0) ContinueLogin(Runtime.App.AbsoluteUrl);
    }

    protected override void OnDestroy()
    {
        if (subscribed) Runtime.App.DeepLinkActivated -= ContinueLogin;
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void Update()
    {
        if (waiting is { } code && BackendClient.IsClientLoggedIn)
        {
            waiting = null;
            SendExchange(code);
        }
    }

    public void LoginViaBrowser() => StartLogin();

    /// <summary>How long the sign-in page's check waits for an answer.</summary>
    public static readonly TimeSpan SignInCheckTimeout = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Whether the wallet service answers at its base address (any HTTP answer but a server failure):
    /// <paramref name="done"/> hears it on the main thread. Nothing is stored and no browser opens.
    /// </summary>
    public void CheckSignInPage(Action<bool> done)
    {
        if (!Uri.TryCreate(baseUrl, UriKind.Absolute, out _))
        {
            Runtime.MainThread.Post(() => done(false));
            return;
        }
        AutoFare.Platform.Web.WebRequests.Get(baseUrl, r => done(r.Status is > 0 and < 500), SignInCheckTimeout);
    }

    public void StartLogin()
    {
        var (verifier, challenge) = GeneratePKCE();
        var state = Guid.NewGuid().ToString("D");
        Prefs.SetString(VerifierKey, verifier);
        Prefs.SetString(StateKey, state);
        // The browser may outlive the game: the pair must be on disk before the page opens.
        Prefs.Save();
        var url = baseUrl + "v0/oauth2/authorize?redirect_uri=" + RedirectEncoding.Encode(redirectUrl)
            + "&scope=user&client_id=" + clientId
            + "&response_type=code&code_challenge=" + challenge
            + "&code_challenge_method=S256&state=" + state;
        // The state guards the return against forged links: it stays out of the log.
        GameLog.Info(Channel, "zbdOauthUrl:" + url[..(url.Length - state.Length)] + "(hidden)");
        Runtime.App.OpenUrl(url);
    }

    public void ContinueLogin(string url)
    {
        if (IsDestroyed || redirectUrl.Length == 0 || !url.Contains(redirectUrl, StringComparison.Ordinal)) return;
        var code = getParam(url, "code");
        var returnedState = getParam(url, "state");
        var stored = Prefs.GetString(StateKey, "");
        // No login in progress (or a link without a state) is never accepted.
        if (stored.Length == 0 || !string.Equals(returnedState, stored, StringComparison.Ordinal)) return;
        // Before the backend login the exchange waits; the stored pair stays until it is sent.
        if (BackendClient.IsClientLoggedIn) SendExchange(code);
        else waiting = code ?? "";
    }

    void SendExchange(string? code)
    {
        var verifier = Prefs.GetString(VerifierKey, "");
        Prefs.DeleteKey(VerifierKey);
        Prefs.DeleteKey(StateKey);
        Prefs.Save();
        BackendClient.ExecuteCloudScript(new ExecuteCloudScriptRequest
        {
            FunctionName = "getUserData",
            FunctionParameter = new TokenExchangeArgs
            {
                client_id = clientId,
                code_verifier = verifier,
                grant_type = "authorization_code",
                redirect_uri = redirectUrl,
                code = string.IsNullOrEmpty(code) ? null : code,
            },
            GeneratePlayStreamEvent = true,
        }, OnLoginReply, e => GameLog.Warning(Channel, "Failed to execute cloud script. Error: " + e.GenerateErrorReport()));
    }

    void OnLoginReply(ExecuteCloudScriptResult result)
    {
        var reply = CloudResult.Read<RootObject>(result, out var failure);
        if (reply is null)
        {
            GameLog.Warning(Channel, "Failed to execute cloud script. Error: " + failure);
            return;
        }
        GameLog.Info(Channel, "Successfully executed cloud script.");
        GameLog.Info(Channel, "Received message: " + CloudResult.Text(result.FunctionResult));
        LoggedIn = true;
        zbdTag = reply.data?.gamertag ?? "";
        zbdEmail = reply.data?.email ?? "";
        GameLog.Info(Channel, zbdEmail + " " + zbdTag);
        if (emailText is not null) emailText.Content = zbdEmail;
        if (GamerTagText is not null) GamerTagText.Content = zbdTag;
        if (WannaUseFirebase) FireBaseDatabaseController.instance?.PostToDatabase();
    }

    /// <summary>The RFC 7636 pair: a 43-character verifier from 32 random bytes and its S256 challenge.</summary>
    public static (string Verifier, string Challenge) GeneratePKCE()
    {
        var verifier = URLEncode(Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)));
        return (verifier, Challenge(verifier));
    }

    public static string Challenge(string verifier) =>
        URLEncode(Convert.ToBase64String(SHA256.HashData(Encoding.ASCII.GetBytes(verifier))));

    public static byte[] Sha256(string text) => SHA256.HashData(Encoding.UTF8.GetBytes(text));

    /// <summary>Standard Base64 to Base64url without padding.</summary>
    public static string URLEncode(string base64) =>
        base64.Replace('+', '-').Replace('/', '_').Replace("=", "", StringComparison.Ordinal);

    /// <summary>The raw (not percent-decoded) value after the first "name=", letter case ignored; null when absent.</summary>
    public static string? getParam(string url, string name)
    {
        var at = url.IndexOf(name + "=", StringComparison.OrdinalIgnoreCase);
        if (at < 0) return null;
        var start = at + name.Length + 1;
        var end = url.IndexOf('&', start);
        return end < 0 ? url[start..] : url[start..end];
    }
}

/// <summary>The form encoding of the redirect address in the authorize link.</summary>
public static class RedirectEncoding
{
    const string Reserved = "@&;:<>=?\"'/\\!#%+$,{}|^[]`";

    public static string Encode(string text)
    {
        var sb = new StringBuilder();
        foreach (var b in Encoding.UTF8.GetBytes(text))
        {
            if (b == (byte)' ') sb.Append('+');
            else if (b < 0x20 || b > 0x7E || Reserved.Contains((char)b, StringComparison.Ordinal)) sb.Append('%').Append(b.ToString("x2", System.Globalization.CultureInfo.InvariantCulture));
            else sb.Append((char)b);
        }
        return sb.ToString();
    }
}
