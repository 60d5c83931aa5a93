using System.Runtime.InteropServices;

namespace Lumo.Desktop;

/// <summary>
/// Real key taps on the X display through its test extension (libXtst), as a keyboard would send
/// them: the scripted player's check that a tap shorter than a frame reaches the game.
/// </summary>
internal static unsafe class XTestKeys
{
    /// <summary>The X key symbol of Escape.</summary>
    public const ulong Escape = 0xff1b;

    /// <summary>
    /// Moves the pointer to (<paramref name="x"/>, <paramref name="y"/>) on the screen (without a
    /// window manager the keys go to the window under it), then presses and releases the key at
    /// once. Null when done, else why not.
    /// </summary>
    public static string? Tap(ulong keySymbol, int x, int y)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return "libX11.so.6 is missing";
        if (!NativeLibrary.TryLoad("libXtst.so.6", out var xtst))
        {
            NativeLibrary.Free(x11);
            return "libXtst.so.6 is missing";
        }
        try
        {
            var open = (delegate* unmanaged<nint, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
            var flush = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XFlush");
            var keycode = (delegate* unmanaged<nint, nuint, byte>)NativeLibrary.GetExport(x11, "XKeysymToKeycode");
            var key = (delegate* unmanaged<nint, uint, int, nuint, int>)NativeLibrary.GetExport(xtst, "XTestFakeKeyEvent");
            var motion = (delegate* unmanaged<nint, int, int, int, nuint, int>)NativeLibrary.GetExport(xtst, "XTestFakeMotionEvent");
            var display = open(0);
            if (display == 0) return "the display cannot be opened";
            try
            {
                var code = keycode(display, (nuint)keySymbol);
                if (code == 0) return $"the display has no key for the symbol 0x{keySymbol:x}";
                motion(display, -1, x, y, 0);
                key(display, code, 1, 0);
                key(display, code, 0, 0);
                flush(display);
                return null;
            }
            finally
            {
                close(display);
            }
        }
        catch (EntryPointNotFoundException ex)
        {
            return ex.Message;
        }
        finally
        {
            NativeLibrary.Free(xtst);
            NativeLibrary.Free(x11);
        }
    }
}
