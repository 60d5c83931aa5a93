using Lumo.Engine.UI;
using SkiaSharp;

namespace Lumo.Game.Screens.Ui;

/// <summary>
/// Static art drawn once into a bitmap at the screen's pixel density and then only copied each
/// frame (backgrounds, the logo's wheel): its painter runs again only when the view's size or the
/// screen's scale changes.
/// </summary>
[RepaintTracked]
public sealed class CachedArt : View
{
    private readonly Action<SKCanvas, SKRect> m_Painter;
    private SKImage? m_Image;
    private (int W, int H) m_ImageSize;

    public CachedArt(Action<SKCanvas, SKRect> painter, string? name = null) : base(name)
    {
        m_Painter = painter;
        HitTestEnabled = false;
    }

    /// <summary>Times the painter ran (a test checks the cache holds).</summary>
    public int PaintCount { get; private set; }

    // The painting is copied into the rectangle as a bitmap.
    protected override bool DefaultClipExact => true;

    public override SKRect PaintBounds => Grown(Bounds, 2);

    protected override void OnDraw(SKCanvas canvas)
    {
        if (Width <= 0 || Height <= 0) return;
        var scale = canvas.TotalMatrix.ScaleX;
        if (!(scale > 0)) scale = 1;
        var size = ((int)MathF.Ceiling(Width * scale), (int)MathF.Ceiling(Height * scale));
        if (m_Image == null || size != m_ImageSize)
        {
            m_Image?.Dispose();
            using var surface = SKSurface.Create(new SKImageInfo(size.Item1, size.Item2, SKColorType.Rgba8888, SKAlphaType.Premul));
            if (surface == null)
            {
                m_Painter(canvas, Bounds);
                return;
            }
            surface.Canvas.Clear(SKColors.Transparent);
            surface.Canvas.Scale(size.Item1 / Width, size.Item2 / Height);
            m_Painter(surface.Canvas, Bounds);
            PaintCount++;
            m_Image = surface.Snapshot();
            m_ImageSize = size;
        }
        using var paint = new SKPaint { FilterQuality = SKFilterQuality.Medium, IsAntialias = true };
        canvas.DrawImage(m_Image, Bounds, paint);
    }
}
