using System.Security.Cryptography;
using AutoFare.Engine.Core;
using AutoFare.Engine.Diagnostics;

namespace AutoFare.Engine.App;

public enum NetworkReachability { NotReachable, ReachableViaLocalAreaNetwork, ReachableViaCarrierDataNetwork }

public enum ScreenOrientation { Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight }

/// <summary>What the game asks of the app and device: identity, links, browser, screen, network.</summary>
public sealed class AppServices
{
    const string DeviceIdFile = "device-id";
    readonly IPlatform platform;
    readonly Logger log;
    readonly string dataDir;
    string? deviceId;

    readonly Core.MainThreadQueue mainThread;

    internal AppServices(RuntimeOptions options, IPlatform platform, Logger log, Core.MainThreadQueue mainThread)
    {
        this.mainThread = mainThread;
        this.platform = platform;
        this.log = log;
        dataDir = options.DataDir;
        ProductName = options.ProductName;
        Identifier = options.PackageIdentifier;
        Version = options.Version;
        AbsoluteUrl = options.LaunchLink ?? "";
        TouchMode = options.TouchMode;
    }

    public string ProductName { get; }
    public string Identifier { get; }
    public string Version { get; }
    public int PlatformCode => platform.PlatformCode;
    public bool TouchMode { get; set; }
    public bool IsFocused { get; private set; } = true;
    public bool QuitRequested { get; private set; }
    /// <summary>The link the game was started with, or the last one that opened it; "" when none.</summary>
    public string AbsoluteUrl { get; private set; }
    public NetworkReachability Reachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    public int ScreenWidth => platform.ScreenWidth;
    public int ScreenHeight => platform.ScreenHeight;

    /// <summary>A window taller than wide counts as portrait.</summary>
    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.LandscapeLeft;
    public ScreenOrientation CurrentOrientation =>
        ScreenHeight > ScreenWidth
            ? (Orientation == ScreenOrientation.PortraitUpsideDown ? ScreenOrientation.PortraitUpsideDown : ScreenOrientation.Portrait)
            : (Orientation == ScreenOrientation.LandscapeRight ? ScreenOrientation.LandscapeRight : ScreenOrientation.LandscapeLeft);

    /// <summary>Raised on the main thread when a link opened the game while it runs.</summary>
    public event Action<string>? DeepLinkActivated;

    /// <summary>Raised when the game gains (true) or loses (false) the focus.</summary>
    public event Action<bool>? FocusChanged;

    /// <summary>A random id made once per installation and kept in the data folder.</summary>
    public string DeviceUniqueIdentifier => deviceId ??= LoadOrCreateDeviceId();

    string LoadOrCreateDeviceId()
    {
        var path = Path.Combine(dataDir, DeviceIdFile);
        try
        {
            if (File.Exists(path))
            {
                var text = File.ReadAllText(path).Trim();
                if (text.Length == 32 && text.All(Uri.IsHexDigit)) return text;
                log.Warning("engine", "The device id file was damaged; making a new one.");
            }
            var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
            // Stryker disable once String : only a crash in the middle of the first write tells writing in place from the rename; no test can stage it
            var tmp = path + ".tmp";
            File.WriteAllText(tmp, id);
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(tmp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            File.Move(tmp, path, overwrite: true);
            return id;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error("engine", $"The device id could not be stored: {e.Message}");
            return Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        }
    }

    /// <summary>Raised on the main thread as an address is handed to the browser.</summary>
    public event Action<string>? UrlOpening;
    /// <summary>Raised on the main thread when no browser could be started for an address: the player needs it to copy.</summary>
    public event Action<string>? UrlFailed;

    public void OpenUrl(string url)
    {
        log.Info("engine", "Opening a page in the browser.");
        UrlOpening?.Invoke(url);
        platform.OpenUrl(url, reason => mainThread.Post(() =>
        {
            log.Warning("engine", "No browser could be started: " + reason);
            UrlFailed?.Invoke(url);
        }));
    }

    public bool SetClipboardText(string text) => platform.SetClipboardText(text);

    public void Quit()
    {
        QuitRequested = true;
        platform.Quit();
    }

    /// <summary>Hosts call this (on the main thread) when a link opened the running game.</summary>
    public void RaiseDeepLink(string url)
    {
        AbsoluteUrl = url;
        DeepLinkActivated?.Invoke(url);
    }

    internal void SetFocus(bool focused)
    {
        if (IsFocused == focused) return;
        IsFocused = focused;
        FocusChanged?.Invoke(focused);
    }
}
