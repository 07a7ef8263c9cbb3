using System.Diagnostics;

namespace AutoFare.EndToEnd.Tests.Rig;

/// <summary>
/// An Xvfb server of our own on a free display number for one lane of window tests, stopped afterwards.
/// The game windows of the lane's tests open on it; it is as large as the largest window a test opens (4K).
/// </summary>
public sealed partial class VirtualScreen : IDisposable
{
    const int FirstDisplay = 180;
    const int LastDisplay = 499;
    // The lanes start their screens at the same moment: one at a time, so that each finds the
    // numbers the others took already locked.
    static readonly Lock Starting = new();
    readonly Process xvfb;

    public VirtualScreen()
    {
        Assert.True(File.Exists("/usr/bin/Xvfb"), "The window tests need Xvfb (apt-get install xvfb).");
        lock (Starting)
        {
            (xvfb, Display) = Start();
        }
    }

    static (Process, string) Start()
    {
        for (var n = FirstDisplay; n <= LastDisplay; n++)
        {
            if (InUse(n)) continue;
            var psi = new ProcessStartInfo("/usr/bin/Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { ":" + n, "-screen", "0", "3840x2160x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            p.ErrorDataReceived += (_, _) => { };
            p.OutputDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            // Ready once the lock names this server and its socket takes a connection. A stale socket
            // file of a killed server is there before the new one is, and a server that lost the number
            // to another run (of this suite or not) answers on the socket until it has exited.
            var sw = Stopwatch.StartNew();
            bool Ours() => LockOwner(n) == p.Id && Accepts($"/tmp/.X11-unix/X{n}");
            while (sw.Elapsed < TimeSpan.FromSeconds(10) && !p.HasExited && !Ours())
                Thread.Sleep(50);
            if (p.HasExited) continue;
            if (!Ours()) { Stop(p); continue; }
            return (p, ":" + n);
        }
        throw new InvalidOperationException($"No free X display between :{FirstDisplay} and :{LastDisplay}.");
    }

    public string Display { get; }

    static int LockOwner(int n) => LockPid($"/tmp/.X{n}-lock") ?? 0;

    /// <summary>The process a lock file names: 0 when it names none, null when it cannot be read.</summary>
    static int? LockPid(string lockFile)
    {
        try { return int.TryParse(File.ReadAllText(lockFile).Trim(), out var pid) ? pid : 0; }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    /// <summary>
    /// A number is taken when its lock file names a live process. A killed server leaves its lock and
    /// socket behind and its number would stay lost for good; Xvfb replaces such a stale lock itself.
    /// A socket without a lock file belongs to a server we cannot vouch for, so it is left alone.
    /// </summary>
    internal static bool InUse(int n, string root = "/tmp")
    {
        var lockFile = Path.Combine(root, $".X{n}-lock");
        if (!File.Exists(lockFile)) return File.Exists(Path.Combine(root, ".X11-unix", $"X{n}"));
        return LockPid(lockFile) is not { } pid || pid <= 0 || Directory.Exists($"/proc/{pid}");
    }

    public void Dispose() => Stop(xvfb);

    static bool Accepts(string socket)
    {
        try
        {
            using var s = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
            s.Connect(new System.Net.Sockets.UnixDomainSocketEndPoint(socket));
            return true;
        }
        catch (System.Net.Sockets.SocketException) { return false; }
    }

    // SIGTERM first: Xvfb then removes its lock and socket; a SIGKILL is the last resort.
    static void Stop(Process p)
    {
        try
        {
            if (!p.HasExited) _ = kill(p.Id, 15);
            if (!p.WaitForExit(5000)) p.Kill();
            p.WaitForExit(2000);
        }
        catch (InvalidOperationException) { }
        p.Dispose();
    }

    [System.Runtime.InteropServices.LibraryImport("libc")]
    private static partial int kill(int pid, int signal);
}

/// <summary>
/// The window tests run in four lanes at once, each a collection with a screen of its own; the tests of
/// a lane run one after another. A pass lasts about its longest lane, so the lanes are balanced by
/// how long their tests take (the leaderboard's three installations, about 3 min, alone; the others
/// summing to about as much).
/// </summary>
public static class Lane
{
    public const string One = "game window 1";
    public const string Two = "game window 2";
    public const string Three = "game window 3";
    public const string Four = "game window 4";
}

[CollectionDefinition(Lane.One)]
public sealed class LaneOne : ICollectionFixture<VirtualScreen>;

[CollectionDefinition(Lane.Two)]
public sealed class LaneTwo : ICollectionFixture<VirtualScreen>;

[CollectionDefinition(Lane.Three)]
public sealed class LaneThree : ICollectionFixture<VirtualScreen>;

[CollectionDefinition(Lane.Four)]
public sealed class LaneFour : ICollectionFixture<VirtualScreen>;
