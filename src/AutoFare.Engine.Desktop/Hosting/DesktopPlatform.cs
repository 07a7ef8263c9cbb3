using System.Diagnostics;
using AutoFare.Engine.App;
using AutoFare.Engine.Audio;
using AutoFare.Engine.Desktop.Audio;
using AutoFare.Engine.Desktop.Graphics;
using AutoFare.Engine.Diagnostics;
using AutoFare.Engine.Graphics;
using Raylib_cs;

namespace AutoFare.Engine.Desktop.Hosting;

/// <summary>The platform of the desktop window: GPU drawing, sound, the system browser and clipboard.</summary>
public sealed class DesktopPlatform : IPlatform
{
    internal DesktopPlatform(RaylibGraphics graphics, RaylibAudio audio)
    {
        RaylibGraphics = graphics;
        RaylibAudio = audio;
    }

    internal RaylibGraphics RaylibGraphics { get; }
    internal RaylibAudio RaylibAudio { get; }
    /// <summary>Set by the host once the runtime's log exists.</summary>
    internal Logger? Log { get; set; }
    public bool QuitRequested { get; private set; }

    public IGraphics Graphics => RaylibGraphics;
    public IAudio Audio => RaylibAudio;
    public int ScreenWidth => RaylibGraphics.Width;
    public int ScreenHeight => RaylibGraphics.Height;
    public int PlatformCode => CodeForThisSystem();

    public static int CodeForThisSystem() =>
        OperatingSystem.IsWindows() ? 7 : OperatingSystem.IsMacOS() ? 0 : 16;

    /// <summary>How long an opener that is still running counts as having started a browser.</summary>
    static readonly TimeSpan OpenerGrace = TimeSpan.FromSeconds(10);

    public void OpenUrl(string url, Action<string>? failed = null)
    {
        var start = UrlOpener.StartInfoFor(url);
        if (start is null)
        {
            Log?.Warning("engine", "Not opening an address that is not a web or mail link.");
            failed?.Invoke("not a web or mail link");
            return;
        }
        Process? process;
        try
        {
            process = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log?.Warning("engine", $"The browser could not be started: {e.Message}");
            failed?.Invoke(e.Message);
            return;
        }
        if (process is null) return;
        _ = WatchOpener(process, failed);
    }

    /// <summary>
    /// The opener (xdg-open, open) ends with an error code when it found no browser; one that ends
    /// well, or is still running after a while (it waits for the browser), started one.
    /// </summary>
    static async Task WatchOpener(Process process, Action<string>? failed)
    {
        using (process)
        {
            using var cts = new CancellationTokenSource(OpenerGrace);
            try { await process.WaitForExitAsync(cts.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
            if (process.ExitCode != 0) failed?.Invoke($"the system's opener ended with code {process.ExitCode}");
        }
    }

    public void Quit() => QuitRequested = true;

    public bool SetClipboardText(string text)
    {
        Raylib.SetClipboardText(text);
        return true;
    }
}

/// <summary>How the system's opener is started for an address; never through a shell command line.</summary>
public static class UrlOpener
{
    /// <summary>The process to start, or null when the address is not an absolute http, https or mailto link.</summary>
    public static ProcessStartInfo? StartInfoFor(string url)
    {
        // Only web and mail links: the opener would also run or show local files and other handlers.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeMailto) return null;
        var address = uri.AbsoluteUri;
        if (OperatingSystem.IsWindows())
            return new ProcessStartInfo(address) { UseShellExecute = true };
        var psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        psi.ArgumentList.Add(address);
        return psi;
    }
}
