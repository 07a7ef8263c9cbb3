using System.Data.Common;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Xunit;

namespace AutoFare.Tests.Shared;

/// <summary>
/// Players of the services' wire as the game's clients speak it (login, cloud functions, the wallet
/// sign-in the browser walks), and a read of the books the services keep, for the tests that drive
/// many players against <see cref="ServiceProcesses"/>.
/// </summary>
public static partial class ServicePlayers
{
    public const string TitleId = "AF7E1";
    public const string Redirect = "http://127.0.0.1/zbd/callback";

    [GeneratedRegex("name=\"request\" value=\"([^\"]+)\"")]
    private static partial Regex RequestField();

    /// <summary>Logs the device in (making the account on its first login); the session ticket.</summary>
    public static async Task<string> LoginAsync(HttpClient http, string device)
    {
        using var response = await http.PostAsync("backend/Client/LoginWithCustomID", Json(new JsonObject { ["TitleId"] = TitleId, ["CustomId"] = device, ["CreateAccount"] = true }));
        var reply = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
        return reply["data"]?["SessionTicket"]?.GetValue<string>() ?? throw new InvalidOperationException("login: " + reply.ToJsonString());
    }

    /// <summary>Calls a cloud function with an optional amount; its result.</summary>
    /// <param name="scriptErrorThrows">Whether an error the function itself answers (the call answered 200) throws too.</param>
    public static Task<JsonNode?> CloudAsync(HttpClient http, string ticket, string function, long? amount = null, bool scriptErrorThrows = true)
    {
        var body = new JsonObject { ["FunctionName"] = function };
        if (amount is { } a)
        {
            body["FunctionParameter"] = new JsonObject { ["amount"] = a };
        }
        return CloudAsync(http, ticket, body, scriptErrorThrows);
    }

    /// <summary>Calls a cloud function with the given body; throws when the call is not answered 200 (or, if asked, the function answers an error).</summary>
    public static async Task<JsonNode?> CloudAsync(HttpClient http, string ticket, JsonObject body, bool scriptErrorThrows = true)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "backend/Client/ExecuteCloudScript") { Content = Json(body) };
        request.Headers.Add("X-Authorization", ticket);
        using var response = await http.SendAsync(request);
        var reply = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
        if (reply["code"]?.GetValue<int>() != 200 || (scriptErrorThrows && reply["data"]?["Error"] is not null))
        {
            throw new InvalidOperationException($"{body["FunctionName"]}: {reply.ToJsonString()}");
        }
        return reply["data"]?["FunctionResult"];
    }

    /// <summary>The wallet sign-in as the browser walks it, then "getUserData" with the code: the player's wallet is linked.</summary>
    public static async Task LinkAsync(HttpClient http, string device, string gamertag)
    {
        var verifier = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        var challenge = Convert.ToBase64String(SHA256.HashData(Encoding.ASCII.GetBytes(verifier))).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        using var noRedirect = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }) { BaseAddress = http.BaseAddress };
        var page = await noRedirect.GetStringAsync("wallet/v0/oauth2/authorize?redirect_uri=" + Uri.EscapeDataString(Redirect) +
            "&scope=user&client_id=autofare-desktop&response_type=code&code_challenge=" + challenge + "&code_challenge_method=S256&state=s");
        var requestId = RequestField().Match(page).Groups[1].Value;
        using var signIn = await noRedirect.PostAsync("wallet/v0/oauth2/authorize",
            new FormUrlEncodedContent(new Dictionary<string, string> { ["request"] = requestId, ["gamertag"] = gamertag, ["email"] = gamertag + "@example.com" }));
        using var approve = await noRedirect.PostAsync("wallet/v0/oauth2/approve",
            new FormUrlEncodedContent(new Dictionary<string, string> { ["request"] = requestId, ["decision"] = "approve" }));
        Assert.Equal(HttpStatusCode.Redirect, approve.StatusCode);
        var code = System.Web.HttpUtility.ParseQueryString(approve.Headers.Location!.Query)["code"]!;
        var ticket = await LoginAsync(http, device);
        var linked = await CloudAsync(http, ticket, new JsonObject
        {
            ["FunctionName"] = "getUserData",
            ["FunctionParameter"] = new JsonObject
            {
                ["client_id"] = "autofare-desktop", ["code_verifier"] = verifier, ["grant_type"] = "authorization_code",
                ["redirect_uri"] = Redirect, ["code"] = code,
            },
        });
        Assert.True(linked?["success"]?.GetValue<bool>(), "the wallet did not link: " + linked?.ToJsonString());
    }

    /// <summary>The services' database: the first instance's SQLite file, or the PostgreSQL database they share.</summary>
    public static DbConnection OpenBooks(ServiceProcesses services, string? database, bool readOnly = false)
    {
        DbConnection c = database is null
            ? new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(services.DataDir, "0", "services.db")};Pooling=False" + (readOnly ? ";Mode=ReadOnly" : ""))
            : new Npgsql.NpgsqlConnection(database);
        c.Open();
        return c;
    }

    public static List<T> Rows<T>(DbConnection c, string sql, Func<DbDataReader, T> map)
    {
        using var command = c.CreateCommand();
        command.CommandText = sql;
        using var reader = command.ExecuteReader();
        var rows = new List<T>();
        while (reader.Read())
        {
            rows.Add(map(reader));
        }
        return rows;
    }

    public static long Scalar(DbConnection c, string sql)
    {
        using var command = c.CreateCommand();
        command.CommandText = sql;
        return Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    static StringContent Json(JsonNode body) => new(body.ToJsonString(), Encoding.UTF8, "application/json");
}
