/*
 * Draws a translucent disc with a glow and rim through a cached painting; OnDraw, PaintBounds and
 * Paint all rely on the same margin, a tenth of the view's width.
 */
using Lumo.Engine.Drawing;
using Lumo.Engine.UI;
using SkiaSharp;

namespace Lumo.Game.Screens.Game;

/// <summary>The round backdrop of the letters.</summary>
[RepaintTracked]
internal sealed class WheelDisc : View
{
    private readonly CachedPainting m_Painting = new(Paint);

    public WheelDisc() : base("Wheel") => HitTestEnabled = false;

    public override SKRect PaintBounds => Grown(Bounds, Width * 0.1f + 2);

    protected override bool DefaultClipExact => true;

    protected override void OnDraw(SKCanvas canvas)
    {
        // The glow reaches beyond the disc: the cached picture covers it too.
        var pad = Width * 0.1f;
        m_Painting.Draw(canvas, new SKRect(-pad, -pad, Width + pad, Height + pad));
    }

    private static void Paint(SKCanvas canvas, SKRect area)
    {
        // Recovers OnDraw's margin from the padded width, which is 1.2 times the view's: 403.2 /
        // 1.2 * 0.1 = 33.6 for a 336-wide disc.
        var pad = area.Width / 1.2f * 0.1f;
        var w = area.Width - 2 * pad;
        var h = area.Height - 2 * pad;
        var c = new SKPoint(w / 2, h / 2);
        var r = Math.Min(w, h) / 2;
        // The glow's radius must stay within the margin: 193.2 against 201.6 at width 336.
        Shapes.Glow(canvas, c, r * 1.15f, GameTheme.Glow);
        Shapes.Circle(canvas, c, r, Fill.Radial(new SKColor(0xFF, 0xFF, 0xFF, 0x30), new SKColor(0xFF, 0xFF, 0xFF, 0x12)));
        Shapes.StrokeCircle(canvas, c, r - 2, GameTheme.WheelRim, 3);
    }
}
