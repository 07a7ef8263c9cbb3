namespace AutoFare.Services.Tests;

/// <summary>Each test gets its own services on a fresh port and data folder, and a backend client.</summary>
public abstract class ServicesTestBase : IAsyncLifetime
{
    protected TestServices s = null!;
    protected Backend backend = null!;

    /// <summary>Where this class keeps its data; a class run on PostgreSQL is its SQLite twin with this overridden.</summary>
    protected virtual TestStore Store => TestStore.Sqlite;

    /// <summary>Settings of this test class, applied before the services start.</summary>
    protected virtual void Configure(ServicesOptions options)
    {
    }

    public async Task InitializeAsync()
    {
        s = await TestServices.StartAsync(Configure, store: Store);
        backend = new Backend(s);
    }

    public async Task DisposeAsync() => await s.DisposeAsync();
}
