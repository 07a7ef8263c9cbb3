using System.Diagnostics;
using System.Runtime.InteropServices;

namespace AutoFare.Engine.Desktop.Hosting;

/// <summary>
/// An X display for tests, benchmarks and screenshot runs: the one in DISPLAY, or an Xvfb started
/// on a free display number and stopped on dispose. Also selects Mesa's software renderer.
/// </summary>
public sealed partial class VirtualDisplay : IDisposable
{
    readonly Process? xvfb;

    VirtualDisplay(string display, Process? process)
    {
        Display = display;
        xvfb = process;
    }

    public string Display { get; }
    public bool Started => xvfb is not null;

    /// <summary>Uses DISPLAY when set, otherwise starts Xvfb. Throws with a clear message when Xvfb is missing.</summary>
    public static VirtualDisplay Open(int width = 1280, int height = 720)
    {
        SetNativeEnvironment("LIBGL_ALWAYS_SOFTWARE", "1");
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing)) return new VirtualDisplay(existing, null);

        var exe = FindOnPath("Xvfb") ?? throw new InvalidOperationException(
            "Xvfb is not installed and DISPLAY is not set: install the xvfb package (and libgl1-mesa-dri) to run the window.");
        for (var n = 90 + Environment.ProcessId % 100; n < 400; n++)
        {
            if (InUse(n)) continue;
            var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            p.ErrorDataReceived += (_, _) => { };
            p.OutputDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var socket = $"/tmp/.X11-unix/X{n}";
            var sw = Stopwatch.StartNew();
            // Ready once the socket takes a connection: a stale socket file of a killed server is there before.
            while (sw.Elapsed < TimeSpan.FromSeconds(10) && !p.HasExited && !Accepts(socket)) p.WaitForExit(50);
            if (p.HasExited || !Accepts(socket))
            {
                Kill(p);
                continue;
            }
            var display = $":{n}";
            Environment.SetEnvironmentVariable("DISPLAY", display);
            SetNativeEnvironment("DISPLAY", display);
            return new VirtualDisplay(display, p);
        }
        throw new InvalidOperationException("Xvfb could not start on any display number.");
    }

    /// <summary>
    /// A number is taken when its lock file names a live process. A killed server leaves its lock and
    /// socket behind, and Xvfb replaces such a stale lock itself; skipping it would lose the number for
    /// good. A socket without a lock file belongs to a server we cannot vouch for and is left alone.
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

    static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(Path.PathSeparator))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>.NET keeps its own copy of the environment; native code (GLFW, Mesa) reads the C one.</summary>
    public static void SetNativeEnvironment(string name, string value)
    {
        Environment.SetEnvironmentVariable(name, value);
        if (!OperatingSystem.IsWindows()) _ = setenv(name, value, 1);
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    // SIGTERM first: Xvfb then removes its socket and lock file, which a SIGKILL leaves behind.
    static void Kill(Process p)
    {
        try
        {
            if (!p.HasExited && !OperatingSystem.IsWindows()) _ = kill(p.Id, 15);
            if (!p.WaitForExit(3000)) p.Kill();
            p.WaitForExit(2000);
        }
        catch (InvalidOperationException) { }
        p.Dispose();
    }

    public void Dispose()
    {
        if (xvfb is null) return;
        Kill(xvfb);
        Environment.SetEnvironmentVariable("DISPLAY", null);
        if (!OperatingSystem.IsWindows()) _ = unsetenv("DISPLAY");
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int unsetenv(string name);

    [LibraryImport("libc")]
    private static partial int kill(int pid, int signal);
}
