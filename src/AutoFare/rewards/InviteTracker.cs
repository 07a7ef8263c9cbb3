using AutoFare.Engine.Core;
using AutoFare.Engine.Scenes;
using AutoFare.Platform.Backend;

namespace AutoFare.Rewards;

/// <summary>
/// Invites on the game's side: keeps the inviter of a link the game was opened with until the
/// services have answered it after a login, and reads the player's own invite count from them.
/// The services decide what counts and pay the tiers.
/// </summary>
public sealed class InviteTracker : Component
{
    const string Channel = PlayfabGameController.Channel;
    /// <summary>The inviter of the link this installation was opened with, until the services answered.</summary>
    public const string InvitedByKey = "InvitedBy";
    public const string LinkPrefix = "autofare://invite";

    static readonly RuntimeSlot<InviteTracker?> kept = new(() => null);

    public static InviteTracker? instance { get => kept.Value; set => kept.Value = value; }

    /// <summary>Run after every count read from the services (the open invite panel refreshes).</summary>
    public event Action<int>? CountChanged;

    bool subscribed;
    bool sentThisLogin;
    bool inFlight;

    protected override void Awake()
    {
        if (instance is not null && !instance.IsDestroyed)
        {
            Destroy(this);
            return;
        }
        instance = this;
        Runtime.App.DeepLinkActivated += OnLink;
        subscribed = true;
        if (Runtime.App.AbsoluteUrl.Length > 0) OnLink(Runtime.App.AbsoluteUrl);
    }

    protected override void OnDestroy()
    {
        if (subscribed) Runtime.App.DeepLinkActivated -= OnLink;
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>The game link of this player's invite, or null before the first login.</summary>
    public static string? OwnLink() => BackendClient.PlayFabId is { Length: > 0 } id ? Services.Backend.InviteTiers.GameLink(id) : null;

    /// <summary>The inviter id in an invite link ("autofare://invite?from=ID"), or null for any other link.</summary>
    public static string? InviterOf(string url)
    {
        if (!url.StartsWith(LinkPrefix, StringComparison.OrdinalIgnoreCase)) return null;
        var q = url.IndexOf('?', StringComparison.Ordinal);
        if (q < 0) return null;
        foreach (var pair in url[(q + 1)..].Split('&'))
        {
            var eq = pair.IndexOf('=', StringComparison.Ordinal);
            if (eq < 0 || !pair[..eq].Equals("from", StringComparison.OrdinalIgnoreCase)) continue;
            var id = Uri.UnescapeDataString(pair[(eq + 1)..]);
            return Services.Backend.InviteTiers.IsPlayerId(id) ? id : null;
        }
        return null;
    }

    void OnLink(string url)
    {
        if (InviterOf(url) is not { } inviter) return;
        Prefs.SetString(InvitedByKey, inviter);
        Prefs.Save();
        GameLog.Info(Channel, "Opened with an invite");
        // Already logged in (a link handed to the running game): answer it now.
        sentThisLogin = false;
    }

    protected override void Update()
    {
        if (sentThisLogin || !BackendClient.IsClientLoggedIn) return;
        sentThisLogin = true;
        var inviter = Prefs.GetString(InvitedByKey, "");
        if (inviter.Length > 0 && !inFlight) Accept(inviter);
        else RefreshCount();
    }

    void Accept(string inviter)
    {
        inFlight = true;
        Cloud("acceptInvite", new InviteArgs { inviter = inviter }, r =>
        {
            inFlight = false;
            var reply = CloudResult.Read<ResponseData>(r, out var failure);
            if (reply is null)
            {
                // Kept for the next login: the services never saw it.
                GameLog.Warning(Channel, "Invite request failed. Error: " + failure);
                return;
            }
            // Counted or refused, the services' answer is final for this link.
            Prefs.DeleteKey(InvitedByKey);
            GameLog.Info(Channel, "Invite: " + reply.data);
            RefreshCount();
        }, e =>
        {
            inFlight = false;
            GameLog.Warning(Channel, "Invite request failed. Error: " + e.GenerateErrorReport());
        });
    }

    /// <summary>Reads the number of friends who joined with this player's invite into "TotalInvited".</summary>
    public void RefreshCount()
    {
        if (!BackendClient.IsClientLoggedIn) return;
        Cloud("getInvites", null, r =>
        {
            var reply = CloudResult.Read<ResponseData>(r, out var failure);
            if (reply is null || !reply.success || CloudResult.Decimal(reply.data) is not { } count)
            {
                GameLog.Warning(Channel, "Invite request failed. Error: " + (reply is null ? failure : reply.data));
                return;
            }
            Prefs.SetInt(ShareManager.TotalInvitedKey, count);
            GameLog.Info(Channel, "Invited friends: " + count);
            CountChanged?.Invoke(count);
        }, e => GameLog.Warning(Channel, "Invite request failed. Error: " + e.GenerateErrorReport()));
    }

    static void Cloud(string function, object? args, Action<ExecuteCloudScriptResult> onResult, Action<BackendError> onError) =>
        BackendClient.ExecuteCloudScript(new ExecuteCloudScriptRequest { FunctionName = function, FunctionParameter = args }, onResult, onError);
}

/// <summary>Arguments of "acceptInvite".</summary>
public sealed class InviteArgs
{
    public string inviter = "";
}
