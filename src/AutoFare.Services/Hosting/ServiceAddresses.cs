namespace AutoFare.Services.Hosting;

/// <summary>The bound base address, known once the server listens (the port may be ephemeral).</summary>
internal sealed class ServiceAddresses
{
    private readonly TaskCompletionSource known = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Uri? baseAddress;

    public Uri Base
    {
        get => baseAddress ?? throw new InvalidOperationException("The services are not listening yet");
        set
        {
            baseAddress = value;
            known.TrySetResult();
        }
    }

    /// <summary>Completes once the base address is known.</summary>
    public Task Known => known.Task;

    public Uri Backend => new(Base, ServicePaths.Backend);
    public Uri Wallet => new(Base, ServicePaths.Wallet);
    public Uri WorldTime => new(Base, ServicePaths.WorldTime);
    public Uri Publisher => new(Base, ServicePaths.Publisher);
    public Uri ImageHost => new(Base, ServicePaths.ImageHost);
    public Uri RealtimeDb => new(Base, ServicePaths.RealtimeDb);
    public Uri AdNetwork => new(Base, ServicePaths.AdNetwork);
}
