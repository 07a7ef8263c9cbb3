using System.Text.Json.Nodes;
using AutoFare.Rewards.Tests.Rig;
using AutoFare.Services.Backend;

namespace AutoFare.Rewards.Tests;

/// <summary>
/// The request bodies the game's backend client sends, as the services receive them: member names,
/// their order and the fixed values of every client operation and server function the game calls.
/// A body that drifts from these would be refused or misread by the hosted backend.
/// </summary>
public sealed class WireContractTests(LocalServices services) : IClassFixture<LocalServices>
{
    /// <summary>"*" stands for any non-empty text (ids, tickets, codes); everything else must be as written.</summary>
    static readonly (string Operation, string? Function, string Body)[] Contracts =
    [
        ("LoginWithCustomID", null, """{"TitleId":"AF7E1","CustomId":"*","CreateAccount":true,"InfoRequestParameters":{"GetUserAccountInfo":false,"GetUserVirtualCurrency":true,"GetPlayerStatistics":false,"GetUserData":false,"GetTitleData":false,"GetPlayerProfile":false}}"""),
        ("GetAccountInfo", null, "{}"),
        ("UpdateUserTitleDisplayName", null, """{"DisplayName":"Rider_42"}"""),
        ("UpdatePlayerStatistics", null, """{"Statistics":[{"StatisticName":"PlayerScore","Value":5}]}"""),
        ("GetLeaderboard", null, """{"StatisticName":"PlayerScore","StartPosition":0,"MaxResultsCount":10,"ProfileConstraints":{"ShowDisplayName":true}}"""),
        ("GetLeaderboardAroundPlayer", null, """{"StatisticName":"PlayerScore","MaxResultsCount":1,"ProfileConstraints":{"ShowDisplayName":true}}"""),
        ("ExecuteCloudScript", "addPoint", """{"FunctionName":"addPoint","FunctionParameter":{"amount":5}}"""),
        ("ExecuteCloudScript", "getPoints", """{"FunctionName":"getPoints","GeneratePlayStreamEvent":true}"""),
        ("ExecuteCloudScript", "getsatRedeemed", """{"FunctionName":"getsatRedeemed","GeneratePlayStreamEvent":true}"""),
        ("ExecuteCloudScript", "UpdateHighScore", """{"FunctionName":"UpdateHighScore","FunctionParameter":{"amount":5}}"""),
        ("ExecuteCloudScript", "hasDayPassed", """{"FunctionName":"hasDayPassed"}"""),
        ("ExecuteCloudScript", "setsatRedeemed", """{"FunctionName":"setsatRedeemed"}"""),
        ("ExecuteCloudScript", "withdraw", """{"FunctionName":"withdraw","FunctionParameter":{"amount":5}}"""),
        ("ExecuteCloudScript", "getUserData", """{"FunctionName":"getUserData","FunctionParameter":{"client_id":"*","code_verifier":"*","grant_type":"authorization_code","redirect_uri":"*","code":"*"},"GeneratePlayStreamEvent":true}"""),
        ("ExecuteCloudScript", "acceptInvite", """{"FunctionName":"acceptInvite","FunctionParameter":{"inviter":"abc123"}}"""),
        ("ExecuteCloudScript", "getInvites", """{"FunctionName":"getInvites"}"""),
    ];

