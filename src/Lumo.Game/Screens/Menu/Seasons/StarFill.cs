using Lumo.Engine.Drawing;
using Lumo.Engine.UI;
using Lumo.Game.Screens.Ui;
using SkiaSharp;

namespace Lumo.Game.Screens.Menu.Seasons;

/// <summary>A progress star filled from left to right by <see cref="FillAmount"/> (0 empty … 1 full).</summary>
public sealed class StarFill : View
{
    public StarFill(string? name = null) : base(name ?? "Star") { }

    public float FillAmount { get; set; }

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

    protected override void OnDraw(SKCanvas canvas)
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
}
