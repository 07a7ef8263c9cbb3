using System.Globalization;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Nodes;
using AutoFare.Services.Hosting;

namespace AutoFare.Services.Backend;

internal sealed record WalletUser(string Id, string Email, string Gamertag);

internal readonly record struct WalletReply<T>(T? Value, string Error)
{
    public bool Ok => Value is not null;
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
        var reply = await SendAsync(new HttpRequestMessage(HttpMethod.Post, new Uri(Base, "v1/oauth2/token")) { Content = JsonContent.Create(request) }, ct).ConfigureAwait(false);
        if (!reply.Ok)
        {
            return new(null, reply.Error);
        }
        var token = Text(reply.Value!, "access_token") ?? Text(reply.Value!["data"], "accessToken");
        return token is null ? new(null, "wallet answered without an access token") : new(token, "");
    }

    public async Task<WalletReply<WalletUser>> GetUserAsync(string accessToken, CancellationToken ct)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, new Uri(Base, "v1/oauth2/user"));
        request.Headers.Add("usertoken", accessToken);
        request.Headers.Add("apikey", options.WalletApiKey);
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
            return new(null, "wallet user has no gamer tag");
        }
        return new(new WalletUser(id, Text(data, "email") ?? "", gamertag), "");
    }

    /// <summary>Pays whole sats to a gamer tag; the service counts in millisatoshi.</summary>
    public async Task<WalletReply<string>> SendPaymentAsync(string gamertag, long sats, string description, CancellationToken ct)
    {
        var body = new JsonObject
        {
            ["amount"] = (sats * 1000).ToString(CultureInfo.InvariantCulture),
            ["gamertag"] = gamertag,
            ["description"] = description,
        };
        var request = new HttpRequestMessage(HttpMethod.Post, new Uri(Base, "v0/gamertag/send-payment")) { Content = JsonContent.Create(body) };
        request.Headers.Add("apikey", options.WalletApiKey);
        var reply = await SendAsync(request, ct).ConfigureAwait(false);
        if (!reply.Ok)
        {
            return new(null, reply.Error);
        }
        var data = reply.Value!["data"];
        if (Text(data, "status") is not ("settled" or "completed"))
        {
            return new(null, "payment was not settled");
        }
        return new(Text(data, "id") ?? Text(data, "transactionId") ?? "", "");
    }

    private async Task<WalletReply<JsonNode>> SendAsync(HttpRequestMessage request, CancellationToken ct)
    {
        try
        {
            using (request)
            using (var response = await http.SendAsync(request, ct).ConfigureAwait(false))
            {
                var text = await response.Content.ReadAsStringAsync(ct).ConfigureAwait(false);
                JsonNode? node = null;
                try
                {
                    node = text.Length == 0 ? null : JsonNode.Parse(text);
                }
                catch (JsonException)
                {
                    // fall through: an unreadable answer is an error like any other
                }
                if (response.IsSuccessStatusCode && node is JsonObject && node["success"]?.GetValueKind() != JsonValueKind.False)
                {
                    return new(node, "");
                }
                var reason = Text(node, "error_description") ?? Text(node, "message") ?? Text(node, "error") ?? "unreadable answer";
                return new(null, $"wallet service answered {(int)response.StatusCode}: {reason}");
            }
        }
        catch (HttpRequestException e)
        {
            return new(null, "wallet service unreachable: " + e.Message);
        }
        catch (TaskCanceledException) when (!ct.IsCancellationRequested)
        {
            return new(null, "wallet service timed out");
        }
    }

    private static string? Text(JsonNode? node, string name) =>
        node is JsonObject obj && obj[name] is { } value && value.GetValueKind() == JsonValueKind.String ? value.GetValue<string>() : null;
}
