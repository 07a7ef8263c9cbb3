using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using AutoFare.Services;

// Load on the services over loopback: N clients call ExecuteCloudScript "addPoint" for a fixed time.
// Usage: dotnet run -c Release --project bench/AutoFare.Services.Bench -- [clients] [seconds]
//        ... -- cluster [seconds]: several instances on PostgreSQL against SQLite (ClusterBench.cs)
//        ... -- growth [writers] [clients] [seconds]: the realtime database growing beside addPoint (GrowthBench.cs)
if (args is ["cluster", ..])
{
    return await ClusterBench.RunAsync(args[1..]);
}
if (args is ["growth", ..])
{
    return await GrowthBench.RunAsync(args[1..]);
}
var clients = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 16;
var seconds = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 10;
var dataDir = Path.Combine(Path.GetTempPath(), "autofare-services-bench", Guid.NewGuid().ToString("N"));
// The per-player write limit would cap a client at its rate; the load is what is measured here.
var options = new ServicesOptions { DataDir = dataDir, AddPointMaxPerCall = 100, AddPointDailyLimit = int.MaxValue, WritesPerPlayerPerMinute = 0 };

var startWatch = Stopwatch.StartNew();
var running = await ServicesHost.StartAsync(options);
var coldStart = startWatch.Elapsed;
using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients * 2 }) { BaseAddress = running.BackendBase };
startWatch.Restart();
var firstTicket = await LoginAsync(http, options.TitleId, "bench-warmup");
var firstCall = startWatch.Elapsed;

var tickets = new string[clients];
for (var i = 0; i < clients; i++)
{
    tickets[i] = await LoginAsync(http, options.TitleId, "bench-client-" + i);
}
// Warm the path before measuring.
for (var i = 0; i < 200; i++)
{
    await AddPointAsync(http, firstTicket);
}

var latencies = new List<double>[clients];
var failures = 0L;
var deadline = Stopwatch.StartNew();
var runFor = TimeSpan.FromSeconds(seconds);
await Task.WhenAll(Enumerable.Range(0, clients).Select(async c =>
{
    var mine = latencies[c] = new List<double>(100_000);
    while (deadline.Elapsed < runFor)
    {
        var t = Stopwatch.GetTimestamp();
        var ok = await AddPointAsync(http, tickets[c]);
        mine.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        if (!ok)
        {
            Interlocked.Increment(ref failures);
        }
    }
}));
var elapsed = deadline.Elapsed;

// Every successful call must show up in the balances.
long credited = 0;
for (var c = 0; c < clients; c++)
{
    credited += await PointsAsync(http, tickets[c]);
}
var all = latencies.SelectMany(l => l).OrderBy(x => x).ToArray();
double Pct(double p) => all[Math.Min(all.Length - 1, (int)(p * all.Length))];

var warmWatch = Stopwatch.StartNew();
await using (await ServicesHost.StartAsync(new ServicesOptions { DataDir = dataDir + "-warm" }))
{
}
var warmStart = warmWatch.Elapsed;
await running.DisposeAsync();

Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"""
    addPoint over loopback: {clients} clients for {elapsed.TotalSeconds:F1} s
      calls:        {all.Length} ({failures} failed), credited {credited} points (expected {all.Length - failures})
      throughput:   {all.Length / elapsed.TotalSeconds:F0} calls/s
      latency ms:   p50 {Pct(0.50):F2}  p90 {Pct(0.90):F2}  p99 {Pct(0.99):F2}  max {all[^1]:F2}
    embedded start: cold {coldStart.TotalMilliseconds:F0} ms (+ first login {firstCall.TotalMilliseconds:F0} ms), warm {warmStart.TotalMilliseconds:F0} ms (start and stop)
    """));
foreach (var dir in new[] { dataDir, dataDir + "-warm" })
{
    Directory.Delete(dir, recursive: true);
}
return credited == all.Length - failures ? 0 : 1;

static async Task<string> LoginAsync(HttpClient http, string titleId, string customId)
{
    var body = new JsonObject { ["TitleId"] = titleId, ["CustomId"] = customId, ["CreateAccount"] = true };
    using var response = await http.PostAsync("Client/LoginWithCustomID", Json(body));
    var reply = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
    return reply["data"]!["SessionTicket"]!.GetValue<string>();
}

static async Task<bool> AddPointAsync(HttpClient http, string ticket)
{
    using var request = new HttpRequestMessage(HttpMethod.Post, "Client/ExecuteCloudScript")
    {
        Content = Json(new JsonObject { ["FunctionName"] = "addPoint", ["FunctionParameter"] = new JsonObject { ["amount"] = 1 } }),
    };
    request.Headers.Add("X-Authorization", ticket);
    using var response = await http.SendAsync(request);
    var reply = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
    return reply["data"]?["FunctionResult"]?["success"]?.GetValue<bool>() == true;
}

static async Task<long> PointsAsync(HttpClient http, string ticket)
{
    using var request = new HttpRequestMessage(HttpMethod.Post, "Client/ExecuteCloudScript")
    {
        Content = Json(new JsonObject { ["FunctionName"] = "getPoints" }),
    };
    request.Headers.Add("X-Authorization", ticket);
    using var response = await http.SendAsync(request);
    var reply = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
    return long.Parse(reply["data"]!["FunctionResult"]!["data"]!.GetValue<string>(), CultureInfo.InvariantCulture);
}

static StringContent Json(JsonNode body) => new(body.ToJsonString(), Encoding.UTF8, "application/json");
