using System.Globalization;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Nodes;
using AutoFare.Services.Hosting;

namespace AutoFare.Services.Backend;

internal sealed record WalletUser(string Id, string Email, string Gamertag);

internal enum PaymentOutcome { Paid, Refused, Unclear }

/// <summary>What the wallet said about a payment: paid (with its id), refused for sure, or nothing certain.</summary>
internal sealed record PaymentAnswer(PaymentOutcome Outcome, string? PaymentId, string Reason)
{
    // Stryker disable once String : a payment made carries no reason: the ledger notes it as paid
    public static PaymentAnswer Paid(string id) => new(PaymentOutcome.Paid, id, "");
    public static PaymentAnswer Refused(string reason) => new(PaymentOutcome.Refused, null, reason);
    public static PaymentAnswer Unclear(string? id, string reason) => new(PaymentOutcome.Unclear, id, reason);
}

internal readonly record struct WalletReply<T>(T? Value, string Error)
{
    public bool Ok => Value is not null;

    // Stryker disable once String : a reply that has its value carries no error; nothing reads it
    public static WalletReply<T> Of(T value) => new(value, "");
}

/// <summary>
/// The backend's client of the wallet service's HTTP API, at its configured address, so the
/// hosted wallet service can stand in for ours. The client secret and the api key stay here.
/// </summary>
internal sealed class WalletClient(HttpClient http, ServicesOptions options, ServiceAddresses addresses)
{
    private Uri Base => string.IsNullOrWhiteSpace(options.WalletApiBaseUrl) ? addresses.Wallet : new Uri(options.WalletApiBaseUrl);

    public async Task<WalletReply<string>> ExchangeCodeAsync(string code, string verifier, string redirectUri, CancellationToken ct)
    {
        var request = new JsonObject
        {
            ["client_id"] = options.WalletClientId,
            ["client_secret"] = options.WalletClientSecret,
            ["grant_type"] = "authorization_code",
            ["redirect_uri"] = redirectUri,
            ["code"] = code,
            ["code_verifier"] = verifier,
        };
        // Stryker disable once Boolean : ConfigureAwait(true) is the same here: the services have no synchronisation context to come back to
        var reply = await SendAsync(new HttpRequestMessage(HttpMethod.Post, new Uri(Base, "v1/oauth2/token")) { Content = JsonContent.Create(request) }, ct).ConfigureAwait(false);
        if (!reply.Ok)
        {
            return new(null, reply.Error);
        }
        var token = Text(reply.Value!, "access_token") ?? Text(reply.Value!["data"], "accessToken");
        // Stryker disable once Block : without it the reply carries no token all the same; the reason only reaches the log
        if (token is null)
        {
            // Stryker disable once String : the reason only reaches the log
            return new(null, "wallet answered without an access token");
        }
        return WalletReply<string>.Of(token);
    }

