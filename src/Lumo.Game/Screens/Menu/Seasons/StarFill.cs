using Lumo.Engine.Drawing;
using Lumo.Engine.UI;
using Lumo.Game.Screens.Ui;
using SkiaSharp;

namespace Lumo.Game.Screens.Menu.Seasons;

/// <summary>
/// A progress star filled from left to right by <see cref="FillAmount"/> (0 empty … 1 full); a season's
/// stars stand left to right and fill in that order. The star is kept as a bitmap and painted again
/// only when its fill, size or pixel scale changes.
/// </summary>
[RepaintTracked]
public sealed class StarFill : View, IDisposable
{
    private readonly RasterCache m_Cache = new();

    public StarFill(string? name = null) : base(name ?? "Star") { }

    public float FillAmount
    {
        get;
        set => SetPaint(ref field, float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f));
    }

    /// <summary>
    /// Spreads <paramref name="amount"/> over the stars in order: each takes clamp(amount ÷ (1/n), 0, 1),
    /// then 1/n is taken off the amount. Three stars at 50%: full, half, empty.
    /// </summary>
    public static void SetStartFill(IReadOnlyList<StarFill> stars, float amount)
    {
        var n = stars.Count;
        if (n == 0) return;
        var part = 1f / n;
        foreach (var star in stars)
        {
            star.FillAmount = Math.Clamp(amount / part, 0f, 1f);
            amount -= part;
        }
    }

    // The star only copies its bitmap.
    protected override bool DefaultClipExact => true;

    protected override void OnDraw(SKCanvas canvas)
    {
        var b = Bounds;
        m_Cache.Draw(canvas, b, 4, (b.Width, b.Height, FillAmount), Paint);
    }

    private void Paint(SKCanvas canvas)
    {
        var r = Math.Min(Width, Height) / 2;
        var c = new SKPoint(Width / 2, Height / 2 + r * 0.06f);
        using var path = Shapes.StarPath(c, r, r * 0.48f);
        Shapes.FillPath(canvas, path, new SKColor(0x00, 0x00, 0x00, 0x38));
        if (FillAmount > 0)
        {
            canvas.Save();
            canvas.ClipRect(new SKRect(c.X - r, 0, c.X - r + 2 * r * FillAmount, Height));
            Shapes.FillPath(canvas, path, Fill.Linear(new SKColor(0xFF, 0xE6, 0x6A), Theme.GoldDark));
            canvas.Restore();
        }
        Shapes.StrokePath(canvas, path, FillAmount > 0 ? new SKColor(0xB0, 0x6A, 0x00) : new SKColor(0xFF, 0xFF, 0xFF, 0x70), Math.Max(1.5f, r * 0.08f));
    }

    public void Dispose() => m_Cache.Dispose();
}
