using System.Diagnostics;
using System.Text.RegularExpressions;

namespace AutoFare.Tests.Shared;

/// <summary>
/// N instances of the services, each its own process (AutoFare.Services.dll beside the caller), on
/// one PostgreSQL database, or one instance on a SQLite data folder when no database is given.
/// An instance can be killed (SIGKILL) and started again on the same port.
/// </summary>
public sealed partial class ServiceProcesses : IAsyncDisposable
{
    private readonly List<Instance> instances = [];
    private readonly string? database;
    private readonly string[] settings;

    private ServiceProcesses(string dataDir, string? database, string[] settings)
    {
        DataDir = dataDir;
        this.database = database;
        this.settings = settings;
    }

    public string DataDir { get; }

    public int Count => instances.Count;

    public Uri Base(int i) => instances[i].Base;

    public HttpClient Client(int i) => instances[i % instances.Count].Http;

    public bool IsRunning(int i) => !instances[i].Process.HasExited;

    [GeneratedRegex(@"listening at (http://127\.0\.0\.1:(\d+)/)")]
    private static partial Regex Listening();

    /// <param name="settings">Extra command-line settings for every instance ("--Services:Name=value").</param>
    public static async Task<ServiceProcesses> StartAsync(int n, string? database, params string[] settings)
    {
        var self = new ServiceProcesses(Path.Combine(Path.GetTempPath(), "autofare-service-processes", Guid.NewGuid().ToString("N")), database, settings);
        try
        {
            var started = await Task.WhenAll(Enumerable.Range(0, n).Select(k => self.LaunchAsync(k, 0)));
            self.instances.AddRange(started);
        }
        catch
        {
            await self.DisposeAsync();
            throw;
        }
        return self;
    }

    /// <summary>SIGKILL: no shutdown, no last write.</summary>
    public void Kill(int i)
    {
        var p = instances[i].Process;
        if (!p.HasExited)
        {
            p.Kill();
            p.WaitForExit();
        }
    }

    /// <summary>Starts a killed instance again on its port, so its clients find it where it was.</summary>
    public async Task RestartAsync(int i, params string[] more)
    {
        Kill(i);
        var old = instances[i];
        // The old entry stays until the new one listens, so a failed start still leaves it to be disposed.
        var started = await LaunchAsync(i, old.Base.Port, more);
        instances[i] = started;
        old.Http.Dispose();
        old.Process.Dispose();
    }

    private async Task<Instance> LaunchAsync(int k, int port, params string[] more)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "AutoFare.Services.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Killed on purpose: only an orderly exit removes the runtime's diagnostic endpoints from the
        // temp folder (dotnet-diagnostic-PID-*, clr-debug-pipe-PID-*), and these instances need none.
        start.Environment["DOTNET_EnableDiagnostics"] = "0";
        start.ArgumentList.Add(dll);
        start.ArgumentList.Add($"--Services:Port={port}");
        start.ArgumentList.Add($"--Services:DataDir={Path.Combine(DataDir, k.ToString(System.Globalization.CultureInfo.InvariantCulture))}");
        if (database is not null)
        {
            start.ArgumentList.Add("--Services:Database=" + database);
        }
        foreach (var s in settings.Concat(more))
        {
            start.ArgumentList.Add(s);
        }
        var process = Process.Start(start)!;
        var errors = new System.Collections.Concurrent.ConcurrentQueue<string>();
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null && errors.Count < 200)
            {
                errors.Enqueue(e.Data);
            }
        };
        process.BeginErrorReadLine();
        var read = Task.Run(async () =>
        {
            while (await process.StandardOutput.ReadLineAsync() is { } line)
            {
                var m = Listening().Match(line);
                if (m.Success)
                {
                    // Keep draining the output so a full pipe never stalls the instance.
                    _ = Task.Run(async () =>
                    {
                        while (await process.StandardOutput.ReadLineAsync() is not null)
                        {
                        }
                    });
                    return new Uri(m.Groups[1].Value);
                }
            }
            return null;
        });
        Uri? address;
        try
        {
            // Only a start that failed waits this long; a loaded machine may take a while.
            address = await read.WaitAsync(TimeSpan.FromSeconds(120));
        }
        catch (TimeoutException)
        {
            address = null;
        }
        if (address is null)
        {
            // Never leave a half-started instance behind.
            try
            {
                process.Kill();
            }
            catch (InvalidOperationException)
            {
                // it ended on its own
            }
            process.Dispose();
            throw new InvalidOperationException("an instance of the services ended before it listened: " + string.Join("\n", errors));
        }
        var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 256 }) { BaseAddress = address, Timeout = TimeSpan.FromSeconds(30) };
        return new Instance(process, http, address);
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var (process, http, _) in instances)
        {
            http.Dispose();
            try
            {
                if (!process.HasExited)
                {
                    process.Kill();
                    await process.WaitForExitAsync();
                }
            }
            catch (InvalidOperationException)
            {
                // already gone
            }
            process.Dispose();
        }
        instances.Clear();
        try
        {
            if (Directory.Exists(DataDir))
            {
                Directory.Delete(DataDir, recursive: true);
            }
        }
        catch (IOException)
        {
            // a leftover temp folder is harmless
        }
    }

    private sealed record Instance(Process Process, HttpClient Http, Uri Base);
}
