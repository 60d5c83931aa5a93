using SkiaSharp;

namespace Lumo.Engine.Drawing;

/// <summary>
/// A round glow (<see cref="Shapes.Glow"/>) that pulses in size and strength, drawn from one bitmap:
/// the glow is painted once at its largest radius in its colour at full strength, then each frame
/// copied scaled down to the radius asked for and faded to the colour's alpha. A radial gradient
/// costs about a millisecond per frame on the CPU at a large size; the scaled copy a fraction.
/// The bitmap is painted again when the pixel scale, the largest radius or the colour changes.
/// </summary>
public sealed class GlowCache : IDisposable
{
    private const int MaxSide = 2048;
    private SKImage? m_Image;
    private float m_Scale, m_MaxRadius;
    private SKColor m_Color;

    /// <summary>Times the bitmap was (re)painted (tests).</summary>
    public int Renders { get; private set; }

    /// <summary>
    /// Draws a glow of <paramref name="radius"/> (up to <paramref name="maxRadius"/>) around
    /// <paramref name="center"/> in <paramref name="color"/>, whose alpha is the glow's strength.
    /// </summary>
    public void Draw(SKCanvas canvas, SKPoint center, float radius, float maxRadius, SKColor color)
    {
        if (radius <= 0 || maxRadius <= 0 || color.Alpha == 0) return;
        radius = MathF.Min(radius, maxRadius);
        var m = canvas.TotalMatrix;
        var scale = MathF.Sqrt(m.ScaleX * m.ScaleX + m.SkewY * m.SkewY);
        scale = MathF.Max(1f / 32, MathF.Round(scale * 32) / 32);
        var side = (int)MathF.Ceiling(2 * maxRadius * scale);
        if (side > MaxSide)
        {
            Shapes.Glow(canvas, center, radius, color);
            return;
        }
        var full = color.WithAlpha(255);
        if (m_Image == null || scale != m_Scale || maxRadius != m_MaxRadius || full != m_Color)
        {
            m_Image?.Dispose();
            m_Image = null;
            using var surface = SKSurface.Create(new SKImageInfo(side, side, SKColorType.Rgba8888, SKAlphaType.Premul));
            if (surface == null)
            {
                Shapes.Glow(canvas, center, radius, color);
                return;
            }
            surface.Canvas.Clear(SKColors.Transparent);
            surface.Canvas.Scale(side / (2 * maxRadius));
            Shapes.Glow(surface.Canvas, new SKPoint(maxRadius, maxRadius), maxRadius, full);
            m_Image = surface.Snapshot();
            m_Scale = scale;
            m_MaxRadius = maxRadius;
            m_Color = full;
            Renders++;
        }
        // Nearest-pixel sampling: the glow is smooth, so the copy stays within a few levels of a filtered one at a fraction of its cost.
        using var paint = new SKPaint { FilterQuality = SKFilterQuality.None, Color = SKColors.White.WithAlpha(color.Alpha) };
        canvas.DrawImage(m_Image, new SKRect(center.X - radius, center.Y - radius, center.X + radius, center.Y + radius), paint);
    }

    public void Dispose()
    {
        m_Image?.Dispose();
        m_Image = null;
    }
}
