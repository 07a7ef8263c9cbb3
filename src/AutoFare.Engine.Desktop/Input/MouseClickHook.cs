using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace AutoFare.Engine.Desktop.Input;

/// <summary>
/// Raylib keeps only the mouse buttons' state of the last poll, so a click whose press and release arrive
/// in the same poll is never seen. This puts a button callback in front of raylib's own on the window
/// (raylib's library carries the window layer's functions in its symbol table, not among its exports),
/// notes every press and hands the event on. When the function cannot be found, nothing is hooked and
/// clicks are read from the state as before.
/// No public call of raylib (5.5, as Raylib-cs 7.0.2 ships it) sees such a click: IsMouseButtonPressed
/// and IsMouseButtonReleased compare the state of two polls, the gestures turn the press into a tap and
/// the release straight back into none, and automation-event recording also compares states (it keeps
/// the pointer's move and no button). Keys have GetKeyPressed's queue; the mouse has none, so this stays
/// until raylib gives one.
/// </summary>
internal static class MouseClickHook
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate void ButtonCallback(IntPtr window, int button, int action, int mods);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate IntPtr SetButtonCallback(IntPtr window, IntPtr callback);

    static readonly bool[] pressed = new bool[3];
    static ButtonCallback? ours; // kept alive: the window calls it
    static ButtonCallback? previous;

    static SetButtonCallback? setter;
    static bool lookedUp;
    static IntPtr hookedWindow;

    /// <summary>Installs the hook on raylib's current window; call after each window opened.</summary>
    public static bool Install()
    {
        try
        {
            IntPtr window;
            unsafe { window = (IntPtr)Raylib.GetWindowHandle(); }
            if (window == IntPtr.Zero) return false;
            if (window == hookedWindow) return true;
            if (!lookedUp)
            {
                lookedUp = true;
                setter = FindSetter();
            }
            if (setter == null) return false;
            ours ??= OnButton;
            var old = setter(window, Marshal.GetFunctionPointerForDelegate(ours));
            previous = old == IntPtr.Zero ? null : Marshal.GetDelegateForFunctionPointer<ButtonCallback>(old);
            Array.Clear(pressed);
            hookedWindow = window;
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>The window closed: a new one at the same address is hooked afresh.</summary>
    public static void Forget() => hookedWindow = IntPtr.Zero;

    static SetButtonCallback? FindSetter()
    {
        var path = LoadedRaylibPath();
        if (path == null) return null;
        var symbols = ReadSymbols(path, "glfwSetMouseButtonCallback", "InitWindow");
        if (symbols.Count < 2) return null;
        var lib = NativeLibrary.Load(path);
        var at = NativeLibrary.GetExport(lib, "InitWindow") - (nint)symbols["InitWindow"];
        return Marshal.GetDelegateForFunctionPointer<SetButtonCallback>(at + (nint)symbols["glfwSetMouseButtonCallback"]);
    }

    /// <summary>Whether the button went down since the last call (also when it is up again by now).</summary>
    public static bool TakePress(int button)
    {
        var was = pressed[button];
        pressed[button] = false;
        return was;
    }

    static void OnButton(IntPtr window, int button, int action, int mods)
    {
        if (action == 1 && button >= 0 && button < pressed.Length) pressed[button] = true;
        previous?.Invoke(window, button, action, mods);
    }

    static string? LoadedRaylibPath()
    {
        if (!File.Exists("/proc/self/maps")) return null;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var at = line.IndexOf('/');
            if (at < 0) continue;
            var file = line[at..];
            if (Path.GetFileName(file).StartsWith("libraylib.so", StringComparison.Ordinal)) return file;
        }
        return null;
    }

    /// <summary>Values of the named symbols in a 64-bit little-endian ELF file's symbol table.</summary>
    internal static Dictionary<string, ulong> ReadSymbols(string path, params string[] names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        var elf = File.ReadAllBytes(path);
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != (byte)'E' || elf[4] != 2 || elf[5] != 1) return found;
        var shoff = (long)BinaryPrimitives.ReadUInt64LittleEndian(elf.AsSpan(0x28));
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(elf.AsSpan(0x3A));
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(elf.AsSpan(0x3C));
        for (var i = 0; i < shnum; i++)
        {
            var sh = elf.AsSpan((int)(shoff + (long)i * shentsize), shentsize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != 2) continue; // symbol table
            var off = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]);
            var size = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]);
            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            var strSh = elf.AsSpan((int)(shoff + (long)link * shentsize), shentsize);
            var strOff = (long)BinaryPrimitives.ReadUInt64LittleEndian(strSh[0x18..]);
            for (var s = off; s + 24 <= off + size; s += 24)
            {
                var nameAt = strOff + BinaryPrimitives.ReadUInt32LittleEndian(elf.AsSpan((int)s));
                var end = Array.IndexOf(elf, (byte)0, (int)nameAt);
                if (end < 0) continue;
                var name = System.Text.Encoding.ASCII.GetString(elf, (int)nameAt, end - (int)nameAt);
                var isFunction = (elf[s + 4] & 0xF) == 2;
                if (isFunction && Array.IndexOf(names, name) >= 0) found[name] = BinaryPrimitives.ReadUInt64LittleEndian(elf.AsSpan((int)s + 8));
            }
        }
        return found;
    }
}
