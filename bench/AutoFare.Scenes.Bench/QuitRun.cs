using System.Diagnostics;
using System.Globalization;
using System.Text;

/// <summary>
/// SIGTERM to the built game with its embedded services running, as a logout sends it (or SIGINT, as
/// Ctrl+C does): the time from the signal to the process being gone, against the 2 s goal. The fault
/// tests check what the quit saved and stopped, not how long it took; this is the figure itself.
/// </summary>
static class QuitRun
{
    static readonly TimeSpan Goal = TimeSpan.FromSeconds(2);

    public static void Run(int runs, string dir, bool sigint = false)
    {
        var (signal, name) = sigint ? (2, "SIGINT") : (15, "SIGTERM");
        var inv = CultureInfo.InvariantCulture;
        var script = Path.Combine(dir, "quit-script.txt");
        var sb = new StringBuilder();
        for (var i = 1; i <= 30_000; i++) sb.Append("set-pref bench.n int ").Append(i).Append("\nwait 0.1\n");
        File.WriteAllText(script, sb.Append("quit\n").ToString());
        var times = new List<double>();
        for (var i = 0; i < runs; i++)
        {
            var ms = Once(Path.Combine(dir, "quit-" + i), script, signal, name);
            if (ms is { } m) times.Add(m);
            else Console.WriteLine($"quit run {i}: the game did not start its services or ignored the signal");
        }
        if (times.Count == 0) return;
        var sorted = times.OrderBy(x => x).ToArray();
        Console.WriteLine(string.Format(inv, "{5} to the process gone, {0} runs, median: {1:F0} ms ({2:F0} to {3:F0}), goal <= {4:F0} ms",
            sorted.Length, sorted[sorted.Length / 2], sorted[0], sorted[^1], Goal.TotalMilliseconds, name));
    }

    static double? Once(string data, string script, int signal, string name)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "AutoFare.dll"), "--headless", "--data-dir", data, "--script", script, "--Rewards:RedirectPort=0" })
            psi.ArgumentList.Add(a);
        using var game = Process.Start(psi)!;
        using var started = new ManualResetEventSlim();
        var heard = false;
        game.OutputDataReceived += (_, e) =>
        {
            if (e.Data?.Contains("Local services started at", StringComparison.Ordinal) == true) started.Set();
            if (e.Data?.Contains(name + " received; quitting.", StringComparison.Ordinal) == true) heard = true;
        };
        game.ErrorDataReceived += (_, _) => { };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        if (!started.Wait(TimeSpan.FromSeconds(60)) || game.HasExited)
        {
            if (!game.HasExited) game.Kill();
            return null;
        }
        // Past the start's own work, as a session's game is when the logout comes (ends early only if the game does).
        if (game.WaitForExit(1000)) return null;
        var sent = Stopwatch.StartNew();
        _ = Kill(game.Id, signal);
        if (!game.WaitForExit(30_000))
        {
            game.Kill();
            return null;
        }
        game.WaitForExit();
        var took = sent.Elapsed.TotalMilliseconds;
        // A game that died of the signal rather than quitting through its Quit is no figure.
        return heard ? took : null;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    static extern int Kill(int pid, int signal);
}
