using AutoFare.Engine.Audio;
using AutoFare.Engine.Graphics;

namespace AutoFare.Engine.App;

/// <summary>What a host (the window or the headless runner) supplies to the runtime.</summary>
public interface IPlatform
{
    IGraphics Graphics { get; }
    IAudio Audio { get; }
    /// <summary>Size of the drawing surface in pixels.</summary>
    int ScreenWidth { get; }
    int ScreenHeight { get; }
    /// <summary>Platform code: 0/7 desktop authoring hosts, 11 phone, 13/16 Linux.</summary>
    int PlatformCode { get; }
    /// <summary>
    /// Opens the address in the system's browser. <paramref name="failed"/> is called, on any thread,
    /// with the reason when no browser could be started.
    /// </summary>
    void OpenUrl(string url, Action<string>? failed = null);
    void Quit();
    /// <summary>Puts text on the system clipboard; false when there is none.</summary>
    bool SetClipboardText(string text);
}

/// <summary>A platform with no screen, no sound and nothing outside: tests and --headless runs.</summary>
public sealed class HeadlessPlatform : IPlatform
{
    public IGraphics Graphics { get; } = new NullGraphics();
    public IAudio Audio { get; } = new NullAudio();
    public int ScreenWidth { get; set; } = 1920;
    public int ScreenHeight { get; set; } = 1080;
    public int PlatformCode { get; set; } = 16;
    public List<string> OpenedUrls { get; } = new();
    public bool QuitRequested { get; private set; }
    public string? Clipboard { get; private set; }

    /// <summary>Set to play a machine where no browser can be started.</summary>
    public bool NoBrowser { get; set; }

    public void OpenUrl(string url, Action<string>? failed = null)
    {
        OpenedUrls.Add(url);
        if (NoBrowser) failed?.Invoke("no browser on this machine");
    }
    public void Quit() => QuitRequested = true;
    public bool SetClipboardText(string text) { Clipboard = text; return true; }
}
