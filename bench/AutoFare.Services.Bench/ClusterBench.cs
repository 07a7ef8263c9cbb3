using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using AutoFare.Tests.Shared;

/// <summary>
/// The services as separate processes on one PostgreSQL (1, 2 and 4 instances) and on SQLite (one
/// instance), under two loads at 16 and 64 clients, in one run; then failover with 3 instances.
/// Usage: dotnet run -c Release --project bench/AutoFare.Services.Bench -- cluster [seconds per cell]
/// The PostgreSQL cluster is a throwaway one (scripts/pg-cluster.sh), stopped at the end.
/// </summary>
internal static class ClusterBench
{
    private const string TitleId = "AF7E1";

    private sealed record Cell(string Store, int Instances, string Load, int Clients, long Calls, long Failed, double Seconds, double P50, double P99, bool BooksBalance, string RolledBack);

    public static async Task<int> RunAsync(string[] args)
    {
        var seconds = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 6;
        // Optional: which set-ups to run, e.g. "sqlite,pg4" (default all, then the failover).
        var only = args.Length > 1 ? args[1].Split(',') : null;
        bool Wanted(string name) => only is null || only.Contains(name);
        var cells = new List<Cell>();
        var ok = true;
        var loadBefore = LoadAverage();

        if (Wanted("sqlite"))
        {
            await using var sqlite = await StartAsync(1, database: null);
            cells.AddRange(await MatrixAsync("SQLite", sqlite, seconds, null));
        }
        foreach (var (n, durable) in new[] { (1, true), (2, true), (4, true), (4, false) })
        {
            if (!Wanted(durable ? $"pg{n}" : $"pg{n}async"))
            {
                continue;
            }
            var name = $"bench-{n}-{Guid.NewGuid():N}";
            var database = PgServer.Database(name);
            if (!durable)
            {
                // What SQLite's WAL with synchronous=NORMAL gives: a crash of the machine may lose the
                // last commits, never a half of one. Here for the comparison; not a recommendation.
                PgServer.Execute($"ALTER DATABASE \"{PgServer.DatabaseName(name)}\" SET synchronous_commit = off");
            }
            await using (var pg = await StartAsync(n, database))
            {
                cells.AddRange(await MatrixAsync(durable ? "PostgreSQL" : "PostgreSQL, commit not waited for", pg, seconds, () => PgServer.Transactions(name)));
            }
            PgServer.Drop(name);
        }

        Console.WriteLine($"Throughput over loopback, {seconds:F0} s per cell, {Environment.ProcessorCount} cores (shared); load average before {loadBefore}, after {LoadAverage()}");
        Console.WriteLine("| store | instances | load | clients | calls/s | p50 ms | p99 ms | failed | books | transactions rolled back (races) |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|");
        foreach (var c in cells)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {c.Store} | {c.Instances} | {c.Load} | {c.Clients} | {c.Calls / c.Seconds:N0} | {c.P50:F2} | {c.P99:F1} | {c.Failed} | {(c.BooksBalance ? "balance" : "OFF")} | {c.RolledBack} |"));
            ok &= c.BooksBalance && c.Failed == 0;
        }

