using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Lumo.Desktop;

/// <summary>
/// The wait between frames. A plain wait sleeps; a precise one sleeps to just short of the time and
/// spins the rest, so an animated frame starts on time at next to no cost. On Linux and macOS the
/// sleep is the C library's microsecond sleep (the runtime's own sleeps whole milliseconds).
/// </summary>
internal static unsafe class FrameWait
{
    // How early a precise wait stops sleeping (a microsecond sleep oversleeps by tens of microseconds).
    private static readonly double s_SpinMargin = OperatingSystem.IsWindows() ? 0.002 : 0.0003;

    private static readonly delegate* unmanaged<uint, int> s_MicroSleep = FindMicroSleep();

    public static void Sleep(double seconds, bool precise)
    {
        if (!(seconds > 0)) return;
        seconds = Math.Min(seconds, 1);
        var deadline = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        var sleep = precise ? seconds - s_SpinMargin : seconds;
        if (sleep > 0)
        {
            if (s_MicroSleep != null) s_MicroSleep((uint)(sleep * 1e6));
            else Thread.Sleep(TimeSpan.FromMilliseconds(Math.Floor(sleep * 1000)));
        }
        if (!precise) return;
        while (Stopwatch.GetTimestamp() < deadline) Thread.SpinWait(32);
    }

    private static delegate* unmanaged<uint, int> FindMicroSleep()
    {
        if (OperatingSystem.IsWindows()) return null;
        foreach (var name in new[] { "libc.so.6", "libc", "/usr/lib/libSystem.dylib" })
            if (NativeLibrary.TryLoad(name, out var libc))
            {
                if (NativeLibrary.TryGetExport(libc, "usleep", out var usleep)) return (delegate* unmanaged<uint, int>)usleep;
                NativeLibrary.Free(libc);
            }
        return null;
    }
}
