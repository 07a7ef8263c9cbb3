using System.Text.Json;
using AutoFare.Engine.Core;
using AutoFare.Engine.Scenes;
using AutoFare.Platform.Backend;
using AutoFare.Platform.Web;

namespace AutoFare.Rewards;

/// <summary>Records each linked wallet in the realtime database: PUT {base}{gamer tag}.json.</summary>
public sealed class FireBaseDatabaseController : Component
{
    static readonly RuntimeSlot<FireBaseDatabaseController?> current = new(() => null);
    static readonly JsonSerializerOptions json = new() { IncludeFields = true };

    public static FireBaseDatabaseController? instance { get => current.Value; set => current.Value = value; }

    /// <summary>The database's base address, ending in "/".</summary>
    public string databaseUrl = "";
    /// <summary>A fixed token for the database's rules, sent as auth=; empty sends the player's own session ticket.</summary>
    public string authToken = "";

    protected override void Start() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public void PostToDatabase()
    {
        var wallet = ZBDLoginController.instance;
        if (wallet is null || string.IsNullOrEmpty(wallet.zbdTag) || databaseUrl.Length == 0) return;
        var user = new User { GamerTag = wallet.zbdTag, Email = wallet.zbdEmail };
        var url = databaseUrl + Uri.EscapeDataString(user.GamerTag) + ".json";
        // The database lets a player write only their own record, known by the ticket of their login.
        var auth = authToken.Length > 0 ? authToken : BackendClient.SessionTicket ?? "";
        if (auth.Length > 0) url += "?auth=" + Uri.EscapeDataString(auth);
        // Fire and forget: the reply is not examined and a failure is silent.
        WebRequests.PutJson(url, JsonSerializer.Serialize(user, json));
    }
}
