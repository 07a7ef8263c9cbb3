using System.Diagnostics;
using System.Text;
using AutoFare.Engine.Storage;

namespace AutoFare.Faults.Tests;

/// <summary>The built game as a child process, and what its store file holds, for the kill tests.</summary>
static class GameProcess
{
    static string GameDll => Path.Combine(AppContext.BaseDirectory, "AutoFare.dll");

    /// <summary>Starts <c>AutoFare.dll --headless</c> on a data folder and a script; its output goes to <paramref name="log"/> when given.</summary>
    public static Process StartGame(string dataDir, string script, StringBuilder? log, params string[] extra)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        // Started as from a terminal: a test run started in the background by a shell without job control
        // inherits SIGINT and SIGQUIT ignored, and the game rightly keeps them ignored, so a test's Ctrl+C
        // would never arrive. env execs the game in its own process, so the pid is the game's.
        var viaEnv = File.Exists("/usr/bin/env");
        var psi = new ProcessStartInfo(viaEnv ? "/usr/bin/env" : dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Killed on purpose: only an orderly exit removes the runtime's diagnostic endpoints from the
        // temp folder (dotnet-diagnostic-PID-*, clr-debug-pipe-PID-*), and the game needs none here.
        psi.Environment["DOTNET_EnableDiagnostics"] = "0";
        if (viaEnv)
        {
            psi.ArgumentList.Add("--default-signal=INT,QUIT");
            psi.ArgumentList.Add(dotnet);
        }
        foreach (var a in new[] { GameDll, "--headless", "--data-dir", dataDir, "--script", script }.Concat(extra)) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        void Keep(object _, DataReceivedEventArgs e)
        {
            if (log is null || e.Data is null) return;
            lock (log) log.AppendLine(e.Data);
        }
        p.OutputDataReceived += Keep;
        p.ErrorDataReceived += Keep;
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    public static Process StartGame(string dataDir, string script, params string[] extra) => StartGame(dataDir, script, null, extra);

    /// <summary>SIGKILL, then waits (bounded) for the process to be gone.</summary>
    public static void KillNow(Process game)
    {
        Assert.False(game.HasExited, $"the game ended before the kill (exit {(game.HasExited ? game.ExitCode : 0)})");
        game.Kill();
        Assert.True(game.WaitForExit(10_000), "the killed game did not go away");
    }

    /// <summary>What the store file holds now; null while it is absent or unreadable.</summary>
    public static Dictionary<string, PrefEntry>? Snapshot(string path)
    {
        try { return PrefFile.Parse(File.ReadAllBytes(path)); }
        catch (Exception e) when (e is IOException or PrefFileException) { return null; }
    }

    /// <summary>Starts the game again on the folder with a script and returns its exit code (bounded wait).</summary>
    public static int Restart(string dataDir, string scriptPath, string script, StringBuilder log)
    {
        File.WriteAllText(scriptPath, script);
        using var again = StartGame(dataDir, scriptPath, log);
        if (!again.WaitForExit(60_000))
        {
            again.Kill();
            Assert.Fail("the restarted game did not finish its script");
        }
        again.WaitForExit();
        return again.ExitCode;
    }

    /// <summary>
    /// Starts the game again with a check script: the script passes, the store made no damaged copy
    /// and the killed write's temporary file is gone.
    /// </summary>
    public static void RestartAndCheck(string dataDir, string scriptPath, string script, StringBuilder log)
    {
        var code = Restart(dataDir, scriptPath, script, log);
        Assert.True(code == 0, $"the restarted game's check failed (exit {code}): {Tail(log)}");
        Assert.Empty(DamagedCopies(dataDir));
        Assert.False(File.Exists(Path.Combine(dataDir, PreferenceStore.FileName + ".tmp")), "the temporary file outlived a restart");
    }

    /// <summary>The end of what a game printed, for a failure message.</summary>
    public static string Tail(StringBuilder log)
    {
        lock (log) return log.Length <= 4000 ? log.ToString() : log.ToString(log.Length - 4000, 4000);
    }

    public static int Int(this Dictionary<string, PrefEntry> store, string key, int absent = 0) =>
        store.TryGetValue(key, out var e) && e.Kind == PrefKind.Int ? e.Int : absent;

    /// <summary>Script lines that fill the store with large strings, so each write of the file takes a while.</summary>
    public static string Padding(int keys, int chars)
    {
        var sb = new StringBuilder();
        for (var i = 0; i < keys; i++) sb.Append("set-pref fault.pad").Append(i).Append(" string ").Append('x', chars).Append('\n');
        return sb.ToString();
    }

    /// <summary>Damaged copies the store made when it could not read its file.</summary>
    public static string[] DamagedCopies(string dataDir) => Directory.GetFiles(dataDir, PreferenceStore.FileName + ".damaged-*");
}
