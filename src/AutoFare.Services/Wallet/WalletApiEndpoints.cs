using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using AutoFare.Services.Data;
using AutoFare.Services.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;

namespace AutoFare.Services.Wallet;

/// <summary>The wallet's server API: token exchange, user profile and payouts to a gamer tag.</summary>
internal static class WalletApiEndpoints
{
    private const long MaxPaymentMsat = 100_000_000_000; // 100,000,000 sats: anything beyond is a client fault

    public static async Task<Results<Ok<JsonObject>, JsonHttpResult<JsonObject>>> TokenAsync(HttpRequest request, RequestBody bodies, ServicesOptions options, WalletStore store)
    {
        var fields = await ReadFieldsAsync(request, bodies).ConfigureAwait(false);
        if (fields is null)
        {
            return OAuthError(400, "invalid_request", "The body must be a JSON object or a form within the size limit");
        }
        string F(string name) => fields.GetValueOrDefault(name, "");
        if (!Secrets.SameText(options.WalletClientId, F("client_id")) || !Secrets.SameText(options.WalletClientSecret, F("client_secret")))
        {
            return OAuthError(401, "invalid_client", "Client authentication failed");
        }
        switch (F("grant_type"))
        {
            case "authorization_code":
                if (F("code").Length is 0 or > 200 || F("redirect_uri").Length == 0 || F("code_verifier").Length == 0)
                {
                    return OAuthError(400, "invalid_request", "code, redirect_uri and code_verifier are required");
                }
                var grant = await store.ClaimCodeAsync(F("code")).ConfigureAwait(false);
                if (grant is null)
                {
                    return OAuthError(400, "invalid_grant", "The code is invalid, expired or already used");
                }
                if (grant.ClientId != F("client_id") || grant.RedirectUri != F("redirect_uri"))
                {
                    return OAuthError(400, "invalid_grant", "The redirect_uri does not match the authorization request");
                }
                if (!Pkce.Matches(F("code_verifier"), grant.Challenge))
                {
                    return OAuthError(400, "invalid_grant", "The code_verifier does not match the code_challenge");
                }
                return TypedResults.Ok(Tokens(await store.IssueTokensAsync(grant.WalletId, grant.ClientId, grant.Scope, F("code")).ConfigureAwait(false)));
            case "refresh_token":
                var spent = await store.SpendRefreshAsync(F("refresh_token"), F("client_id")).ConfigureAwait(false);
                if (spent is not { } refresh)
                {
                    return OAuthError(400, "invalid_grant", "The refresh token is invalid or expired");
                }
                return TypedResults.Ok(Tokens(await store.IssueTokensAsync(refresh.WalletId, F("client_id"), refresh.Scope, null).ConfigureAwait(false)));
            default:
                return OAuthError(400, "unsupported_grant_type", "grant_type must be authorization_code or refresh_token");
        }
    }

    public static async Task<Results<Ok<JsonObject>, JsonHttpResult<JsonObject>>> UserAsync(HttpRequest request, ServicesOptions options, WalletStore store)
    {
        if (!Secrets.SameText(options.WalletApiKey, request.Headers["apikey"].ToString()))
        {
            return Failure(401, "Invalid API key");
        }
        var token = request.Headers["usertoken"].ToString();
        var wallet = token.Length is > 0 and < 200 ? await store.WalletForAccessTokenAsync(token).ConfigureAwait(false) : null;
        if (wallet is null)
        {
            return Failure(401, "Invalid or expired user token");
        }
        return Success("Fetched user data.", new JsonObject
            {
                ["id"] = wallet.Id,
                ["email"] = wallet.Email,
                ["gamertag"] = wallet.Gamertag,
                ["lightningAddress"] = wallet.Gamertag + "@wallet.autofare.local",
                ["isVerified"] = true,
                ["publicBio"] = "",
                ["publicStaticCharge"] = "",
            });
    }

