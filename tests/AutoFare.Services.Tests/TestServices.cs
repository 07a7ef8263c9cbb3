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

/// <summary>The services started on an ephemeral loopback port with a fresh data folder.</summary>
public sealed class TestServices : IAsyncDisposable
{
    public static readonly DateTimeOffset Noon = new(2026, 3, 10, 12, 0, 0, TimeSpan.Zero);

    private readonly bool ownsDataDir;

    private TestServices(RunningServices running, ServicesOptions options, ManualTime time, CapturedLog log, string dataDir, bool ownsDataDir)
    {
        this.ownsDataDir = ownsDataDir;
        Running = running;
        Options = options;
        Time = time;
        Log = log;
        DataDir = dataDir;
        Http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }) { BaseAddress = running.BaseAddress };
    }

    public RunningServices Running { get; }
    public ServicesOptions Options { get; }
    public ManualTime Time { get; }
    public CapturedLog Log { get; }
    public string DataDir { get; }
    public HttpClient Http { get; }
    public double NextAdRoll { get; set; }

    public static async Task<TestServices> StartAsync(Action<ServicesOptions>? configure = null, string? dataDir = null, DateTimeOffset? now = null)
    {
        var owns = dataDir is null;
        dataDir ??= Path.Combine(Path.GetTempPath(), "autofare-services-tests", Guid.NewGuid().ToString("N"));
        var options = new ServicesOptions { DataDir = dataDir, WorldTimeZone = "UTC" };
        configure?.Invoke(options);
        var time = new ManualTime(now ?? Noon);
        var log = new CapturedLog();
        TestServices? self = null;
        RunningServices running;
        try
        {
            running = await ServicesHost.StartAsync(options, new HostHooks(time, log, () => self?.NextAdRoll ?? 0), CancellationToken.None);
        }
        catch when (owns && Directory.Exists(dataDir))
        {
            Directory.Delete(dataDir, recursive: true);
            throw;
        }
        self = new TestServices(running, options, time, log, dataDir, owns);
        return self;
    }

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
        await Running.DisposeAsync();
        if (!ownsDataDir)
        {
            return;
        }
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
            // a leftover temp folder is harmless
        }
    }
}
