using AutoFare.Services;

namespace AutoFare.Tests.Shared;

/// <summary>
/// The real local services on an ephemeral loopback port, on a fresh data folder removed on dispose.
/// Pair it with a <see cref="TestHost"/>: the game's clients are pointed at <see cref="Running"/>'s addresses.
/// </summary>
public sealed class LoopbackServices : IAsyncDisposable, IDisposable
{
    LoopbackServices(string dataDir) => DataDir = dataDir;

    public string DataDir { get; }
    /// <summary>The running services; after <see cref="Stop"/>, null until <see cref="Restart"/>.</summary>
    public RunningServices? Current { get; private set; }
    public RunningServices Running => Current ?? throw new InvalidOperationException("The services are stopped.");

    Action<ServicesOptions>? configure;

    /// <param name="configure">Changes to the options (fill rate, limits); the data folder and port 0 are set first.</param>
    public static async Task<LoopbackServices> StartAsync(Action<ServicesOptions>? configure = null, string? dataDir = null)
    {
        var s = new LoopbackServices(dataDir ?? TestHost.NewDataDir("services")) { configure = configure };
        s.Current = await ServicesHost.StartAsync(s.Options());
        return s;
    }

    /// <summary>
    /// Blocks until the services listen. For rigs that must start synchronously: a runtime made
    /// current inside an async start does not flow back to the calling test.
    /// </summary>
    public static LoopbackServices Start(Action<ServicesOptions>? configure = null, string? dataDir = null) =>
        StartAsync(configure, dataDir).GetAwaiter().GetResult();

    ServicesOptions Options()
    {
        var o = new ServicesOptions { DataDir = DataDir, Port = 0 };
        configure?.Invoke(o);
        return o;
    }

    /// <summary>Stops the services in the middle of a test; the data folder stays.</summary>
    public void Stop()
    {
        Current?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Current = null;
    }

    /// <summary>Starts them again on the same data folder, on a new port.</summary>
    public void Restart()
    {
        Stop();
        Current = ServicesHost.StartAsync(Options()).GetAwaiter().GetResult();
    }

    public async ValueTask DisposeAsync()
    {
        if (Current is not null) await Current.DisposeAsync();
        Current = null;
        RemoveFolder();
    }

    /// <summary>For a synchronous test: blocks until the services stopped, then removes their folder.</summary>
    public void Dispose()
    {
        Stop();
        RemoveFolder();
    }

    void RemoveFolder()
    {
        // Pooled connections would keep the database file open while its folder goes.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        TestHost.DeleteFolder(DataDir);
    }
}
