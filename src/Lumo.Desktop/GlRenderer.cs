using System.Runtime.InteropServices;

namespace Lumo.Desktop;

/// <summary>Which OpenGL renderer draws the window (asked on the thread whose context is current).</summary>
internal static unsafe class GlRenderer
{
    private const uint GlRendererName = 0x1F01;

    // Renderers that draw on the processor.
    private static readonly string[] s_Software = ["llvmpipe", "softpipe", "swrast", "software rasterizer", "swiftshader", "gdi generic", "microsoft basic render"];

    /// <summary>The renderer's name, or null when it cannot be asked.</summary>
    public static string? Name()
    {
        var library = OperatingSystem.IsWindows() ? "opengl32.dll" : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        if (!NativeLibrary.TryLoad(library, out var gl)) return null;
        try
        {
            if (!NativeLibrary.TryGetExport(gl, "glGetString", out var getString)) return null;
            var name = ((delegate* unmanaged<uint, byte*>)getString)(GlRendererName);
            return name == null ? null : Marshal.PtrToStringUTF8((nint)name);
        }
        finally
        {
            NativeLibrary.Free(gl);
        }
    }

    /// <summary>The window is drawn by a software renderer (Mesa's llvmpipe and the like).</summary>
    public static bool IsSoftware(string? name) => name != null && s_Software.Any(s => name.Contains(s, StringComparison.OrdinalIgnoreCase));

    public static bool IsSoftware() => IsSoftware(Name());
}
