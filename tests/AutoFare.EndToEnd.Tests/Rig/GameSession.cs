using System.Diagnostics;
using System.Text;

namespace AutoFare.EndToEnd.Tests.Rig;

/// <summary>
/// The built game started as a child process in the virtual screen's window with a script of ours.
/// The script, its output, the log and the store are kept beside the screenshots.
/// </summary>
public sealed partial class GameSession : IDisposable
{
    /// <summary>Written in scripts in front of a screenshot's file name; replaced by the artifacts folder.</summary>
    public const string Shots = "{shots}/";

    // A game's first seconds are its heaviest (the runtime compiles the game and its services), and the
    // splash gives the in-house ad's picture only its 3 s to arrive from the services: the lanes start
    // their games one at a time, each once the one before has left its first screen.
    static readonly SemaphoreSlim Starting = new(1, 1);
    static readonly TimeSpan LongestStart = TimeSpan.FromSeconds(30);

    readonly Process process;
    readonly StringBuilder output = new();
    readonly Stopwatch clock = Stopwatch.StartNew();

    GameSession(Process process, DataFolder data, string artifacts, string name)
    {
        this.process = process;
        Data = data;
        Artifacts = artifacts;
        Name = name;
    }

    public DataFolder Data { get; }
    public string Artifacts { get; }
    public string Name { get; }
    public TimeSpan Elapsed => clock.Elapsed;

    public static GameSession Start(VirtualScreen screen, DataFolder data, string artifacts, string name, string script, params string[] args)
    {
        var scriptFile = Path.Combine(artifacts, name + ".txt");
        File.WriteAllText(scriptFile, script.Replace(Shots, artifacts + "/", StringComparison.Ordinal));
        var psi = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = data.Root,
        };
        psi.ArgumentList.Add(Paths.GameDll);
        foreach (var a in new[] { "--data-dir", data.Path_, "--script", scriptFile, "--realtime", "--Rewards:RedirectPort=0" }) psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = screen.Display;
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        psi.Environment["PATH"] = data.OpenerBin + ":" + Environment.GetEnvironmentVariable("PATH");
        psi.Environment["BROWSER"] = "/bin/true";
        var p = new Process { StartInfo = psi };
        var session = new GameSession(p, data, artifacts, name);
        p.OutputDataReceived += (_, e) => session.Append(e.Data);
        p.ErrorDataReceived += (_, e) => session.Append(e.Data);
        Starting.Wait();
        // The log is appended to: a second start of the same data folder is judged by its own lines.
        var logBefore = data.Log().Length;
        try
        {
            p.Start();
        }
        catch
        {
            Starting.Release();
            throw;
        }
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        _ = Task.Run(() => session.LetTheNextStartAsync(logBefore));
        return session;
    }

    /// <summary>
    /// Opens the gate for the next game once this one has loaded a scene after the splash (or its first
    /// scene, started in another), has ended, or has taken longer than any start does.
    /// </summary>
    async Task LetTheNextStartAsync(int logBefore)
    {
        try
        {
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed < LongestStart && !process.HasExited && !PastTheSplash(Data.Log(), logBefore))
                await Task.Delay(100);
        }
        catch (InvalidOperationException)
        {
            // the test has disposed the process already
        }
        finally
        {
            Starting.Release();
        }
    }

    [System.Text.RegularExpressions.GeneratedRegex(@"Scene '(?!Splash')[^'\n]+' loaded\.")]
    private static partial System.Text.RegularExpressions.Regex SceneAfterSplash();

    static bool PastTheSplash(string log, int from) => log.Length > from && SceneAfterSplash().IsMatch(log, from);

    void Append(string? line)
    {
        if (line is null) return;
        lock (output) output.AppendLine(line);
    }

    public string Output { get { lock (output) return output.ToString(); } }

    /// <summary>Waits for the script to end; a run over its time is killed and fails with the log's end.</summary>
    public async Task<int> ExitAsync(TimeSpan timeout)
    {
        using var cts = new CancellationTokenSource(timeout);
        try { await process.WaitForExitAsync(cts.Token); }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
            Keep();
            Assert.Fail($"{Name} did not end within {timeout.TotalSeconds:0} s.\n{Tail(Data.Log(), 25)}");
        }
        // The output readers finish after the exit.
        process.WaitForExit();
        Keep();
        return process.ExitCode;
    }

    /// <summary>Polls the log until a line holds the fragment; false when the game ended or the time ran out first.</summary>
    public async Task<bool> LogShowsAsync(string fragment, TimeSpan timeout)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < timeout)
        {
            if (Data.Log().Contains(fragment, StringComparison.Ordinal)) return true;
            if (process.HasExited) return Data.Log().Contains(fragment, StringComparison.Ordinal);
            await Task.Delay(200);
        }
        return false;
    }

    void Keep()
    {
        File.WriteAllText(Path.Combine(Artifacts, Name + ".out"), Output);
        File.WriteAllText(Path.Combine(Artifacts, Name + ".autofare.log"), Data.Log());
        if (File.Exists(Data.StoreFile)) File.Copy(Data.StoreFile, Path.Combine(Artifacts, Name + ".prefs.json"), true);
    }

    public static string Tail(string text, int lines)
    {
        var all = text.Split('\n');
        return string.Join('\n', all.Skip(Math.Max(0, all.Length - lines)));
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
        process.Dispose();
    }
}
