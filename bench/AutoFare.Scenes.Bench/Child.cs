using AutoFare.Engine.Hosting;
using System.Diagnostics;

/// <summary>Runs this bench again as a child process with the given arguments.</summary>
static class Child
{
    public static ProcessStartInfo Start(IEnumerable<string> args)
    {
        var exe = Environment.ProcessPath!;
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet") psi.ArgumentList.Add(typeof(Child).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>Runs to the end; the exit code and the lines it printed (its errors after them).</summary>
    public static (int Code, List<string> Lines) Run(IEnumerable<string> args)
    {
        using var p = Process.Start(Start(args))!;
        var errors = p.StandardError.ReadToEndAsync();
        var lines = new List<string>();
        while (p.StandardOutput.ReadLine() is { } line) lines.Add(line);
        p.WaitForExit();
        lines.AddRange(StartupWait.For(errors).Split('\n', StringSplitOptions.RemoveEmptyEntries).TakeLast(3));
        return (p.ExitCode, lines);
    }
}