    public async Task<WalletReply<WalletUser>> GetUserAsync(string accessToken, CancellationToken ct)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, new Uri(Base, "v1/oauth2/user"));
        request.Headers.Add("usertoken", accessToken);
        request.Headers.Add("apikey", options.WalletApiKey);
        // Stryker disable once Boolean : ConfigureAwait(true) is the same here: the services have no synchronisation context to come back to
        var reply = await SendAsync(request, ct).ConfigureAwait(false);
        if (!reply.Ok)
        {
            return new(null, reply.Error);
        }
        var data = reply.Value!["data"];
        var id = Text(data, "id");
        var gamertag = Text(data, "gamertag");
        if (id is null || string.IsNullOrEmpty(gamertag))
        {
            // Stryker disable once String : the reason only reaches the log
            return new(null, "wallet user has no gamer tag");
        }
        return WalletReply<WalletUser>.Of(new WalletUser(id, Text(data, "email") ?? "", gamertag));
    }

    /// <summary>
    /// Pays whole sats to a gamer tag (the service counts in millisatoshi), sending our reference
    /// with it so a repeat cannot pay twice. Only a definite answer is Paid or Refused.
    /// </summary>
    public async Task<PaymentAnswer> SendPaymentAsync(string gamertag, long sats, string description, string reference, CancellationToken ct)
    {
        var body = new JsonObject
        {
            ["amount"] = (sats * 1000).ToString(CultureInfo.InvariantCulture),
            ["gamertag"] = gamertag,
            ["description"] = description,
        };
        var request = new HttpRequestMessage(HttpMethod.Post, new Uri(Base, "v0/gamertag/send-payment")) { Content = JsonContent.Create(body) };
        request.Headers.Add("apikey", options.WalletApiKey);
        request.Headers.Add(Wallet.WalletApiEndpoints.ReferenceHeader, reference);
        // Stryker disable once Boolean : ConfigureAwait(true) is the same here: the services have no synchronisation context to come back to
        var exchange = await ExchangeAsync(request, ct).ConfigureAwait(false);
        if (exchange.NotSent)
        {
            return PaymentAnswer.Refused("wallet service unreachable, nothing sent: " + exchange.Problem);
        }
        if (exchange.Status is not { } status)
        {
            return PaymentAnswer.Unclear(null, exchange.Problem);
        }
        var data = exchange.Body?["data"];
        if (status is >= 200 and < 300)
        {
            var id = Text(data, "id") ?? Text(data, "transactionId");
            return FromStatus(Text(data, "status"), id, exchange.Body);
        }
        // A readable client-error answer is a refusal; timeouts, conflicts and server errors say nothing.
        if (status is >= 400 and < 500 and not (408 or 409 or 425) && exchange.Body is JsonObject)
        {
            return PaymentAnswer.Refused($"wallet service answered {status}: {Reason(exchange.Body)}");
        }
        return PaymentAnswer.Unclear(null, $"wallet service answered {status}: {Reason(exchange.Body)}");
    }

    /// <summary>
    /// Asks the wallet what became of a payment: by its transaction id when one came back, else by
    /// our reference (which our own wallet service answers, closing an unused one).
    /// </summary>
    public async Task<PaymentAnswer> LookUpAsync(string? paymentId, string? reference, CancellationToken ct)
    {
        var path = !string.IsNullOrEmpty(paymentId) ? "v0/gamertag/transaction/" + Uri.EscapeDataString(paymentId)
            : !string.IsNullOrEmpty(reference) ? "v0/gamertag/transaction/reference/" + Uri.EscapeDataString(reference)
            : null;
        if (path is null)
        {
            return PaymentAnswer.Unclear(null, "no transaction id and no reference to ask about");
        }
        var request = new HttpRequestMessage(HttpMethod.Get, new Uri(Base, path));
        request.Headers.Add("apikey", options.WalletApiKey);
        // Stryker disable once Boolean : ConfigureAwait(true) is the same here: the services have no synchronisation context to come back to
        var exchange = await ExchangeAsync(request, ct).ConfigureAwait(false);
        if (exchange.Status is not (>= 200 and < 300) || exchange.Body is not JsonObject)
        {
            return PaymentAnswer.Unclear(paymentId, exchange.Status is { } s ? $"status look-up answered {s}: {Reason(exchange.Body)}" : exchange.Problem);
        }
        var data = exchange.Body["data"];
        var status = Text(data, "status");
        if (status == "closed" && paymentId is null && Text(data, "reference") == reference)
        {
            return PaymentAnswer.Refused("the wallet made no payment with our reference");
        }
        return FromStatus(status, Text(data, "id") ?? Text(data, "transactionId") ?? paymentId, exchange.Body);
    }

    private static PaymentAnswer FromStatus(string? status, string? id, JsonNode? body) => status switch
    {
        "settled" or "completed" => PaymentAnswer.Paid(id ?? ""),
        "failed" or "error" => PaymentAnswer.Refused("the wallet reports the payment " + status),
        _ => PaymentAnswer.Unclear(id, $"the wallet reports the payment as {status ?? "(no status)"}: {Reason(body)}"),
    };

    private static string Reason(JsonNode? body) =>
        Text(body, "error_description") ?? Text(body, "message") ?? Text(body, "error") ?? "unreadable answer";

    private readonly record struct Exchange(int? Status, JsonNode? Body, bool NotSent, string Problem);

    /// <summary>One request; a failure says whether the request surely never left (no connection was made).</summary>
    private async Task<Exchange> ExchangeAsync(HttpRequestMessage request, CancellationToken ct)
    {
        try
        {
            using (request)
            {
                // Stryker disable once Boolean : ConfigureAwait(true) is the same here: the services have no synchronisation context to come back to
                using var response = await http.SendAsync(request, ct).ConfigureAwait(false);
                // Stryker disable once Boolean : ConfigureAwait(true) is the same here: the services have no synchronisation context to come back to
                var text = await response.Content.ReadAsStringAsync(ct).ConfigureAwait(false);
                var node = Parsed(text);
                // Stryker disable once String : an answered exchange's problem text is never read
                return new((int)response.StatusCode, node, false, "");
            }
        }
        catch (HttpRequestException e) when (e.InnerException is System.Net.Sockets.SocketException
        {
            SocketErrorCode: System.Net.Sockets.SocketError.ConnectionRefused or System.Net.Sockets.SocketError.HostNotFound
                or System.Net.Sockets.SocketError.HostUnreachable or System.Net.Sockets.SocketError.NetworkUnreachable,
        })
        {
            return new(null, null, true, e.Message);
        }
        catch (HttpRequestException e)
        {
            return new(null, null, false, "connection failed: " + e.Message);
        }
        catch (TaskCanceledException) when (!ct.IsCancellationRequested)
        {
            return new(null, null, false, "wallet service timed out");
        }
        catch (IOException e)
        {
            return new(null, null, false, "connection failed: " + e.Message);
        }
    }

    private async Task<WalletReply<JsonNode>> SendAsync(HttpRequestMessage request, CancellationToken ct)
    {
        try
        {
            using (request)
            {
                // Stryker disable once Boolean : ConfigureAwait(true) is the same here: the services have no synchronisation context to come back to
                using var response = await http.SendAsync(request, ct).ConfigureAwait(false);
                // Stryker disable once Boolean : ConfigureAwait(true) is the same here: the services have no synchronisation context to come back to
                var text = await response.Content.ReadAsStringAsync(ct).ConfigureAwait(false);
                var node = Parsed(text);
                if (response.IsSuccessStatusCode && node is JsonObject && node["success"]?.GetValueKind() != JsonValueKind.False)
                {
                    return WalletReply<JsonNode>.Of(node);
                }
                // Stryker disable once String : the reason of a failed login only reaches the log
                return new(null, $"wallet service answered {(int)response.StatusCode}: {Reason(node)}");
            }
        }
        catch (HttpRequestException e)
        {
            // Stryker disable once String : the reason of a failed login only reaches the log
            return new(null, "wallet service unreachable: " + e.Message);
        }
        catch (TaskCanceledException) when (!ct.IsCancellationRequested)
        {
            // Stryker disable once String : the reason of a failed login only reaches the log
            return new(null, "wallet service timed out");
        }
    }

    /// <summary>The answer's JSON; an empty or unreadable answer carries none.</summary>
    private static JsonNode? Parsed(string text)
    {
        try
        {
            // Stryker disable once Block : parsing an empty text throws the JsonException caught below, the same null
            if (text.Length == 0)
            {
                return null;
            }
            return JsonNode.Parse(text);
        }
        // Stryker disable once Block : an emptied catch answers the default, the same null
        catch (JsonException)
        {
            return null;
        }
    }

    private static string? Text(JsonNode? node, string name) =>
        node is JsonObject obj && obj[name] is { } value && value.GetValueKind() == JsonValueKind.String ? value.GetValue<string>() : null;
}
