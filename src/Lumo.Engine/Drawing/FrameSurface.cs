using SkiaSharp;

namespace Lumo.Engine.Drawing;

/// <summary>
/// The one CPU surface a frame is drawn into: RGBA 8888, premultiplied, at the window's pixel size.
/// Its pixel memory stays put between frames (until a resize), so a window can upload it as one
/// texture per frame straight from <see cref="Pixels"/>.
/// </summary>
public sealed class FrameSurface : IDisposable
{
    private SKSurface? m_Surface;
    private SKPixmap? m_Pixmap;

    public FrameSurface(int width, int height) => Resize(width, height);

    public int Width { get; private set; }
    public int Height { get; private set; }

    public SKCanvas Canvas => Surface.Canvas;

    private SKSurface Surface => m_Surface ?? throw new ObjectDisposedException(nameof(FrameSurface));

    /// <summary>Address of the first pixel of the finished frame (rows of <see cref="RowBytes"/> bytes).</summary>
    public IntPtr Pixels => m_Pixmap?.GetPixels() ?? IntPtr.Zero;

    public int RowBytes => m_Pixmap?.RowBytes ?? 0;

    /// <summary>Reallocates the pixels for a new size; a size of zero or less becomes 1×1.</summary>
    public void Resize(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (m_Surface != null && width == Width && height == Height) return;
        m_Pixmap?.Dispose();
        m_Surface?.Dispose();
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        m_Surface = SKSurface.Create(info) ?? throw new InvalidOperationException($"could not create a {width}×{height} drawing surface");
        m_Pixmap = m_Surface.PeekPixels();
        Width = width;
        Height = height;
    }

    /// <summary>Copies <paramref name="other"/>'s pixels inside <paramref name="area"/> (cut to both surfaces) into this one's.</summary>
    public void CopyFrom(FrameSurface other, SKRectI area)
    {
        ArgumentNullException.ThrowIfNull(other);
        area.Intersect(new SKRectI(0, 0, Math.Min(Width, other.Width), Math.Min(Height, other.Height)));
        if (area.Width <= 0 || area.Height <= 0 || Pixels == IntPtr.Zero || other.Pixels == IntPtr.Zero) return;
        // Same format on both sides: Skia copies the rows as they are.
        var info = new SKImageInfo(area.Width, area.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        other.Surface.ReadPixels(info, Pixels + area.Top * RowBytes + area.Left * 4, RowBytes, area.Left, area.Top);
    }

    /// <summary>
    /// The smallest rectangle holding every pixel that differs from <paramref name="other"/>'s (same
    /// size required) and the largest difference of one channel there; null when both are identical.
    /// </summary>
    public (SKRectI Region, int MaxChannelDifference)? Difference(FrameSurface other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (other.Width != Width || other.Height != Height) throw new ArgumentException($"sizes differ: {Width}×{Height} and {other.Width}×{other.Height}", nameof(other));
        var a = (m_Pixmap ?? throw new ObjectDisposedException(nameof(FrameSurface))).GetPixelSpan();
        var b = (other.m_Pixmap ?? throw new ObjectDisposedException(nameof(FrameSurface))).GetPixelSpan();
        var rowA = RowBytes;
        var rowB = other.RowBytes;
        int left = int.MaxValue, top = int.MaxValue, right = -1, bottom = -1, max = 0;
        for (var y = 0; y < Height; y++)
        {
            var ra = a.Slice(y * rowA, Width * 4);
            var rb = b.Slice(y * rowB, Width * 4);
            if (ra.SequenceEqual(rb)) continue;
            for (var i = 0; i < ra.Length; i++)
            {
                if (ra[i] == rb[i]) continue;
                var x = i / 4;
                max = Math.Max(max, Math.Abs(ra[i] - rb[i]));
                left = Math.Min(left, x);
                right = Math.Max(right, x);
                top = Math.Min(top, y);
                bottom = Math.Max(bottom, y);
            }
        }
        return right < 0 ? null : (new SKRectI(left, top, right + 1, bottom + 1), max);
    }

    /// <summary>The smallest rectangle holding every pixel that is not fully transparent outside <paramref name="allowed"/>; null when there is none.</summary>
    internal SKRectI? Painted(SKRectI allowed)
    {
        var pixels = (m_Pixmap ?? throw new ObjectDisposedException(nameof(FrameSurface))).GetPixelSpan();
        int left = int.MaxValue, top = int.MaxValue, right = -1, bottom = -1;
        for (var y = 0; y < Height; y++)
        {
            var row = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(pixels.Slice(y * RowBytes, Width * 4));
            var inside = y >= allowed.Top && y < allowed.Bottom;
            for (var x = 0; x < row.Length; x++)
            {
                if (row[x] == 0) continue;
                if (inside && x >= allowed.Left && x < allowed.Right)
                {
                    // Skip to the end of the allowed span.
                    x = allowed.Right - 1;
                    continue;
                }
                left = Math.Min(left, x);
                right = Math.Max(right, x);
                top = Math.Min(top, y);
                bottom = Math.Max(bottom, y);
            }
        }
        return right < 0 ? null : new SKRectI(left, top, right + 1, bottom + 1);
    }

    /// <summary>A copy of the current pixels.</summary>
    public SKBitmap Snapshot()
    {
        var bitmap = new SKBitmap(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var image = Surface.Snapshot();
        image.ReadPixels(bitmap.Info, bitmap.GetPixels(), bitmap.RowBytes, 0, 0);
        return bitmap;
    }

    /// <summary>Writes the current pixels to a PNG file (the folder is created if needed).</summary>
    public void SavePng(string path) => WritePng(Surface.Snapshot(), path);

    internal static void WritePng(SKImage image, string path)
    {
        using (image)
        using (var data = image.Encode(SKEncodedImageFormat.Png, 100))
        {
            var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using var file = File.Create(path);
            data.SaveTo(file);
        }
    }

    public void Dispose()
    {
        m_Pixmap?.Dispose();
        m_Surface?.Dispose();
        m_Pixmap = null;
        m_Surface = null;
    }
}
