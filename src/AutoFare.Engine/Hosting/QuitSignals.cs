using System.Runtime.InteropServices;

namespace AutoFare.Engine.Hosting;

/// <summary>
/// SIGTERM (a logout, a shutdown) and SIGINT (Ctrl+C) ask the game to quit the way its own Quit does:
/// the flag is read on the main thread before the next frame. A second signal while the first is still
/// being handled is left to the system, which ends the process at once.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    readonly PosixSignalRegistration[] registrations;
    // The signal that asked, 0 while none did: one field, so whoever sees it raised also sees which
    // (with a flag and a separate field the main thread could read the flag first and log no name).
    int raised;

    QuitSignals()
    {
        registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, Handle),
            PosixSignalRegistration.Create(PosixSignal.SIGINT, Handle),
        ];
    }

    /// <summary>For the game's own process only: the handlers are process-wide.</summary>
    public static QuitSignals Register() => new();

    public bool Raised => Volatile.Read(ref raised) != 0;

    /// <summary>Which signal asked, for the log; null when none did.</summary>
    public PosixSignal? Signal => Volatile.Read(ref raised) is var s and not 0 ? (PosixSignal)s : null;

    void Handle(PosixSignalContext context)
    {
        // PosixSignal's values are never 0.
        if (Interlocked.CompareExchange(ref raised, (int)context.Signal, 0) != 0) return;
        context.Cancel = true;
    }

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
    }
}
