/*
 * Paints two vector pictures straight onto a canvas, each scaled to the rectangle it is given. The
 * menu scene and the main menu hand the two draw methods to CachedArt as callbacks. Both work back
 * to front, so the order of calls decides what covers what. The sky keeps no state between calls,
 * while the wheel reuses static text layouts that it adjusts on every paint.
 */
using Lumo.Engine.Drawing;
using Lumo.Engine.Text;
using Lumo.Game.Screens.Ui;
using SkiaSharp;

namespace Lumo.Game.Screens.Menu;

/// <summary>The drawn art of the menu: the night sky with its stars and hills, the letter wheel of the logo.</summary>
public static class MenuArt
{
    /// <summary>The sky: a deep gradient, scattered twinkling stars, a glow and two soft hills.</summary>
    public static void DrawSky(SKCanvas canvas, SKRect b)
    {
        Shapes.RoundRect(canvas, b, 0, Theme.Sky);
        Shapes.Glow(canvas, new SKPoint(b.MidX, b.Height * 0.32f), b.Width * 0.75f, new SKColor(0x9A, 0x6C, 0xFF, 0x50));
        using var star = new SKPaint { IsAntialias = true };
        // The fixed seed restarts the sequence on every call, so a repaint puts the same stars in
        // the same places.
        var seed = 12345u;
        for (var i = 0; i < 70; i++)
        {
            seed = seed * 1664525u + 1013904223u;
            // The shift skips the low bits, which repeat quickly in this kind of generator. The
            // integer remainder comes before the float division, giving steps from 0 to 0.999.
            var x = b.Left + (seed >> 8) % 1000 / 1000f * b.Width;
            seed = seed * 1664525u + 1013904223u;
            var y = b.Top + (seed >> 8) % 1000 / 1000f * b.Height * 0.7f;
            // Gives a radius of 0.8, 1.5 or 2.2; the alpha below runs from 90 to 229, so the byte
            // cast cannot overflow.
            var r = 0.8f + (seed >> 4) % 3 * 0.7f;
            star.Color = SKColors.White.WithAlpha((byte)(90 + (seed >> 12) % 140));
            canvas.DrawCircle(x, y, r, star);
        }
        using (var back = new SKPath())
        {
            back.MoveTo(b.Left, b.Bottom);
            back.LineTo(b.Left, b.Height * 0.8f);
            back.CubicTo(b.Width * 0.3f, b.Height * 0.72f, b.Width * 0.55f, b.Height * 0.86f, b.Right, b.Height * 0.76f);
            back.LineTo(b.Right, b.Bottom);
            back.Close();
            Shapes.FillPath(canvas, back, Fill.Linear(new SKColor(0x3A, 0x2E, 0x8A, 0xB0), new SKColor(0x1A, 0x16, 0x50, 0xE0)));
        }
        using var front = new SKPath();
        front.MoveTo(b.Left, b.Bottom);
        front.LineTo(b.Left, b.Height * 0.9f);
        front.CubicTo(b.Width * 0.35f, b.Height * 0.84f, b.Width * 0.7f, b.Height * 0.95f, b.Right, b.Height * 0.87f);
        front.LineTo(b.Right, b.Bottom);
        front.Close();
        Shapes.FillPath(canvas, front, Fill.Linear(new SKColor(0x24, 0x1C, 0x66), new SKColor(0x10, 0x0C, 0x38)));
    }

    private static readonly string[] s_WheelLetters = { "ل", "و", "م", "ک", "ا" };
    /// <summary>
    /// Must stay below s_WheelLetters: static initialisers run in textual order, and Select would
    /// throw on a null array.
    /// </summary>
    private static readonly TextLayout[] s_Letters = s_WheelLetters.Select(l => new TextLayout { Text = l, FontSize = 40, Weight = (int)FontWeight.Bold, Color = Theme.Ink, Align = TextAlign.Center }).ToArray();

    /// <summary>A letter wheel like the game's: a glowing disc with letters around it joined by a line.</summary>
    public static void DrawWheel(SKCanvas canvas, SKRect b)
    {
        var c = new SKPoint(b.MidX, b.MidY);
        // The glow reaches 1.25 radii out; the wheel leaves it room inside the art's box.
        var r = Math.Min(b.Width, b.Height) / 2 / 1.27f;
        Shapes.Glow(canvas, c, r * 1.25f, new SKColor(0xFF, 0xD0, 0x70, 0x50));
        Shapes.Circle(canvas, c, r, Fill.Radial(new SKColor(0xFF, 0xFF, 0xFF, 0x60), new SKColor(0xFF, 0xFF, 0xFF, 0x18)));
        Shapes.StrokeCircle(canvas, c, r, SKColors.White.WithAlpha(90), 3);
        var points = new SKPoint[s_Letters.Length];
        for (var i = 0; i < points.Length; i++)
        {
            // Starts at the top and, as y grows downwards, goes clockwise: five letters give -90,
            // -18, 54, 126 and 198 degrees.
            var a = -MathF.PI / 2 + i * 2 * MathF.PI / points.Length;
            points[i] = new SKPoint(c.X + MathF.Cos(a) * r * 0.64f, c.Y + MathF.Sin(a) * r * 0.64f);
        }
        // The word being traced: three letters joined.
        using (var trace = new SKPath())
        {
            // Needs at least three letters, and these indices must match the lit test below. Drawn
            // before the tiles so that they cover its ends and corner.
            trace.MoveTo(points[0]);
            trace.LineTo(points[1]);
            trace.LineTo(points[2]);
            Shapes.StrokePath(canvas, trace, new SKColor(0xFF, 0x9A, 0x3A, 0xE0), 12);
        }
        // Letter discs reach 0.64r + 0.3r = 0.94r, just inside the wheel's rim.
        var tile = r * 0.3f;
        for (var i = 0; i < points.Length; i++)
        {
            var lit = i < 3;
            Shapes.Circle(canvas, new SKPoint(points[i].X, points[i].Y + 4), tile, SKColors.Black.WithAlpha(60));
            Shapes.Circle(canvas, points[i], tile, lit ? Fill.Linear(new SKColor(0xFF, 0xC0, 0x5A), new SKColor(0xF0, 0x7A, 0x22)) : Fill.Linear(SKColors.White, new SKColor(0xEE, 0xE4, 0xFF)));
            var layout = s_Letters[i];
            // Set the size before MeasuredHeight is read for vertical centring. The width of two
            // radii, painted from one radius left of the point, centres the letter horizontally.
            layout.FontSize = tile * 1.15f;
            layout.Color = lit ? SKColors.White : Theme.Ink;
            layout.MaxWidth = tile * 2;
            layout.Paint(canvas, new SKPoint(points[i].X - tile, points[i].Y - layout.MeasuredHeight / 2));
        }
    }
}
