using SkiaSharp;

namespace Lumo.Game.Screens.Game;

/// <summary>
/// Keeps a costly, unchanging painting (the sky with its glows, the wheel's disc) as pixels at the size
/// it is drawn on screen, and blits it each frame; it is painted again only when that size changes.
/// </summary>
public sealed class CachedPainting : IDisposable
{
    private readonly Action<SKCanvas, SKRect> m_Painter;
    private SKImage? m_Image;
    private int m_Width, m_Height;

    public CachedPainting(Action<SKCanvas, SKRect> painter) => m_Painter = painter;

    /// <summary>Times the painting was rendered (tests check the cache).</summary>
    public int Renders { get; private set; }

    public void Draw(SKCanvas canvas, SKRect bounds)
    {
        if (bounds.Width <= 0 || bounds.Height <= 0) return;
        var m = canvas.TotalMatrix;
        var scale = MathF.Sqrt(m.ScaleX * m.ScaleX + m.SkewY * m.SkewY);
        var w = Math.Clamp((int)MathF.Ceiling(bounds.Width * scale), 1, 8192);
        var h = Math.Clamp((int)MathF.Ceiling(bounds.Height * scale), 1, 8192);
        if (m_Image == null || w != m_Width || h != m_Height)
        {
            m_Image?.Dispose();
            using var surface = SKSurface.Create(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
            if (surface == null)
            {
                m_Painter(canvas, bounds);
                return;
            }
            surface.Canvas.Clear(SKColors.Transparent);
            surface.Canvas.Scale(w / bounds.Width, h / bounds.Height);
            surface.Canvas.Translate(-bounds.Left, -bounds.Top);
            m_Painter(surface.Canvas, bounds);
            m_Image = surface.Snapshot();
            (m_Width, m_Height) = (w, h);
            Renders++;
        }
        if (m.SkewX == 0 && m.SkewY == 0 && m.Persp0 == 0 && m.Persp1 == 0 && m.ScaleX > 0 && MathF.Abs(m.ScaleX - m.ScaleY) < 1e-3f)
        {
            // Unturned, the pixels are copied as they are at the nearest whole pixel (the fast copy).
            var corner = m.MapPoint(bounds.Left, bounds.Top);
            canvas.Save();
            canvas.ResetMatrix();
            canvas.DrawImage(m_Image, MathF.Round(corner.X), MathF.Round(corner.Y));
            canvas.Restore();
            return;
        }
        // Drawn at the size it was painted for, so plain bilinear sampling is enough.
        using var paint = new SKPaint { FilterQuality = SKFilterQuality.Low };
        canvas.DrawImage(m_Image, bounds, paint);
    }

    public void Dispose()
    {
        m_Image?.Dispose();
        m_Image = null;
    }
}
