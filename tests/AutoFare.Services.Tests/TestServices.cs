using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using AutoFare.Services.Hosting;
using Microsoft.Extensions.Logging;

namespace AutoFare.Services.Tests;

/// <summary>A manual clock the tests move.</summary>
public sealed class ManualTime(DateTimeOffset start) : TimeProvider
{
    private long ticks = start.UtcTicks;

    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref ticks), TimeSpan.Zero);

    public void Advance(TimeSpan by) => Interlocked.Add(ref ticks, by.Ticks);
}

/// <summary>Collects every log line, with exception text, so tests can look for leaked secrets.</summary>
public sealed class CapturedLog : ILoggerProvider
{
    public ConcurrentQueue<string> Lines { get; } = new();

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public string All => string.Join("\n", Lines);

    public void Dispose()
    {
    }

    private sealed class Logger(CapturedLog owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner.Lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)} {exception}");
    }
}

/// <summary>Where the services under test keep their data.</summary>
public enum TestStore
{
    /// <summary>The SQLite file in the data folder, one instance: the default.</summary>
    Sqlite,
    /// <summary>A PostgreSQL database of the test's own, one instance.</summary>
    Postgres,
    /// <summary>Three instances on one PostgreSQL database; the test's clients spread their calls over them.</summary>
    PostgresThree,
}

/// <summary>The services started on an ephemeral loopback port with a fresh data folder (or database).</summary>
public sealed class TestServices : IAsyncDisposable
{
    public static readonly DateTimeOffset Noon = new(2026, 3, 10, 12, 0, 0, TimeSpan.Zero);

    private readonly bool ownsDataDir;
    private int next;

    private TestServices(RunningServices running, IReadOnlyList<RunningServices> instances, ServicesOptions options, ManualTime time, CapturedLog log, string dataDir, bool ownsDataDir, TestStore store)
    {
        this.ownsDataDir = ownsDataDir;
        Running = running;
        Instances = instances;
        Store = store;
        Options = options;
        Time = time;
        Log = log;
        DataDir = dataDir;
        Http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }) { BaseAddress = running.BaseAddress };
    }

    public RunningServices Running { get; }
    /// <summary>Every instance, the first being <see cref="Running"/>; more than one only on PostgreSQL.</summary>
    public IReadOnlyList<RunningServices> Instances { get; }
    public TestStore Store { get; }
    public ServicesOptions Options { get; }
    public ManualTime Time { get; }
    public CapturedLog Log { get; }
    public string DataDir { get; }
    public HttpClient Http { get; }
    public double NextAdRoll { get; set; }

    /// <summary>
    /// Starts the services; on PostgreSQL the data folder names the database, so a restart on the
    /// same folder finds the same data, as it would in the SQLite file.
    /// </summary>
    public static async Task<TestServices> StartAsync(Action<ServicesOptions>? configure = null, string? dataDir = null, DateTimeOffset? now = null, TestStore store = TestStore.Sqlite)
    {
        var owns = dataDir is null;
        dataDir ??= Path.Combine(Path.GetTempPath(), "autofare-services-tests", Guid.NewGuid().ToString("N"));
        var options = new ServicesOptions { DataDir = dataDir, WorldTimeZone = "UTC" };
        if (store != TestStore.Sqlite)
        {
            options.Database = AutoFare.Tests.Shared.PgServer.Database(dataDir);
        }
        configure?.Invoke(options);
        var time = new ManualTime(now ?? Noon);
        var log = new CapturedLog();
        TestServices? self = null;
        var instances = new List<RunningServices>();
        try
        {
            var hooks = new HostHooks(time, log, () => self?.NextAdRoll ?? 0);
            if (store == TestStore.PostgresThree)
            {
                // Started at once: their migrations meet on the same empty database.
                instances.AddRange(await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => ServicesHost.StartAsync(options, hooks, CancellationToken.None))));
            }
            else
            {
                instances.Add(await ServicesHost.StartAsync(options, hooks, CancellationToken.None));
            }
        }
        catch
        {
            foreach (var started in instances)
            {
                await started.DisposeAsync();
            }
            if (owns)
            {
                Forget(dataDir, store);
            }
            throw;
        }
        self = new TestServices(instances[0], instances, options, time, log, dataDir, owns, store);
        return self;
    }

    /// <summary>The instance for the next call: round the instances in turn.</summary>
    public RunningServices Next() => Instances.Count == 1 ? Running : Instances[(int)((uint)Interlocked.Increment(ref next) % Instances.Count)];

    public async Task<(HttpStatusCode Status, JsonNode Body)> PostJsonAsync(Uri address, string json, string contentType = "application/json", IDictionary<string, string>? headers = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, address) { Content = new StringContent(json, Encoding.UTF8) };
        request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        foreach (var (name, value) in headers ?? new Dictionary<string, string>())
        {
            request.Headers.TryAddWithoutValidation(name, value);
        }
        using var response = await Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        return (response.StatusCode, JsonNode.Parse(text)!);
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        foreach (var instance in Instances)
        {
            await instance.DisposeAsync();
        }
        if (ownsDataDir)
        {
            Forget(DataDir, Store);
        }
    }

    /// <summary>Removes a test's data: its folder, and on PostgreSQL its database.</summary>
    public static void Forget(string dataDir, TestStore store)
    {
        if (store != TestStore.Sqlite)
        {
            AutoFare.Tests.Shared.PgServer.Drop(dataDir);
        }
        try
        {
            if (Directory.Exists(dataDir))
            {
                Directory.Delete(dataDir, recursive: true);
            }
        }
        catch (IOException)
        {
            // a leftover temp folder is harmless
        }
    }
}
