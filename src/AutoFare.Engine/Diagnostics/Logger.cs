using System.Collections.Concurrent;
using System.Globalization;

namespace AutoFare.Engine.Diagnostics;

public enum LogLevel { Development, Info, Warning, Error }

public readonly record struct LogLine(DateTime UtcTime, LogLevel Level, string Channel, string Message)
{
    public override string ToString() =>
        $"{UtcTime.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture)} {Level switch { LogLevel.Development => "DEV ", LogLevel.Info => "INFO", LogLevel.Warning => "WARN", _ => "ERR " }} [{Channel}] {Message}";
}

/// <summary>
/// The log: three levels plus development lines written only in the authoring environment.
/// Lines go to the console, a file in the data folder, and a memory ring tests can read.
/// Safe to call from any thread.
/// </summary>
public sealed class Logger : IDisposable
{
    public const string FileName = "autofare.log";
    const int Keep = 4000;

    readonly ConcurrentQueue<LogLine> recent = new();
    readonly StreamWriter? file;
    readonly bool console;
    readonly object gate = new();

    public Logger(string? dataDir, bool development, bool console)
    {
        Development = development;
        this.console = console;
        if (dataDir is null) return;
        try
        {
            var path = Path.Combine(dataDir, FileName);
            var fs = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            file = new StreamWriter(fs) { AutoFlush = true };
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>True in the authoring environment: development lines are written.</summary>
    public bool Development { get; set; }

    public event Action<LogLine>? LineWritten;

    public void Dev(string channel, string message)
    {
        if (Development) Write(LogLevel.Development, channel, message);
    }

    public void Info(string channel, string message) => Write(LogLevel.Info, channel, message);
    public void Warning(string channel, string message) => Write(LogLevel.Warning, channel, message);
    public void Error(string channel, string message) => Write(LogLevel.Error, channel, message);

    public void Write(LogLevel level, string channel, string message)
    {
        var line = new LogLine(DateTime.UtcNow, level, channel, message);
        recent.Enqueue(line);
        while (recent.Count > Keep) recent.TryDequeue(out _);
        var text = line.ToString();
        lock (gate)
        {
            if (console)
            {
                if (level >= LogLevel.Warning) Console.Error.WriteLine(text);
                else Console.WriteLine(text);
            }
            file?.WriteLine(text);
        }
        LineWritten?.Invoke(line);
    }

    public IReadOnlyList<LogLine> Lines => recent.ToArray();

    public bool Contains(string fragment) => recent.Any(l => l.Message.Contains(fragment, StringComparison.Ordinal));

    public void Dispose()
    {
        lock (gate) file?.Dispose();
    }
}
