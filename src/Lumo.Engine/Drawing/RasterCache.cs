using SkiaSharp;

namespace Lumo.Engine.Drawing;

/// <summary>
/// Keeps something drawn in code as a bitmap at the canvas's current pixel scale and draws it from
/// there while its key stays the same: gradients, blurs and many shapes cost milliseconds on the
/// CPU, a bitmap copy a fraction of that. The key is whatever decides the look (size, colours...);
/// the pixel scale is added to it. Dispose to free the bitmap.
/// </summary>
public sealed class RasterCache : IDisposable
{
    private const long MaxPixels = 4096L * 4096;
    private SKImage? m_Image;
    private object? m_Key;
    private float m_Scale;
    private SKPoint m_Frac;

    /// <summary>Times the bitmap was (re)drawn (tests).</summary>
    public int Renders { get; private set; }

    /// <summary>
    /// Draws <paramref name="paint"/>'s output for <paramref name="rect"/> (plus <paramref name="margin"/>
    /// around it for shadows) through the cache. <paramref name="opaque"/> promises that every pixel of
    /// the rectangle is opaque (no margin is used then), which makes the copy faster still.
    /// <paramref name="alpha"/> fades the copy. <paramref name="wholePixels"/> copies the bitmap at the
    /// nearest whole pixel instead of painting it again for each new sub-pixel offset (for something
    /// moving that is drawn this way only while it moves).
    /// </summary>
    public void Draw(SKCanvas canvas, SKRect rect, float margin, object key, Action<SKCanvas> paint, bool opaque = false, byte alpha = 255, bool wholePixels = false)
    {
        if (rect.Width <= 0 || rect.Height <= 0) return;
        var m = canvas.TotalMatrix;
        var scale = MathF.Sqrt(m.ScaleX * m.ScaleX + m.SkewY * m.SkewY);
        // Steps of 1/32 keep a press or a tween from rebuilding every frame for nothing visible.
        scale = MathF.Max(1f / 32, MathF.Round(scale * 32) / 32);
        if (opaque) margin = 0;
        // Unrotated at the bitmap's own scale the bitmap is copied pixel for pixel at a whole-pixel
        // position (the CPU rasteriser's fast path); the drawing inside it keeps the sub-pixel offset
        // it would have had (to a sixteenth of a pixel), so cached text looks like text drawn directly.
        var straight = m.SkewX == 0 && m.SkewY == 0 && m.Persp0 == 0 && m.Persp1 == 0 && m.ScaleX > 0 && m.ScaleY > 0
            && MathF.Abs(m.ScaleX - scale) < 0.02f && MathF.Abs(m.ScaleY - scale) < 0.02f;
        var topLeft = m.MapPoint(rect.Left - margin, rect.Top - margin);
        // The bitmap's corner snapped to a sixteenth of a pixel: a whole-pixel part (where it is copied) and the rest.
        var snapped = new SKPoint(MathF.Round(topLeft.X * 16) / 16, MathF.Round(topLeft.Y * 16) / 16);
        var whole = wholePixels ? new SKPoint(MathF.Round(topLeft.X), MathF.Round(topLeft.Y)) : new SKPoint(MathF.Floor(snapped.X), MathF.Floor(snapped.Y));
        var frac = straight && !wholePixels ? snapped - whole : SKPoint.Empty;
        var pw = (int)MathF.Ceiling((rect.Width + 2 * margin) * scale + frac.X);
        var ph = (int)MathF.Ceiling((rect.Height + 2 * margin) * scale + frac.Y);
        if (pw * (long)ph > MaxPixels)
        {
            PaintFaded(canvas, paint, alpha);
            return;
        }
        if (m_Image == null || scale != m_Scale || frac != m_Frac || !Equals(key, m_Key) || m_Image.Width != pw || m_Image.Height != ph)
        {
            m_Image?.Dispose();
            m_Image = null;
            var info = new SKImageInfo(pw, ph, SKColorType.Rgba8888, opaque ? SKAlphaType.Opaque : SKAlphaType.Premul);
            using var surface = SKSurface.Create(info);
            if (surface == null)
            {
                PaintFaded(canvas, paint, alpha);
                return;
            }
            surface.Canvas.Clear(SKColors.Transparent);
            surface.Canvas.Translate(frac.X, frac.Y);
            surface.Canvas.Scale(scale);
            surface.Canvas.Translate(margin - rect.Left, margin - rect.Top);
            paint(surface.Canvas);
            m_Image = surface.Snapshot();
            m_Key = key;
            m_Scale = scale;
            m_Frac = frac;
            Renders++;
        }
        if (straight)
        {
            canvas.Save();
            canvas.ResetMatrix();
            if (alpha == 255) canvas.DrawImage(m_Image, whole.X, whole.Y);
            else
            {
                using var faded = new SKPaint { Color = SKColors.White.WithAlpha(alpha) };
                canvas.DrawImage(m_Image, whole.X, whole.Y, faded);
            }
            canvas.Restore();
            return;
        }
        var dest = SKRect.Create(rect.Left - margin, rect.Top - margin, pw / scale, ph / scale);
        using var p = new SKPaint { IsAntialias = !opaque, FilterQuality = SKFilterQuality.Low, Color = SKColors.White.WithAlpha(alpha) };
        canvas.DrawImage(m_Image, dest, p);
    }

    // Too large for a bitmap: drawn straight, through a layer when faded.
    private static void PaintFaded(SKCanvas canvas, Action<SKCanvas> paint, byte alpha)
    {
        if (alpha == 255)
        {
            paint(canvas);
            return;
        }
        using var faded = new SKPaint { Color = SKColors.White.WithAlpha(alpha) };
        var saved = canvas.SaveLayer(faded);
        paint(canvas);
        canvas.RestoreToCount(saved);
    }

    /// <summary>
    /// The device pixels a <see cref="Draw"/> copying at whole pixels covers under
    /// <paramref name="matrix"/>: a bitmap painted at the rounded scale and copied pixel for pixel
    /// reaches a little past the rectangle mapped at the exact scale.
    /// </summary>
    internal static SKRect Covered(SKMatrix matrix, SKRect rect)
    {
        var mapped = matrix.MapRect(rect);
        var scale = MathF.Sqrt(matrix.ScaleX * matrix.ScaleX + matrix.SkewY * matrix.SkewY);
        scale = MathF.Max(1f / 32, MathF.Round(scale * 32) / 32);
        if (matrix.SkewX != 0 || matrix.SkewY != 0) return mapped;
        var topLeft = matrix.MapPoint(rect.Left, rect.Top);
        var left = MathF.Round(topLeft.X);
        var top = MathF.Round(topLeft.Y);
        mapped.Union(new SKRect(left, top, left + MathF.Ceiling(rect.Width * scale), top + MathF.Ceiling(rect.Height * scale)));
        return mapped;
    }

    /// <summary>Forgets the bitmap; the next draw paints again.</summary>
    public void Invalidate()
    {
        m_Image?.Dispose();
        m_Image = null;
        m_Key = null;
    }

    public void Dispose() => Invalidate();
}
