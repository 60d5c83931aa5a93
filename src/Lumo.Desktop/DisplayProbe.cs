using System.Runtime.InteropServices;

namespace Lumo.Desktop;

/// <summary>
/// Checks that a window can be opened before the window library tries: on Linux the bundled window
/// library goes on after it fails to reach the X server and crashes the process, so the X display is
/// opened here once first and a missing one becomes a clear error.
/// </summary>
internal static unsafe class DisplayProbe
{
    /// <summary>Null when a window can be tried; else why not.</summary>
    public static string? WhyNoDisplay()
    {
        if (!OperatingSystem.IsLinux()) return null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return "the X11 library (libX11.so.6) is not installed, so no window can be opened";
        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
                return "the X11 library cannot open a display";
            var display = ((delegate* unmanaged<nint, nint>)open)(0);
            if (display == 0)
            {
                var name = Environment.GetEnvironmentVariable("DISPLAY");
                return string.IsNullOrEmpty(name) ? "no display to open a window on (DISPLAY is not set)" : $"the display {name} cannot be reached";
            }
            ((delegate* unmanaged<nint, int>)close)(display);
            return null;
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }
}
