using Lumo.Engine.Drawing;
using Lumo.Engine.UI;
using SkiaSharp;

namespace Lumo.Game.Screens.Ui;

/// <summary>
/// A rounded bar whose fill grows from its right edge, as Persian reads. The fill is a capsule cut to
/// the inside of the bar, so a small share stays small (a sliver at the right end) instead of growing
/// to a full round cap. The bar is kept as a bitmap and painted again only when its share, size or
/// pixel scale changes; its label, if any, is a child drawn on top.
/// </summary>
[RepaintTracked]
public sealed class ProgressBar : View, IDisposable
{
    private readonly RasterCache m_Cache = new();

    public ProgressBar(string name, Fill fill, SKColor track, float inset = 0, SKColor? border = null, float borderWidth = 0) : base(name)
    {
        FillStyle = fill;
        Track = track;
        Inset = inset;
        Border = border ?? SKColors.Transparent;
        BorderWidth = borderWidth;
        HitTestEnabled = false;
    }

    public Fill FillStyle { get; }
    public SKColor Track { get; }

    /// <summary>The room between the bar's outline and its fill.</summary>
    public float Inset { get; }

    public SKColor Border { get; }
    public float BorderWidth { get; }

    /// <summary>The share filled, 0 … 1 (anything else is clamped; not a number counts as 0).</summary>
    public float Fraction
    {
        get;
        set => SetPaint(ref field, float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f));
    }

    /// <summary>Times the bar was painted into its bitmap (tests check that an unchanged bar is only copied).</summary>
    public int Renders => m_Cache.Renders;

    // The bar only copies its bitmap.
    protected override bool DefaultClipExact => true;

    /// <summary>The area inside the bar that a full fill covers.</summary>
    public SKRect InnerRect
    {
        get
        {
            var b = Bounds;
            b.Inflate(-Inset, -Inset);
            return b;
        }
    }

    /// <summary>
    /// The part of <paramref name="inner"/> a fill of <paramref name="fraction"/> covers, from the right edge:
    /// its width is exactly that share of the inner width.
    /// </summary>
    public static SKRect FilledRect(SKRect inner, float fraction) =>
        new(inner.Right - inner.Width * Math.Clamp(fraction, 0f, 1f), inner.Top, inner.Right, inner.Bottom);

    protected override void OnDraw(SKCanvas canvas)
    {
        var b = Bounds;
        m_Cache.Draw(canvas, b, MathF.Ceiling(BorderWidth) + 1, (b.Width, b.Height, Fraction), Paint);
    }

    private void Paint(SKCanvas canvas)
    {
        var b = Bounds;
        Shapes.RoundRect(canvas, b, b.Height / 2, Track);
        var inner = InnerRect;
        var filled = FilledRect(inner, Fraction);
        if (filled.Width > 0 && inner.Height > 0)
        {
            var r = inner.Height / 2;
            canvas.Save();
            using (var clip = new SKPath())
            {
                clip.AddRoundRect(inner, r, r);
                canvas.ClipPath(clip, SKClipOperation.Intersect, antialias: true);
            }
            // A capsule at least as long as the bar is high, its round left end where the fill ends;
            // past the bar's right end it is cut off by the clip.
            var cap = new SKRect(filled.Left, inner.Top, Math.Max(inner.Right, filled.Left + inner.Height), inner.Bottom);
            Shapes.RoundRect(canvas, cap, r, FillStyle);
            canvas.Restore();
        }
        if (BorderWidth > 0 && Border.Alpha > 0) Shapes.StrokeRoundRect(canvas, b, b.Height / 2, Border, BorderWidth);
    }

    public void Dispose() => m_Cache.Dispose();
}
