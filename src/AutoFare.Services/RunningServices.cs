using AutoFare.Services.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;

namespace AutoFare.Services;

/// <summary>The started services and the addresses the game's clients use.</summary>
public sealed class RunningServices : IAsyncDisposable
{
    private readonly WebApplication app;

    internal RunningServices(WebApplication app, Uri baseAddress)
    {
        this.app = app;
        BaseAddress = baseAddress;
    }

    public Uri BaseAddress { get; }
    public Uri BackendBase => new(BaseAddress, ServicePaths.Backend);
    public Uri WalletBase => new(BaseAddress, ServicePaths.Wallet);
    public Uri WorldTimeBase => new(BaseAddress, ServicePaths.WorldTime);
    public Uri PublisherBase => new(BaseAddress, ServicePaths.Publisher);
    public Uri ImageHostBase => new(BaseAddress, ServicePaths.ImageHost);
    public Uri RealtimeDbBase => new(BaseAddress, ServicePaths.RealtimeDb);
    public Uri AdNetworkBase => new(BaseAddress, ServicePaths.AdNetwork);
    /// <summary>Invite web pages: this address followed by the inviter's player id.</summary>
    public Uri InvitePageBase => new(BaseAddress, Backend.InvitePage.Path);

    internal IServiceProvider Services => app.Services;

    private int disposed;

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref disposed, 1) == 1)
        {
            return;
        }
        await StopAsync(app).ConfigureAwait(false);
    }

    /// <summary>Stops the host and releases the data file, also when no request ever touched it.</summary>
    internal static async Task StopAsync(WebApplication app)
    {
        var db = app.Services.GetRequiredService<Data.Db>();
        await app.StopAsync().ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
        db.Dispose();
    }
}
