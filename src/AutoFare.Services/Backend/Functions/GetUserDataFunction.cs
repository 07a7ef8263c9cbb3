using System.Text.Json.Nodes;
using AutoFare.Services.Data;
using Microsoft.Extensions.Logging;

namespace AutoFare.Services.Backend.Functions;

/// <summary>
/// "getUserData": exchanges the wallet's authorization code with the PKCE verifier at the wallet
/// service, links the wallet to the player and answers its e-mail and gamer tag.
/// </summary>
internal sealed class GetUserDataFunction(Db db, ServicesOptions options, WalletClient wallet, Hosting.ServiceClock clock, ILogger<GetUserDataFunction> log) : ICloudFunction
{
    public string Name => "getUserData";

    public async Task<JsonNode?> RunAsync(string playerId, JsonNode? args, CancellationToken ct)
    {
        var a = FunctionArgs.Strings(args, "client_id", "code_verifier", "grant_type", "redirect_uri", "code");
        if (a["grant_type"] != "authorization_code")
        {
            return Failed("grant_type must be authorization_code");
        }
        if (a["client_id"] != options.WalletClientId)
        {
            return Failed("unknown client_id");
        }
        if (a["code"].Length == 0 || a["code_verifier"].Length == 0 || a["redirect_uri"].Length == 0)
        {
            return Failed("code, code_verifier and redirect_uri are required");
        }

        // Stryker disable once Boolean : ConfigureAwait(true) is the same here: the services have no synchronisation context to come back to
        var token = await wallet.ExchangeCodeAsync(a["code"], a["code_verifier"], a["redirect_uri"], ct).ConfigureAwait(false);
        if (!token.Ok)
        {
            log.LogWarning("Wallet code exchange failed: {Reason}", token.Error);
            return Failed("The wallet login could not be completed");
        }
        // Stryker disable once Boolean : ConfigureAwait(true) is the same here: the services have no synchronisation context to come back to
        var user = await wallet.GetUserAsync(token.Value!, ct).ConfigureAwait(false);
        if (!user.Ok)
        {
            log.LogWarning("Wallet user lookup failed: {Reason}", user.Error);
            return Failed("The wallet login could not be completed");
        }
        var u = user.Value!;
        // Stryker disable once Boolean : ConfigureAwait(true) is the same here: the services have no synchronisation context to come back to
        var moved = await db.WriteAsync(c => Link(c, playerId, u), ct).ConfigureAwait(false);
        log.LogInformation("Player {Player} linked a wallet{Moved}", playerId, moved > 0 ? $", moved from {moved} other account(s)" : "");
        return ResponseData.Of(Name, true, new JsonObject { ["email"] = u.Email, ["gamertag"] = u.Gamertag });
    }

    /// <summary>
    /// Links the wallet to the player. A wallet belongs to at most WalletAccountsLimit accounts:
    /// linking it to one more moves it from those linked earliest. Answers how many it left.
    /// </summary>
    private int Link(System.Data.Common.DbConnection c, string playerId, WalletUser u)
    {
        var now = clock.UnixSeconds;
        var others = c.Rows("SELECT id FROM players WHERE wallet_id = $w AND id <> $id ORDER BY COALESCE(wallet_linked, 0), id",
            r => r.GetString(0), ("$w", u.Id), ("$id", playerId));
        var leave = others.Take(Math.Max(0, others.Count - (options.WalletAccountsLimit - 1))).ToList();
        foreach (var other in leave)
        {
            c.Run("UPDATE players SET wallet_id = NULL, wallet_gamertag = NULL, wallet_email = NULL, wallet_linked = NULL WHERE id = $id", ("$id", other));
        }
        c.Run("UPDATE players SET wallet_id = $w, wallet_gamertag = $g, wallet_email = $e, wallet_linked = $t WHERE id = $id",
            ("$w", u.Id), ("$g", u.Gamertag), ("$e", u.Email), ("$t", now), ("$id", playerId));
        return leave.Count;
    }

    // The game reads data.email and data.gamertag whatever success says, so they are always present.
    private JsonObject Failed(string message)
    {
        var result = ResponseData.Of(Name, false, new JsonObject { ["email"] = "", ["gamertag"] = "" });
        result["message"] = message;
        return result;
    }
}
