using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using AutoFare.Services;

/// <summary>
/// The realtime database growing under load beside the backend: writers PUT 60 KB values (each over
/// 100 records of its own, so the tree settles near 24 MB) while other clients call "addPoint".
/// Prints addPoint's latency, the writes' own, and a 1-byte write's once the tree has grown.
/// </summary>
internal static class GrowthBench
{
    private const string Operator = "bench-operator-token";

    public static async Task<int> RunAsync(string[] args)
    {
        var writers = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 4;
        var clients = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 4;
        var seconds = args.Length > 2 ? double.Parse(args[2], CultureInfo.InvariantCulture) : 30;
        var dataDir = Path.Combine(Path.GetTempPath(), "autofare-services-bench", Guid.NewGuid().ToString("N"));
        // The per-player write limit would cap each client at its rate; the load is what is measured here.
        var options = new ServicesOptions
        {
            DataDir = dataDir, AddPointMaxPerCall = 100, AddPointDailyLimit = int.MaxValue, WritesPerPlayerPerMinute = 0, RealtimeDbToken = Operator,
        };
        var running = await ServicesHost.StartAsync(options);
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = (writers + clients) * 2 });
        var backend = running.BackendBase;
        var rtdb = running.RealtimeDbBase;

        var tickets = new string[clients];
        for (var i = 0; i < clients; i++)
        {
            tickets[i] = await LoginAsync(http, backend, options.TitleId, "growth-client-" + i);
        }
        var value = "\"" + new string('x', 60 * 1000) + "\"";

        var runFor = TimeSpan.FromSeconds(seconds);
        var clock = Stopwatch.StartNew();
        var writeLatencies = new List<double>[writers];
        var refused = 0L;
        var writing = Enumerable.Range(0, writers).Select(async w =>
        {
            var mine = writeLatencies[w] = [];
            for (var i = 0; clock.Elapsed < runFor; i++)
            {
                var t = Stopwatch.GetTimestamp();
                using var response = await http.PutAsync(new Uri(rtdb, $"w{w}-{i % 100}.json?auth={Operator}"), new StringContent(value, Encoding.UTF8, "application/json"));
                mine.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                if (!response.IsSuccessStatusCode)
                {
                    Interlocked.Increment(ref refused);
                }
            }
        }).ToList();
        var pointLatencies = new List<double>[clients];
        var failures = 0L;
        var pointing = Enumerable.Range(0, clients).Select(async c =>
        {
            var mine = pointLatencies[c] = [];
            while (clock.Elapsed < runFor)
            {
                var t = Stopwatch.GetTimestamp();
                var ok = await AddPointAsync(http, backend, tickets[c]);
                mine.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                if (!ok)
                {
                    Interlocked.Increment(ref failures);
                }
            }
        }).ToList();
        await Task.WhenAll(writing.Concat(pointing));
        var elapsed = clock.Elapsed;

        // Once grown: a 1-byte write, alone.
        var tiny = new List<double>();
        for (var i = 0; i < 200; i++)
        {
            var t = Stopwatch.GetTimestamp();
            using var response = await http.PutAsync(new Uri(rtdb, $"tiny.json?auth={Operator}"), new StringContent("1", Encoding.UTF8, "application/json"));
            tiny.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        }
        var fileBytes = new DirectoryInfo(dataDir).GetFiles("realtime.db*").Sum(f => f.Length);
        await running.DisposeAsync();
        Directory.Delete(dataDir, recursive: true);

        var points = Sorted(pointLatencies);
        var writes = Sorted(writeLatencies);
        var small = tiny.Order().ToArray();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"""
            realtime database growth beside addPoint: {writers} writers of 60 KB values, {clients} addPoint clients, {elapsed.TotalSeconds:F1} s
              addPoint:     {points.Length} calls ({failures} failed), {points.Length / elapsed.TotalSeconds:F0} calls/s; ms p50 {Pct(points, 0.50):F2}  p99 {Pct(points, 0.99):F2}  max {points[^1]:F2}
              60 KB writes: {writes.Length} ({refused} refused), {writes.Length * 60.0 / 1000 / elapsed.TotalSeconds:F1} MB/s; ms p50 {Pct(writes, 0.50):F2}  p99 {Pct(writes, 0.99):F2}  max {writes[^1]:F2}
              1-byte write once grown: ms p50 {Pct(small, 0.50):F2}  p99 {Pct(small, 0.99):F2}
              realtime.db with its WAL: {fileBytes / 1e6:F1} MB
            """));
        return failures == 0 ? 0 : 1;
    }

    private static double[] Sorted(List<double>[] lists) => lists.SelectMany(l => l).Order().ToArray();

    private static double Pct(double[] sorted, double p) => sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];

    private static async Task<string> LoginAsync(HttpClient http, Uri backend, string titleId, string customId)
    {
        var body = new JsonObject { ["TitleId"] = titleId, ["CustomId"] = customId, ["CreateAccount"] = true };
        using var response = await http.PostAsync(new Uri(backend, "Client/LoginWithCustomID"), Json(body));
        var reply = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
        return reply["data"]!["SessionTicket"]!.GetValue<string>();
    }

    private static async Task<bool> AddPointAsync(HttpClient http, Uri backend, string ticket)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(backend, "Client/ExecuteCloudScript"))
        {
            Content = Json(new JsonObject { ["FunctionName"] = "addPoint", ["FunctionParameter"] = new JsonObject { ["amount"] = 1 } }),
        };
        request.Headers.Add("X-Authorization", ticket);
        using var response = await http.SendAsync(request);
        var reply = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
        return reply["data"]?["FunctionResult"]?["success"]?.GetValue<bool>() == true;
    }

    private static StringContent Json(JsonNode body) => new(body.ToJsonString(), Encoding.UTF8, "application/json");
}
