using System.Runtime.InteropServices;

namespace AutoFare.EndToEnd.Tests.Rig;

/// <summary>
/// Real key presses on the virtual screen through the X test extension, for what the script steps cannot do (typing).
/// Without a window manager the keys go to the window under the pointer, so the pointer is put on the game's window first.
/// </summary>
public static partial class XKeyboard
{
    const string X11 = "libX11.so.6";
    const string Xtst = "libXtst.so.6";

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XFlush(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XSync(IntPtr display, int discard);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XStringToKeysym(string name);

    [LibraryImport(X11)]
    private static partial byte XKeysymToKeycode(IntPtr display, nuint keysym);

    [LibraryImport(Xtst)]
    private static partial int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, nuint delay);

    [LibraryImport(Xtst)]
    private static partial int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, nuint delay);

    /// <summary>Presses and releases keys named by their X key symbols ("Down", "Return", "Escape"), one after another.</summary>
    public static async Task PressAsync(string display, params string[] keysyms)
    {
        var d = XOpenDisplay(display);
        if (d == IntPtr.Zero) throw new InvalidOperationException($"Cannot open X display {display}.");
        try
        {
            XTestFakeMotionEvent(d, 0, 640, 360, 0);
            XSync(d, 0);
            await Task.Delay(100);
            foreach (var name in keysyms)
            {
                var code = XKeysymToKeycode(d, XStringToKeysym(name));
                if (code == 0) throw new InvalidOperationException($"No key '{name}' on {display}.");
                // Held for a few frames of the software renderer: the game polls the keys once a frame.
                XTestFakeKeyEvent(d, code, 1, 0);
                XFlush(d);
                await Task.Delay(300);
                XTestFakeKeyEvent(d, code, 0, 0);
                XFlush(d);
                await Task.Delay(300);
            }
            XSync(d, 0);
        }
        finally
        {
            XCloseDisplay(d);
        }
    }

    /// <summary>Types lowercase letters and digits, one key press and release each with a short pause between.</summary>
    public static async Task TypeAsync(string display, string text, int pointerX = 640, int pointerY = 360)
    {
        if (text.Any(c => !(char.IsAsciiLetterLower(c) || char.IsAsciiDigit(c))))
            throw new ArgumentException("Only lowercase letters and digits are typed (no shift).", nameof(text));
        var d = XOpenDisplay(display);
        if (d == IntPtr.Zero) throw new InvalidOperationException($"Cannot open X display {display}.");
        try
        {
            XTestFakeMotionEvent(d, 0, pointerX, pointerY, 0);
            XSync(d, 0);
            await Task.Delay(100);
            foreach (var c in text)
            {
                var code = XKeysymToKeycode(d, XStringToKeysym(c.ToString()));
                if (code == 0) throw new InvalidOperationException($"No key for '{c}' on {display}.");
                XTestFakeKeyEvent(d, code, 1, 0);
                XFlush(d);
                await Task.Delay(40);
                XTestFakeKeyEvent(d, code, 0, 0);
                XFlush(d);
                await Task.Delay(60);
            }
            XSync(d, 0);
        }
        finally
        {
            XCloseDisplay(d);
        }
    }
}
