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
        // Token answers, errors included, must never be cached (RFC 6749, 5.1).
        request.HttpContext.Response.Headers.CacheControl = "no-store";
        request.HttpContext.Response.Headers.Pragma = "no-cache";
        var fields = await ReadFieldsAsync(request, bodies).ConfigureAwait(false);
        if (fields is null)
        {
            return OAuthError(400, "invalid_request", "The body must be a JSON object or a form within the size limit");
        }
        string F(string name) => fields.GetValueOrDefault(name, "");
        var basic = BasicCredentials(request);
        if (basic is { } given)
        {
            // One way of authenticating per request (RFC 6749, 2.3).
            if (F("client_secret").Length > 0 || (given.Id.Length > 0 && F("client_id").Length > 0 && F("client_id") != given.Id))
            {
                return OAuthError(400, "invalid_request", "Authenticate with HTTP Basic or with the body, not both");
            }
            if (!Secrets.SameText(options.WalletClientId, given.Id) || !Secrets.SameText(options.WalletClientSecret, given.Secret))
            {
                request.HttpContext.Response.Headers.WWWAuthenticate = "Basic realm=\"wallet\", charset=\"UTF-8\"";
                return OAuthError(401, "invalid_client", "Client authentication failed");
            }
            fields["client_id"] = given.Id;
        }
        else if (!Secrets.SameText(options.WalletClientId, F("client_id")) || !Secrets.SameText(options.WalletClientSecret, F("client_secret")))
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
                return TypedResults.Ok(Tokens(await store.IssueTokensAsync(grant.WalletId, grant.ClientId, grant.Scope, Secrets.Hash(F("code"))).ConfigureAwait(false)));
            case "refresh_token":
                var spent = await store.SpendRefreshAsync(F("refresh_token"), F("client_id")).ConfigureAwait(false);
                if (spent is not { } refresh)
                {
                    return OAuthError(400, "invalid_grant", "The refresh token is invalid or expired");
                }
                return TypedResults.Ok(Tokens(await store.IssueTokensAsync(refresh.WalletId, F("client_id"), refresh.Scope, refresh.Family).ConfigureAwait(false)));
            case "":
                return OAuthError(400, "invalid_request", "grant_type is required");
            default:
                return OAuthError(400, "unsupported_grant_type", "grant_type must be authorization_code or refresh_token");
        }
    }

    /// <summary>
    /// Client id and secret from an "Authorization: Basic" header, each form-urlencoded before the
    /// Base64 step (RFC 6749, 2.3.1); a header that is present but unreadable gives empty ones.
    /// </summary>
    private static (string Id, string Secret)? BasicCredentials(HttpRequest request)
    {
        var header = request.Headers.Authorization.ToString();
        if (!header.StartsWith("Basic ", StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }
        try
        {
            var text = new System.Text.UTF8Encoding(false, throwOnInvalidBytes: true).GetString(Convert.FromBase64String(header[6..].Trim()));
            var colon = text.IndexOf(':', StringComparison.Ordinal);
            return colon < 0 ? ("", "") : (Uri.UnescapeDataString(text[..colon].Replace('+', ' ')), Uri.UnescapeDataString(text[(colon + 1)..].Replace('+', ' ')));
        }
        catch (Exception e) when (e is FormatException or System.Text.DecoderFallbackException)
        {
            return ("", "");
        }
    }

    /// <summary>Authorization server metadata (RFC 8414) for this wallet.</summary>
    public static JsonObject Metadata(ServiceAddresses addresses) => new()
    {
        ["issuer"] = Issuer(addresses),
        ["authorization_endpoint"] = new Uri(addresses.Wallet, "v0/oauth2/authorize").ToString(),
        ["token_endpoint"] = new Uri(addresses.Wallet, "v1/oauth2/token").ToString(),
        ["scopes_supported"] = new JsonArray("user"),
        ["response_types_supported"] = new JsonArray("code"),
        ["response_modes_supported"] = new JsonArray("query"),
        ["grant_types_supported"] = new JsonArray("authorization_code", "refresh_token"),
        ["token_endpoint_auth_methods_supported"] = new JsonArray("client_secret_basic", "client_secret_post"),
        ["code_challenge_methods_supported"] = new JsonArray("S256"),
    };

    /// <summary>The issuer: the wallet's address without its trailing slash.</summary>
    public static string Issuer(ServiceAddresses addresses) => addresses.Wallet.ToString().TrimEnd('/');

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

    public static async Task<Results<Ok<JsonObject>, JsonHttpResult<JsonObject>>> SendPaymentAsync(HttpRequest request, RequestBody bodies, ServicesOptions options, WalletStore store)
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
        var reference = request.Headers[ReferenceHeader].ToString();
        if (reference.Length > 100 || reference.Any(ch => ch is < '!' or > '~'))
        {
            return Failure(400, ReferenceHeader + " must be 1 to 100 visible ASCII characters");
        }
        var gamertag = Text(payment, "gamertag") ?? "";
        if (gamertag.Length is 0 or > 30)
        {
            return Failure(400, "No wallet has that gamer tag");
        }
        var paid = await store.PayAsync(gamertag, msat, description, reference.Length == 0 ? null : reference).ConfigureAwait(false);
        if (paid.Payment is not { } done)
        {
            return Failure(paid.Refusal!.Contains("used for another", StringComparison.Ordinal) ? 409 : 400, paid.Refusal);
        }
        return Success("Payment done.", PaymentData(done));
    }

    /// <summary>The payment status call: a payment by its transaction id.</summary>
    public static async Task<Results<Ok<JsonObject>, JsonHttpResult<JsonObject>>> TransactionAsync(string id, HttpRequest request, ServicesOptions options, WalletStore store)
    {
        if (!Secrets.SameText(options.WalletApiKey, request.Headers["apikey"].ToString()))
        {
            return Failure(401, "Invalid API key");
        }
        var payment = id.Length is > 0 and <= 100 ? await store.FindPaymentAsync(id).ConfigureAwait(false) : null;
        return payment is null ? Failure(404, "No transaction has that id") : Success("Fetched transaction.", PaymentData(payment));
    }

    /// <summary>
    /// A payment by the reference its sender chose. When none was made the reference is closed, so
    /// the answer "closed" is final: a late request with it is refused.
    /// </summary>
    public static async Task<Results<Ok<JsonObject>, JsonHttpResult<JsonObject>>> TransactionByReferenceAsync(string reference, HttpRequest request, ServicesOptions options, WalletStore store)
    {
        if (!Secrets.SameText(options.WalletApiKey, request.Headers["apikey"].ToString()))
        {
            return Failure(401, "Invalid API key");
        }
        if (reference.Length is 0 or > 100)
        {
            return Failure(400, "reference must be 1 to 100 characters");
        }
        var payment = await store.PaymentByReferenceOrCloseAsync(reference).ConfigureAwait(false);
        return payment is null
            ? Success("No payment was made with this reference; it is closed now.", new JsonObject { ["reference"] = reference, ["status"] = "closed" })
            : Success("Fetched transaction.", PaymentData(payment));
    }

    /// <summary>The header that carries the sender's payment reference; a repeat never pays twice.</summary>
    public const string ReferenceHeader = "Idempotency-Key";

    private static JsonObject PaymentData(PaymentRow p)
    {
        var at = DateTimeOffset.FromUnixTimeSeconds(p.Created).ToString("O", CultureInfo.InvariantCulture);
        return new JsonObject
        {
            ["id"] = p.Id,
            ["transactionId"] = p.Id,
            ["receiverId"] = p.WalletId,
            ["receivedId"] = p.WalletId,
            ["amount"] = p.AmountMsat.ToString(CultureInfo.InvariantCulture),
            ["fee"] = "0",
            ["unit"] = "msats",
            ["comment"] = p.Description,
            ["status"] = p.Status,
            ["reference"] = p.Reference,
            ["settledAt"] = at,
            ["confirmedAt"] = at,
            ["processedAt"] = at,
        };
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
            // A parameter sent twice is ambiguous (RFC 6749, 3.2).
            if (form.Any(f => f.Value.Count > 1))
            {
                return null;
            }
            return form.ToDictionary(f => f.Key, f => f.Value.ToString(), StringComparer.Ordinal);
        }
        var body = await bodies.ReadJsonAsync(request, requireJsonType: true, request.HttpContext.RequestAborted).ConfigureAwait(false);
        if (!body.Ok || body.Node is not JsonObject obj)
        {
            return null;
        }
        return obj.Where(p => p.Value?.GetValueKind() == JsonValueKind.String).ToDictionary(p => p.Key, p => p.Value!.GetValue<string>(), StringComparer.Ordinal);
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
