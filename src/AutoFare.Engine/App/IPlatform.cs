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
    void OpenUrl(string url);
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

    public void OpenUrl(string url) => OpenedUrls.Add(url);
    public void Quit() => QuitRequested = true;
    public bool SetClipboardText(string text) { Clipboard = text; return true; }
}
