using System.Diagnostics;

namespace AutoFare.EndToEnd.Tests.Rig;

/// <summary>
/// An Xvfb server of our own on a free display number for the whole suite, stopped afterwards.
/// The game windows of every test open on it; it is as large as the largest window a test opens (4K).
/// </summary>
public sealed partial class VirtualScreen : IDisposable
{
    const int FirstDisplay = 180;
    const int LastDisplay = 499;
    readonly Process xvfb;

    public VirtualScreen()
    {
        Assert.True(File.Exists("/usr/bin/Xvfb"), "The window tests need Xvfb (apt-get install xvfb).");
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
            // Ready once its socket takes a connection (a stale socket file left by a killed server is
            // there before the new one is); a lost race for the number ends the process.
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed < TimeSpan.FromSeconds(10) && !p.HasExited && !Accepts($"/tmp/.X11-unix/X{n}"))
                Thread.Sleep(50);
            if (p.HasExited) continue;
            if (!Accepts($"/tmp/.X11-unix/X{n}")) { Stop(p); continue; }
            xvfb = p;
            Display = ":" + n;
            return;
        }
        throw new InvalidOperationException($"No free X display between :{FirstDisplay} and :{LastDisplay}.");
    }

    public string Display { get; } = "";

    /// <summary>
    /// A number is taken when its lock file names a live process. A killed server leaves its lock and
    /// socket behind and its number would stay lost for good; Xvfb replaces such a stale lock itself.
    /// A socket without a lock file belongs to a server we cannot vouch for, so it is left alone.
    /// </summary>
    internal static bool InUse(int n, string root = "/tmp")
    {
        var lockFile = Path.Combine(root, $".X{n}-lock");
        if (!File.Exists(lockFile)) return File.Exists(Path.Combine(root, ".X11-unix", $"X{n}"));
        try
        {
            return !int.TryParse(File.ReadAllText(lockFile).Trim(), out var pid) || pid <= 0 || Directory.Exists($"/proc/{pid}");
        }
        catch (IOException) { return true; }
        catch (UnauthorizedAccessException) { return true; }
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

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<VirtualScreen>
{
    public const string Name = "game window";
}