    [Fact]
    public async Task Every_operation_and_server_function_of_a_session_sends_the_body_the_backend_expects()
    {
        await using var proxy = await RecordingProxy.StartAsync(services.Running.BaseAddress);
        var settings = services.Settings();
        settings.BackendBaseUrl = proxy.Through(services.Running.BackendBase);
        // Opened from a friend's invite: the first login answers it, then reads the own count.
        await using var game = await GameRig.StartAsync(settings, launchLink: InviteTiers.GameLink("abc123"));
        game.WaitLoggedIn();
        var c = game.Controller;
        Assert.True(game.RunUntil(() => game.Logged("Invite: ") && Seen(proxy, "getInvites")));
        c.SetPlayerDisplayName("Rider_42");
        Assert.True(game.RunUntil(() => game.Logged("Display name updated successfully")));
        c.AddPoint(5);
        Assert.True(game.RunUntil(() => game.Logged("Score posted to leaderboard") && c.Totalsats == 5));
        LeaderboardManager.instance!.GetTopPlayers();
        LeaderboardManager.instance!.GetPlayerLeaderboardData();
        Assert.True(game.RunUntil(() => Seen(proxy, "GetLeaderboard") && Seen(proxy, "GetLeaderboardAroundPlayer")));
        await WalletLink.LinkAsync(game, WalletLink.NewTag());
        c.GetsatRedeemed();
        // The hosted backend may answer a withdrawal on a new day with the day's start instead of a
        // payment, and the game then starts the day itself; the local services start it inside
        // "withdraw" and never answer so, so the proxy gives that answer once, in the hosted form.
        proxy.AnswerInstead = r => r.Body.Contains("\"FunctionName\":\"withdraw\"", StringComparison.Ordinal) ? NewDayAnswer : null;
        c.WithdrawAll();
        Assert.True(game.RunUntil(() => game.Logged("A day has passed!") && Seen(proxy, "setsatRedeemed")));
        proxy.AnswerInstead = null;
        c.WithdrawAll();
        Assert.True(game.RunUntil(() => c.ErrorMsg!.Content.StartsWith("5 sats sent", StringComparison.Ordinal) && c.Totalsats == 0));
        game.RunWall(0.3);

        var seen = proxy.Seen.ToArray();
        var faults = new List<string>();
        foreach (var r in seen)
        {
            var operation = r.Path[(r.Path.LastIndexOf('/') + 1)..];
            var body = JsonNode.Parse(r.Body);
            var function = operation == "ExecuteCloudScript" ? body?["FunctionName"]?.GetValue<string>() : null;
            var contract = Contracts.Where(k => k.Operation == operation && k.Function == function).ToArray();
            if (contract.Length == 0) { faults.Add($"{operation} {function}: no contract for {r.Body}"); continue; }
            if (!Matches(JsonNode.Parse(contract[0].Body), body, out var where)) faults.Add($"{operation} {function}: {where} in {r.Body}");
            if (r.Method != "POST" || !r.Path.EndsWith("/Client/" + operation, StringComparison.Ordinal)) faults.Add($"{operation}: {r.Method} {r.Path}");
            if (r.ContentType is null || !r.ContentType.StartsWith("application/json", StringComparison.Ordinal)) faults.Add($"{operation}: content type {r.ContentType}");
            if (string.IsNullOrEmpty(r.Sdk)) faults.Add($"{operation}: no X-PlayFabSDK");
            if (operation.StartsWith("Login", StringComparison.Ordinal) != string.IsNullOrEmpty(r.Authorization)) faults.Add($"{operation}: X-Authorization {(r.Authorization is null ? "missing" : "sent")}");
        }
        foreach (var (operation, function, _) in Contracts)
            if (!seen.Any(r => r.Path.EndsWith("/Client/" + operation, StringComparison.Ordinal) && (function is null || r.Body.Contains($"\"FunctionName\":\"{function}\"", StringComparison.Ordinal))))
                faults.Add($"{operation} {function}: never sent in the session");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        Assert.Contains(seen, r => r.Body.Contains("\"FunctionName\":\"withdraw\"", StringComparison.Ordinal));
    }

    const string NewDayAnswer = """{"code":200,"status":"OK","data":{"FunctionName":"withdraw","Revision":1,"Logs":[],"FunctionResult":{"type":"hasDayPassed","success":true,"data":"A new day has begun"},"ExecutionTimeSeconds":0.01,"MemoryConsumedBytes":0,"APIRequestsIssued":0,"HttpRequestsIssued":0}}""";

    static bool Seen(RecordingProxy proxy, string what) =>
        proxy.Seen.Any(r => r.Path.EndsWith("/Client/" + what, StringComparison.Ordinal) || r.Body.Contains($"\"FunctionName\":\"{what}\"", StringComparison.Ordinal));

    /// <summary>Same members in the same order, same values; "*" matches any non-empty text.</summary>
    static bool Matches(JsonNode? expected, JsonNode? actual, out string where)
    {
        where = "";
        switch (expected)
        {
            case JsonObject e when actual is JsonObject a:
                var en = e.Select(p => p.Key).ToArray();
                var an = a.Select(p => p.Key).ToArray();
                if (!en.SequenceEqual(an)) { where = $"members {string.Join(",", an)} instead of {string.Join(",", en)}"; return false; }
                foreach (var (k, v) in e)
                    if (!Matches(v, a[k], out var inner)) { where = k + ": " + inner; return false; }
                return true;
            case JsonArray e when actual is JsonArray a:
                if (e.Count != a.Count) { where = $"{a.Count} items instead of {e.Count}"; return false; }
                for (var i = 0; i < e.Count; i++)
                    if (!Matches(e[i], a[i], out var inner)) { where = $"[{i}] {inner}"; return false; }
                return true;
            case JsonValue e when e.TryGetValue<string>(out var s) && s == "*":
                if (actual is JsonValue jv && jv.TryGetValue<string>(out var t) && t.Length > 0) return true;
                where = $"{actual?.ToJsonString() ?? "null"} where a text was due";
                return false;
            default:
                if (JsonNode.DeepEquals(expected, actual)) return true;
                where = $"{actual?.ToJsonString() ?? "absent"} instead of {expected?.ToJsonString() ?? "absent"}";
                return false;
        }
    }
}
