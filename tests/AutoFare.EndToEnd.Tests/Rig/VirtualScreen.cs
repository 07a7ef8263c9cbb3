using System.Diagnostics;

namespace AutoFare.EndToEnd.Tests.Rig;

/// <summary>
/// An Xvfb server of our own on a free display number for the whole suite, stopped afterwards.
/// The game windows of every test open on it; it is as large as the largest window a test opens (4K).
/// </summary>
public sealed class VirtualScreen : IDisposable
{
    const int FirstDisplay = 180;
    const int LastDisplay = 260;
    readonly Process xvfb;

    public VirtualScreen()
    {
        Assert.True(File.Exists("/usr/bin/Xvfb"), "The window tests need Xvfb (apt-get install xvfb).");
        for (var n = FirstDisplay; n <= LastDisplay; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var psi = new ProcessStartInfo("/usr/bin/Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { ":" + n, "-screen", "0", "3840x2160x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            p.ErrorDataReceived += (_, _) => { };
            p.OutputDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            // The socket appears once the server accepts clients; a lost race for the number ends the process.
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed < TimeSpan.FromSeconds(10) && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}"))
                Thread.Sleep(50);
            if (p.HasExited) continue;
            if (!File.Exists($"/tmp/.X11-unix/X{n}")) { Stop(p); continue; }
            xvfb = p;
            Display = ":" + n;
            return;
        }
        throw new InvalidOperationException($"No free X display between :{FirstDisplay} and :{LastDisplay}.");
    }

    public string Display { get; } = "";

    public void Dispose() => Stop(xvfb);

    static void Stop(Process p)
    {
        try
        {
            if (!p.HasExited) p.Kill();
            p.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        p.Dispose();
    }
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<VirtualScreen>
{
    public const string Name = "game window";
}
