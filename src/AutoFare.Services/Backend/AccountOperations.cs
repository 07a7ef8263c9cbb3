using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace AutoFare.Services.Backend;

/// <summary>LoginWithCustomID, GetAccountInfo and UpdateUserTitleDisplayName.</summary>
internal sealed class AccountOperations(Players players, Statistics statistics, ServicesOptions options, RateLimits limits)
{
    public static readonly HashSet<string> LoginFields = ["TitleId", "CustomId", "CreateAccount", "InfoRequestParameters", "EncryptedRequest", "PlayerSecret", "CustomTags"];
    public static readonly HashSet<string> AccountInfoFields = ["PlayFabId", "Email", "TitleDisplayName", "Username", "CustomTags"];
    public static readonly HashSet<string> DisplayNameFields = ["DisplayName", "CustomTags"];

    public async Task<JsonNode> LoginWithCustomIdAsync(BackendCall call)
    {
        var titleId = call.OptionalString("TitleId", 100);
        if (!string.Equals(titleId, options.TitleId, StringComparison.OrdinalIgnoreCase))
        {
            throw new BackendException(BackendError.InvalidTitleId("Invalid title id"));
        }
        var customId = call.RequiredString("CustomId", 100);
        var create = call.OptionalBool("CreateAccount", fallback: false);
        var info = call.Body["InfoRequestParameters"];
        if (info is not null && info.GetValueKind() != JsonValueKind.Object)
        {
            throw new BackendException(BackendError.InvalidParams("InfoRequestParameters must be an object", "InfoRequestParameters"));
        }

        // Accounts are free to make, so how fast one address makes them is bounded.
        if (create && !await players.ExistsAsync(customId).ConfigureAwait(false) && !limits.TryCreateAccount(call.ClientAddress))
        {
            throw RateLimits.Exceeded("new accounts from this address");
        }
        var outcome = await players.LoginAsync(customId, create).ConfigureAwait(false);
        var p = outcome.Player;
        var data = new JsonObject
        {
            ["SessionTicket"] = outcome.SessionTicket,
            ["PlayFabId"] = p.Id,
            ["NewlyCreated"] = outcome.NewlyCreated,
            ["LastLoginTime"] = Iso(p.LastLogin),
        };
        if (info is JsonObject flags)
        {
            var payload = new JsonObject();
            if (Flag(flags, "GetUserVirtualCurrency"))
            {
                payload["UserVirtualCurrency"] = Currencies(p);
                payload["UserVirtualCurrencyRechargeTimes"] = new JsonObject();
            }
            if (Flag(flags, "GetUserAccountInfo"))
            {
                payload["AccountInfo"] = AccountInfo(p);
            }
            if (Flag(flags, "GetPlayerProfile"))
            {
                payload["PlayerProfile"] = p.DisplayName is null
                    ? new JsonObject { ["PlayerId"] = p.Id }
                    : new JsonObject { ["PlayerId"] = p.Id, ["DisplayName"] = p.DisplayName };
            }
            if (Flag(flags, "GetPlayerStatistics"))
            {
                var values = await statistics.OfPlayerAsync(p.Id).ConfigureAwait(false);
                payload["PlayerStatistics"] = new JsonArray(values.Select(v => (JsonNode?)new JsonObject
                {
                    ["StatisticName"] = v.Name, ["Value"] = v.Value, ["Version"] = 0,
                }).ToArray());
            }
            // This title keeps no player or title data records.
            if (Flag(flags, "GetUserData"))
            {
                payload["UserData"] = new JsonObject();
            }
            if (Flag(flags, "GetTitleData"))
            {
                payload["TitleData"] = new JsonObject();
            }
            data["InfoResultPayload"] = payload;
        }
        return data;
    }

    public async Task<JsonNode> GetAccountInfoAsync(BackendCall call)
    {
        var me = call.PlayerId;
        var asked = call.OptionalString("PlayFabId", 100);
        // A ticket reaches its own account only.
        if (asked is not null && asked != me)
        {
            throw new BackendException(BackendError.NotAuthorized("A session may read only its own account"));
        }
        if (call.Body["Email"] is not null || call.Body["TitleDisplayName"] is not null || call.Body["Username"] is not null)
        {
            throw new BackendException(BackendError.NotAuthorized("A session may read only its own account"));
        }
        var p = await players.GetAsync(me).ConfigureAwait(false);
        return new JsonObject { ["AccountInfo"] = AccountInfo(p) };
    }

    public async Task<JsonNode> UpdateDisplayNameAsync(BackendCall call)
    {
        var (name, problem) = DisplayNames.Check(call.OptionalString("DisplayName", 1000) ?? "");
        if (name is null)
        {
            throw new BackendException(BackendError.InvalidParams(problem, "DisplayName"));
        }
        await players.SetDisplayNameAsync(call.PlayerId, name).ConfigureAwait(false);
        return new JsonObject { ["DisplayName"] = name };
    }

    public static JsonObject Currencies(PlayerRow p) => new() { ["PT"] = p.Points, ["SR"] = p.RedeemedToday };

    private static JsonObject AccountInfo(PlayerRow p)
    {
        var title = new JsonObject
        {
            ["Origination"] = "CustomId",
            ["Created"] = Iso(p.Created),
            ["LastLogin"] = Iso(p.LastLogin),
            ["isBanned"] = false,
        };
        if (p.DisplayName is not null)
        {
            title["DisplayName"] = p.DisplayName;
        }
        return new JsonObject
        {
            ["PlayFabId"] = p.Id,
            ["Created"] = Iso(p.Created),
            ["TitleInfo"] = title,
            ["CustomIdInfo"] = new JsonObject { ["CustomId"] = p.CustomId },
        };
    }

    private static bool Flag(JsonObject flags, string name) => flags[name]?.GetValueKind() == JsonValueKind.True;

    public static string Iso(long unixSeconds) =>
        DateTimeOffset.FromUnixTimeSeconds(unixSeconds).UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
}
