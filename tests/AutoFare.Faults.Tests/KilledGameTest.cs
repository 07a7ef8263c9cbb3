namespace AutoFare.Faults.Tests;

/// <summary>A test that kills the built game: a scratch folder of its own for the data, removed afterwards.</summary>
public abstract class KilledGameTest(string prefix) : IDisposable
{
    protected string Dir { get; } = Path.Combine(Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(Dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        GC.SuppressFinalize(this);
    }
}
