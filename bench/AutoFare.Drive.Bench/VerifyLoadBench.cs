using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using AutoFare.Game.Ride;
using AutoFare.Services;

/// <summary>
/// --verify-load: the embedded services verifying 16 uploads at once (the game's own replay, the default
/// two workers) while another player calls addPoint; prints that player's latency with and without the load.
/// </summary>
static class VerifyLoadBench
{
    public static async Task RunAsync(string dir)
    {
        var recording = RideReplayBench.RecordBotFor(dir, "placeholder");
        await using var services = await ServicesHost.StartAsync(new ServicesOptions
        {
            DataDir = Path.Combine(dir, "svc"), Port = 0, WorldTimeZone = "UTC", VerifyRides = true, RideSimulator = new GameRideSimulator(),
            AddPointDailyLimit = 1_000_000, WritesPerPlayerPerMinute = 0,
        });
        using var http = new HttpClient { BaseAddress = services.BackendBase };
        async Task<JsonNode> Post(string op, JsonObject body, string? ticket)
        {
            using var req = new HttpRequestMessage(HttpMethod.Post, "Client/" + op) { Content = JsonContent.Create(body) };
            if (ticket is not null) req.Headers.Add("X-Authorization", ticket);
            using var res = await http.SendAsync(req);
            return JsonNode.Parse(await res.Content.ReadAsStringAsync())!;
        }
        async Task<(string, string)> Login(string id)
        {
            var r = await Post("LoginWithCustomID", new JsonObject { ["TitleId"] = "AF7E1", ["CustomId"] = id, ["CreateAccount"] = true }, null);
            return (r["data"]!["SessionTicket"]!.GetValue<string>(), r["data"]!["PlayFabId"]!.GetValue<string>());
        }
        var (other, _) = await Login("other");
        async Task<List<double>> Points(int n)
        {
            var ms = new List<double>();
            for (var i = 0; i < n; i++)
            {
                var t = Stopwatch.StartNew();
                await Post("ExecuteCloudScript", new JsonObject { ["FunctionName"] = "addPoint", ["FunctionParameter"] = new JsonObject { ["amount"] = 5 } }, other);
                ms.Add(t.Elapsed.TotalMilliseconds);
            }
            ms.Sort();
            return ms;
        }
        await Points(100);
        var quiet = await Points(400);
        var riders = new List<(string Ticket, byte[] Recording)>();
        for (var i = 0; i < 16; i++)
        {
            var (ticket, id) = await Login("rider" + i);
            riders.Add((ticket, RideReplayBench.WithPlayer(recording, id)));
        }
        var uploads = riders.Select(r => Post("SubmitRide", new JsonObject { ["Recording"] = Convert.ToBase64String(r.Recording) }, r.Ticket)).ToList();
        // Calls all the while the uploads are being verified.
        var all = Task.WhenAll(uploads);
        var busy = new List<double>();
        while (!all.IsCompleted) busy.AddRange(await Points(20));
        busy.Sort();
        var answers = await all;
        var verified = answers.Count(a => a["data"]?["Verified"]?.GetValue<bool>() == true);
        static string P(List<double> ms, double q) => ms[Math.Clamp((int)Math.Ceiling(q * ms.Count) - 1, 0, ms.Count - 1)].ToString("F1", System.Globalization.CultureInfo.InvariantCulture);
        Console.WriteLine($"addPoint of another player, quiet: p50 {P(quiet, 0.5)} ms, p99 {P(quiet, 0.99)} ms");
        Console.WriteLine($"addPoint of another player, 16 uploads verifying: p50 {P(busy, 0.5)} ms, p99 {P(busy, 0.99)} ms (goal p99 <= 20 ms); {verified} of 16 verified, {busy.Count} calls meanwhile");
    }
}
