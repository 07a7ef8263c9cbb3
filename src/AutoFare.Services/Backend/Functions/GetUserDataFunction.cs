using System.Text.Json.Nodes;
using AutoFare.Services.Data;
using Microsoft.Extensions.Logging;

namespace AutoFare.Services.Backend.Functions;

/// <summary>
/// "getUserData": exchanges the wallet's authorization code with the PKCE verifier at the wallet
/// service, links the wallet to the player and answers its e-mail and gamer tag.
/// </summary>
internal sealed class GetUserDataFunction(Db db, ServicesOptions options, WalletClient wallet, ILogger<GetUserDataFunction> log) : ICloudFunction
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

        var token = await wallet.ExchangeCodeAsync(a["code"], a["code_verifier"], a["redirect_uri"], ct).ConfigureAwait(false);
        if (!token.Ok)
        {
            log.LogWarning("Wallet code exchange failed: {Reason}", token.Error);
            return Failed("The wallet login could not be completed");
        }
        var user = await wallet.GetUserAsync(token.Value!, ct).ConfigureAwait(false);
        if (!user.Ok)
        {
            log.LogWarning("Wallet user lookup failed: {Reason}", user.Error);
            return Failed("The wallet login could not be completed");
        }
        var u = user.Value!;
        await db.WriteAsync(c => c.Run("UPDATE players SET wallet_id = $w, wallet_gamertag = $g, wallet_email = $e WHERE id = $id",
            ("$w", u.Id), ("$g", u.Gamertag), ("$e", u.Email), ("$id", playerId)), ct).ConfigureAwait(false);
        log.LogInformation("Player {Player} linked a wallet", playerId);
        return ResponseData.Of(Name, true, new JsonObject { ["email"] = u.Email, ["gamertag"] = u.Gamertag });
    }

    // The game reads data.email and data.gamertag whatever success says, so they are always present.
    private JsonObject Failed(string message)
    {
        var result = ResponseData.Of(Name, false, new JsonObject { ["email"] = "", ["gamertag"] = "" });
        result["message"] = message;
        return result;
    }
}
