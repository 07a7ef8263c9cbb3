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
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            p.ErrorDataReceived += (_, _) => { };
            p.OutputDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var socket = $"/tmp/.X11-unix/X{n}";
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed < TimeSpan.FromSeconds(10) && !p.HasExited && !File.Exists(socket)) p.WaitForExit(50);
            if (p.HasExited || !File.Exists(socket))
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
