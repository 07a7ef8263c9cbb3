using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using AutoFare.Engine.Diagnostics;
using Raylib_cs;

namespace AutoFare.Engine.Desktop.Hosting;

/// <summary>Sends raylib's own log lines to our log, channel "raylib".</summary>
internal static unsafe class RaylibLog
{
    public const string Channel = "raylib";

    // The native callback cannot capture: it reads the log of the window that is open (one per process).
    static volatile Logger? target;

    public static void Attach(Logger log)
    {
        target = log;
        Raylib.SetTraceLogCallback(&OnLog);
    }

    public static void Detach(Logger log)
    {
        if (ReferenceEquals(target, log)) target = null;
    }

    public static LogLevel Map(int raylibLevel) => (TraceLogLevel)raylibLevel switch
    {
        TraceLogLevel.Trace or TraceLogLevel.Debug => LogLevel.Development,
        TraceLogLevel.Info => LogLevel.Info,
        TraceLogLevel.Warning => LogLevel.Warning,
        _ => LogLevel.Error,
    };

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnLog(int level, sbyte* text, sbyte* args)
    {
        var log = target;
        if (log is null) return;
        try
        {
            var line = Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            var mapped = Map(level);
            if (mapped == LogLevel.Development) log.Dev(Channel, line);
            else log.Write(mapped, Channel, line);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // An exception must never unwind into native code.
        }
    }
}
