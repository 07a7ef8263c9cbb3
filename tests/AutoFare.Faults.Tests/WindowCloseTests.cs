using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.RegularExpressions;
using AutoFare.Engine.Storage;
using static AutoFare.Faults.Tests.GameProcess;

namespace AutoFare.Faults.Tests;

/// <summary>The window's close button quits the built game as its Quit does: the latest progress saved, the process gone.</summary>
public sealed partial class WindowCloseTests(Xunit.Abstractions.ITestOutputHelper output) : KilledGameTest("autofare-close-")
{
    [Fact]
    public void Closing_the_window_saves_the_store_and_ends_the_game()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        Assert.False(string.IsNullOrEmpty(display), "this test needs an X display (scripts/test.sh starts one)");
        Directory.CreateDirectory(Dir);
        var data = Path.Combine(Dir, "data");
        var script = Path.Combine(Dir, "count.txt");
        // A value every 0.1 s, five to each of the store's batched writes: only the quit's own save leaves the last one on disk.
        var sb = new StringBuilder();
        for (var i = 1; i <= 3000; i++) sb.Append("set-pref close.n int ").Append(i).Append("\nwait 0.1\n");
        File.WriteAllText(script, sb.ToString());

        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "AutoFare.dll"), "--data-dir", data, "--script", script, "--Window:Width=800", "--Window:Height=600" })
            psi.ArgumentList.Add(a);
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        var log = new StringBuilder();
        using var game = Process.Start(psi)!;
        game.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (log) log.AppendLine(e.Data); };
        game.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (log) log.AppendLine(e.Data); };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        var prefs = Path.Combine(data, PreferenceStore.FileName);
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(60) && !game.HasExited && !(Snapshot(prefs) is { } s && s.Int("close.n") >= 10)) Thread.Sleep(50);
        Assert.False(game.HasExited, $"the game ended early: {Tail(log)}");

        Assert.True(X11.CloseWindowNamed(display!, "AutoFare"), "no AutoFare window on the display");
        Assert.True(game.WaitForExit(30_000), "the game did not end when its window was closed");
        game.WaitForExit();
        output.WriteLine($"exit {game.ExitCode}");

        var stopped = StoppedAtLine().Match(Tail(log));
        Assert.True(stopped.Success, $"no line where the run stopped: {Tail(log)}");
        var line = int.Parse(stopped.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(line % 2 == 0, $"stopped at line {line}, not at a wait");
        Assert.Equal(line / 2, PrefFile.Parse(File.ReadAllBytes(prefs)).Int("close.n"));
        RestartAndCheck(data, Path.Combine(Dir, "check.txt"), $"expect-pref close.n {line / 2}\nquit\n", new StringBuilder());
    }

    [GeneratedRegex(@"line (\d+): the game quit before the script reached its end")]
    private static partial Regex StoppedAtLine();

    /// <summary>What a window manager sends when the close button is pressed: WM_DELETE_WINDOW.</summary>
    static partial class X11
    {
        const string Lib = "libX11.so.6";

        public static bool CloseWindowNamed(string display, string name)
        {
            var d = XOpenDisplay(display);
            if (d == IntPtr.Zero) return false;
            try
            {
                var window = Find(d, XDefaultRootWindow(d), name);
                if (window == 0) return false;
                var protocols = XInternAtom(d, "WM_PROTOCOLS", false);
                var delete = XInternAtom(d, "WM_DELETE_WINDOW", false);
                // An XClientMessageEvent in the 192 bytes of an XEvent (LP64 layout).
                var ev = new byte[192];
                BitConverter.TryWriteBytes(ev.AsSpan(0), 33); // ClientMessage
                BitConverter.TryWriteBytes(ev.AsSpan(16), 1); // send_event
                BitConverter.TryWriteBytes(ev.AsSpan(24), d.ToInt64());
                BitConverter.TryWriteBytes(ev.AsSpan(32), (long)window);
                BitConverter.TryWriteBytes(ev.AsSpan(40), (long)protocols);
                BitConverter.TryWriteBytes(ev.AsSpan(48), 32); // format
                BitConverter.TryWriteBytes(ev.AsSpan(56), (long)delete);
                var sent = XSendEvent(d, window, false, 0, ev) != 0;
                XFlush(d);
                return sent;
            }
            finally
            {
                XCloseDisplay(d);
            }
        }

        static ulong Find(IntPtr d, ulong window, string name)
        {
            if (XFetchName(d, window, out var text) != 0 && text != IntPtr.Zero)
            {
                var title = Marshal.PtrToStringUTF8(text);
                XFree(text);
                if (title == name) return window;
            }
            if (XQueryTree(d, window, out _, out _, out var children, out var count) == 0) return 0;
            try
            {
                for (var i = 0; i < count; i++)
                {
                    var found = Find(d, (ulong)Marshal.ReadInt64(children, i * 8), name);
                    if (found != 0) return found;
                }
                return 0;
            }
            finally
            {
                if (children != IntPtr.Zero) XFree(children);
            }
        }

        [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)] private static partial IntPtr XOpenDisplay(string name);
        [LibraryImport(Lib)] private static partial int XCloseDisplay(IntPtr display);
        [LibraryImport(Lib)] private static partial ulong XDefaultRootWindow(IntPtr display);
        [LibraryImport(Lib)] private static partial int XQueryTree(IntPtr display, ulong window, out ulong root, out ulong parent, out IntPtr children, out uint count);
        [LibraryImport(Lib)] private static partial int XFetchName(IntPtr display, ulong window, out IntPtr name);
        [LibraryImport(Lib)] private static partial int XFree(IntPtr data);
        [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)] private static partial ulong XInternAtom(IntPtr display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);
        [LibraryImport(Lib)] private static partial int XSendEvent(IntPtr display, ulong window, [MarshalAs(UnmanagedType.Bool)] bool propagate, long mask, byte[] ev);
        [LibraryImport(Lib)] private static partial int XFlush(IntPtr display);
    }
}