    public static async Task<Results<Ok<JsonObject>, JsonHttpResult<JsonObject>>> SendPaymentAsync(HttpRequest request, RequestBody bodies, ServicesOptions options, WalletStore store, ServiceClock clock)
    {
        if (!Secrets.SameText(options.WalletApiKey, request.Headers["apikey"].ToString()))
        {
            return Failure(401, "Invalid API key");
        }
        var body = await bodies.ReadJsonAsync(request, requireJsonType: true, request.HttpContext.RequestAborted).ConfigureAwait(false);
        if (!body.Ok || body.Node is not JsonObject payment)
        {
            return Failure(body.Problem == BodyProblem.TooLarge ? 413 : 400, body.Ok ? "The body must be a JSON object" : body.Message);
        }
        if (payment.Any(p => p.Key is not ("amount" or "gamertag" or "description")))
        {
            return Failure(400, "Unknown field; expected amount, gamertag and description");
        }
        var amountText = Text(payment, "amount");
        if (!long.TryParse(amountText, NumberStyles.None, CultureInfo.InvariantCulture, out var msat) || msat < 1 || msat > MaxPaymentMsat)
        {
            return Failure(400, "amount must be a positive whole number of millisatoshi, as a decimal string");
        }
        var description = Text(payment, "description") ?? "";
        if (description.Length > 150)
        {
            return Failure(400, "description is longer than 150 characters");
        }
        var gamertag = Text(payment, "gamertag") ?? "";
        var paid = gamertag.Length is > 0 and <= 30 ? await store.PayAsync(gamertag, msat, description).ConfigureAwait(false) : null;
        if (paid is not { } done)
        {
            return Failure(400, "No wallet has that gamer tag");
        }
        return Success("Payment done.", new JsonObject
            {
                ["id"] = done.PaymentId,
                ["receiverId"] = done.Wallet.Id,
                ["transactionId"] = done.PaymentId,
                ["amount"] = msat.ToString(CultureInfo.InvariantCulture),
                ["comment"] = description,
                ["status"] = "settled",
                ["settledAt"] = clock.UtcNow.ToString("O", CultureInfo.InvariantCulture),
            });
    }

    private static JsonObject Tokens(IssuedTokens t) => new()
    {
        ["access_token"] = t.AccessToken,
        ["token_type"] = "Bearer",
        ["expires_in"] = t.ExpiresIn,
        ["refresh_token"] = t.RefreshToken,
        ["scope"] = t.Scope,
    };

    /// <summary>Token requests come as JSON (the wallet's documented form) or as an OAuth form post.</summary>
    private static async Task<Dictionary<string, string>?> ReadFieldsAsync(HttpRequest request, RequestBody bodies)
    {
        if (RequestBody.IsForm(request))
        {
            if (request.ContentLength > bodies.Limit)
            {
                return null;
            }
            var form = await request.ReadFormAsync(request.HttpContext.RequestAborted).ConfigureAwait(false);
            return form.ToDictionary(f => f.Key, f => f.Value.ToString());
        }
        var body = await bodies.ReadJsonAsync(request, requireJsonType: true, request.HttpContext.RequestAborted).ConfigureAwait(false);
        if (!body.Ok || body.Node is not JsonObject obj)
        {
            return null;
        }
        return obj.Where(p => p.Value?.GetValueKind() == JsonValueKind.String).ToDictionary(p => p.Key, p => p.Value!.GetValue<string>());
    }

    private static string? Text(JsonObject obj, string name) =>
        obj[name] is { } value && value.GetValueKind() == JsonValueKind.String ? value.GetValue<string>() : null;

    private static JsonHttpResult<JsonObject> OAuthError(int status, string error, string description) =>
        TypedResults.Json(new JsonObject { ["error"] = error, ["error_description"] = description }, statusCode: status);

    private static Ok<JsonObject> Success(string message, JsonObject data) =>
        TypedResults.Ok(new JsonObject { ["success"] = true, ["message"] = message, ["data"] = data });

    private static JsonHttpResult<JsonObject> Failure(int status, string message) =>
        TypedResults.Json(new JsonObject { ["success"] = false, ["message"] = message }, statusCode: status);
}