        if (Wanted("failover"))
        {
            ok &= await FailoverAsync(seconds * 2);
        }
        return ok ? 0 : 1;
    }

    private static string LoadAverage() => File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "?";

    private static async Task<List<Cell>> MatrixAsync(string store, ServiceProcesses services, double seconds, Func<(long Commits, long Rollbacks)>? transactions)
    {
        var cells = new List<Cell>();
        foreach (var load in new[] { "addPoint", "login+addPoint+getPoints" })
        {
            foreach (var clients in new[] { 16, 64 })
            {
                cells.Add(await LoadAsync(store, services, load, clients, seconds, transactions));
            }
        }
        return cells;
    }

    /// <summary>Each client is a player of its own, on the instance its number picks.</summary>
    private static async Task<Cell> LoadAsync(string store, ServiceProcesses services, string load, int clients, double seconds, Func<(long Commits, long Rollbacks)>? transactions)
    {
        var run = Guid.NewGuid().ToString("N")[..8];
        var players = new (string Device, string Ticket, HttpClient Http)[clients];
        for (var c = 0; c < clients; c++)
        {
            var http = services.Client(c);
            var device = $"bench-{run}-{c}";
            players[c] = (device, await LoginAsync(http, device), http);
        }
        // Warm every instance's path before measuring.
        for (var i = 0; i < 100; i++)
        {
            var p = players[i % clients];
            await AddPointAsync(p.Http, p.Ticket);
        }
        var warm = new long[clients];
        for (var i = 0; i < 100; i++)
        {
            warm[i % clients]++;
        }

        var before = transactions?.Invoke();
        var latencies = new List<double>[clients];
        var credits = new long[clients];
        var failures = 0L;
        var watch = Stopwatch.StartNew();
        var runFor = TimeSpan.FromSeconds(seconds);
        await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            var mine = latencies[c] = new List<double>(50_000);
            var (device, ticket, http) = players[c];
            async Task<T> Timed<T>(Func<Task<T>> call)
            {
                var t = Stopwatch.GetTimestamp();
                var result = await call();
                mine.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                return result;
            }
            while (watch.Elapsed < runFor)
            {
                try
                {
                    if (load == "addPoint")
                    {
                        if (await Timed(() => AddPointAsync(http, ticket)) is not null) { credits[c]++; } else { throw new HttpRequestException("addPoint refused"); }
                        continue;
                    }
                    var fresh = await Timed(() => LoginAsync(http, device));
                    var balance = await Timed(() => AddPointAsync(http, fresh));
                    if (balance is null) { throw new HttpRequestException("addPoint refused"); }
                    credits[c]++;
                    var read = await Timed(() => PointsAsync(http, fresh));
                    if (read != balance) { throw new HttpRequestException($"getPoints read {read} after addPoint answered {balance}"); }
                }
                catch (HttpRequestException e)
                {
                    if (Interlocked.Increment(ref failures) <= 3)
                    {
                        Console.Error.WriteLine("    failed: " + e.Message);
                    }
                }
            }
        })));
        var elapsed = watch.Elapsed.TotalSeconds;
        var rolledBack = "-";
        if (transactions is not null && before is { } b)
        {
            // The statistics collector lags a little; the figure is a share, good enough to see races.
            var after = transactions();
            var commits = after.Commits - b.Commits;
            var rollbacks = after.Rollbacks - b.Rollbacks;
            rolledBack = string.Create(CultureInfo.InvariantCulture, $"{rollbacks} of {commits + rollbacks}");
        }

        var books = true;
        for (var c = 0; c < clients; c++)
        {
            books &= await PointsAsync(players[c].Http, players[c].Ticket) == credits[c] + warm[c];
        }
        var all = latencies.SelectMany(l => l).Order().ToArray();
        double Pct(double p) => all.Length == 0 ? double.NaN : all[Math.Min(all.Length - 1, (int)(p * all.Length))];
        var cell = new Cell(store, services.Count, load, clients, all.Length, failures, elapsed, Pct(0.50), Pct(0.99), books, rolledBack);
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {store} x{services.Count} {load} {clients}: {cell.Calls / elapsed:N0}/s p99 {cell.P99:F1} ms"));
        return cell;
    }

    /// <summary>
    /// Three instances under the mixed load; one is killed (SIGKILL) a third of the way in. A client
    /// whose call is cut off asks another instance for its balance: the call either committed or
    /// not, and it adds the point again only when it did not. Every balance must end at what its
    /// client counted, and the books must balance.
    /// </summary>
    private static async Task<bool> FailoverAsync(double seconds)
    {
        const int clients = 64;
        var name = $"bench-failover-{Guid.NewGuid():N}";
        await using var services = await StartAsync(3, PgServer.Database(name));
        var run = Guid.NewGuid().ToString("N")[..8];
        var expected = new long[clients];
        var cutOff = 0L;
        var settledAfterCut = 0L;
        var calls = 0L;
        var watch = Stopwatch.StartNew();
        var runFor = TimeSpan.FromSeconds(seconds);
        var killed = -1;
        var killer = Task.Run(async () =>
        {
            await Task.Delay(TimeSpan.FromSeconds(seconds / 3));
            killed = 1;
            services.Kill(killed);
        });
        await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            var device = $"failover-{run}-{c}";
            var at = c % 3;
            string? ticket = null;
            while (watch.Elapsed < runFor)
            {
                var http = services.Client(at);
                try
                {
                    ticket = await LoginAsync(http, device);
                    Interlocked.Increment(ref calls);
                    var balance = await AddPointAsync(http, ticket) ?? throw new InvalidOperationException("addPoint refused");
                    Interlocked.Increment(ref calls);
                    expected[c] = balance;
                    await PointsAsync(http, ticket);
                    Interlocked.Increment(ref calls);
                }
                catch (HttpRequestException)
                {
                    Interlocked.Increment(ref cutOff);
                    // Another instance, and the truth from the database: did the cut-off call commit?
                    at = (at + 1) % 3;
                    if (at == killed) { at = (at + 1) % 3; }
                    if (ticket is null) { continue; }
                    var fresh = await LoginAsync(services.Client(at), device);
                    var now = await PointsAsync(services.Client(at), fresh);
                    if (now == expected[c] + 1) { expected[c] = now; Interlocked.Increment(ref settledAfterCut); }
                    else if (now != expected[c]) { throw new InvalidOperationException($"client {c}: balance {now}, counted {expected[c]}"); }
                }
            }
        })));
        await killer;
        var survivors = Enumerable.Range(0, 3).Where(i => i != killed).ToArray();
        var wrong = 0;
        long total = 0;
        for (var c = 0; c < clients; c++)
        {
            var http = services.Client(survivors[c % survivors.Length]);
            var balance = await PointsAsync(http, await LoginAsync(http, $"failover-{run}-{c}"));
            total += balance;
            if (balance != expected[c]) { wrong++; }
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"""

            Failover: 3 instances on PostgreSQL, {clients} clients, login+addPoint+getPoints for {seconds:F0} s, instance 2 of 3 killed (SIGKILL) at {seconds / 3:F0} s
              calls: {calls} answered, {cutOff} cut off ({settledAfterCut} of them had committed, found by reading the balance on another instance)
              balances off from what their client counted: {wrong} of {clients}; points held {total}, counted {expected.Sum()}
            """));
        PgServer.Drop(name);
        return wrong == 0 && total == expected.Sum();
    }

    // Every client runs from one loopback address and plays far beyond a day's cap and the rate limits.
    private static Task<ServiceProcesses> StartAsync(int n, string? database) => ServiceProcesses.StartAsync(n, database,
        ["--Services:AddPointDailyLimit=2000000000", "--Services:LoginsPerAddressPerMinute=0", "--Services:AccountsPerAddressPerHour=0", "--Services:WritesPerPlayerPerMinute=0",
            .. (Environment.GetEnvironmentVariable("BENCH_SERVICES_ARGS") ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries)]);

    private static async Task<string> LoginAsync(HttpClient http, string device)
    {
        using var response = await http.PostAsync("backend/Client/LoginWithCustomID", Json(new JsonObject { ["TitleId"] = TitleId, ["CustomId"] = device, ["CreateAccount"] = true }));
        var reply = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
        return reply["data"]?["SessionTicket"]?.GetValue<string>() ?? throw new HttpRequestException("login: " + reply.ToJsonString());
    }

    /// <summary>The new balance, or null when refused.</summary>
    private static async Task<long?> AddPointAsync(HttpClient http, string ticket)
    {
        var result = await CloudAsync(http, ticket, "addPoint", new JsonObject { ["amount"] = 1 });
        return result?["success"]?.GetValue<bool>() == true ? long.Parse(result["data"]!.GetValue<string>(), CultureInfo.InvariantCulture) : null;
    }

    private static async Task<long> PointsAsync(HttpClient http, string ticket)
    {
        var result = await CloudAsync(http, ticket, "getPoints", null) ?? throw new HttpRequestException("getPoints failed");
        return long.Parse(result["data"]!.GetValue<string>(), CultureInfo.InvariantCulture);
    }

    private static async Task<JsonNode?> CloudAsync(HttpClient http, string ticket, string function, JsonNode? args)
    {
        var body = new JsonObject { ["FunctionName"] = function };
        if (args is not null) { body["FunctionParameter"] = args; }
        using var request = new HttpRequestMessage(HttpMethod.Post, "backend/Client/ExecuteCloudScript") { Content = Json(body) };
        request.Headers.Add("X-Authorization", ticket);
        using var response = await http.SendAsync(request);
        var reply = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
        if (reply["code"]?.GetValue<int>() != 200)
        {
            throw new HttpRequestException($"{function}: {reply.ToJsonString()}");
        }
        return reply["data"]?["FunctionResult"];
    }

    private static StringContent Json(JsonNode body) => new(body.ToJsonString(), Encoding.UTF8, "application/json");
}
