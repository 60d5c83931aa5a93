/*
 * Draws simple shapes onto a caller's canvas, each drawing call making its own paint and disposing
 * of it before it returns. Filled shapes and paths ask their Fill for a paint made for the shape's
 * bounds, while outlines share the settings in StrokePaint. Star builds its outline with StarPath
 * and hands it to FillPath. Nothing is kept between calls, but the path from StarPath and the
 * paint from StrokePaint belong to whoever asked for them, who must dispose of them.
 */
using SkiaSharp;

namespace Lumo.Engine.Drawing;

/// <summary>
/// The small vector-drawing toolkit the screens draw with: rounded rectangles, circles, stars,
/// strokes, soft shadows and glows, all antialiased.
/// </summary>
public static class Shapes
{
    public static void RoundRect(SKCanvas canvas, SKRect rect, float radius, Fill fill)
    {
        using var paint = fill.CreatePaint(rect);
        canvas.DrawRoundRect(rect, radius, radius, paint);
    }

    public static void StrokeRoundRect(SKCanvas canvas, SKRect rect, float radius, SKColor color, float width)
    {
        using var paint = StrokePaint(color, width);
        // The stroke is centred on the rectangle's edge, so a width of 4 reaches 2 outside it.
        canvas.DrawRoundRect(rect, radius, radius, paint);
    }

    public static void Circle(SKCanvas canvas, SKPoint center, float radius, Fill fill)
    {
        using var paint = fill.CreatePaint(new SKRect(center.X - radius, center.Y - radius, center.X + radius, center.Y + radius));
        canvas.DrawCircle(center, radius, paint);
    }

    public static void StrokeCircle(SKCanvas canvas, SKPoint center, float radius, SKColor color, float width)
    {
        using var paint = StrokePaint(color, width);
        canvas.DrawCircle(center, radius, paint);
    }

    public static void Line(SKCanvas canvas, SKPoint from, SKPoint to, SKColor color, float width, bool roundCaps = true)
    {
        // Round caps lengthen the line by half its width at both ends; butt caps stop exactly at
        // the points.
        using var paint = StrokePaint(color, width, roundCaps);
        canvas.DrawLine(from, to, paint);
    }

    public static void FillPath(SKCanvas canvas, SKPath path, Fill fill)
    {
        // On a curved path these bounds also cover the control points, so they can be larger than
        // the visible shape.
        using var paint = fill.CreatePaint(path.Bounds);
        canvas.DrawPath(path, paint);
    }

    public static void StrokePath(SKCanvas canvas, SKPath path, SKColor color, float width, bool roundCaps = true)
    {
        using var paint = StrokePaint(color, width, roundCaps);
        canvas.DrawPath(path, paint);
    }

    /// <summary>A star with <paramref name="points"/> points, pointing up.</summary>
    public static SKPath StarPath(SKPoint center, float outerRadius, float innerRadius, int points = 5)
    {
        // Fewer than 3 points would enclose no proper star, and 0 would divide by zero in the
        // angle below.
        points = Math.Max(3, points);
        var path = new SKPath();
        for (var i = 0; i < points * 2; i++)
        {
            var r = i % 2 == 0 ? outerRadius : innerRadius;
            // Y grows downwards, so -90° is straight up. Five points make ten corners 36° apart: a
            // tip at -90°, an inner corner at -54°, and so on.
            var a = -MathF.PI / 2 + i * MathF.PI / points;
            var p = new SKPoint(center.X + r * MathF.Cos(a), center.Y + r * MathF.Sin(a));
            if (i == 0) path.MoveTo(p); else path.LineTo(p);
        }
        path.Close();
        return path;
    }

    public static void Star(SKCanvas canvas, SKPoint center, float outerRadius, Fill fill, float innerRatio = 0.45f, int points = 5)
    {
        using var path = StarPath(center, outerRadius, outerRadius * innerRatio, points);
        FillPath(canvas, path, fill);
    }

    /// <summary>A soft drop shadow under a rounded rectangle.</summary>
    public static void Shadow(SKCanvas canvas, SKRect rect, float radius, SKColor color, float blur, float offsetX = 0, float offsetY = 4)
    {
        // The blur's sigma is half of blur, so 12 gives 6; zero or less leaves a hard-edged shape.
        using var paint = new SKPaint
        {
            IsAntialias = true,
            Color = color,
            MaskFilter = blur > 0 ? SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur / 2) : null,
        };
        var r = rect;
        r.Offset(offsetX, offsetY);
        canvas.DrawRoundRect(r, radius, radius, paint);
    }

    /// <summary>A round glow fading from <paramref name="color"/> at the centre to nothing at <paramref name="radius"/>.</summary>
    public static void Glow(SKCanvas canvas, SKPoint center, float radius, SKColor color)
    {
        if (radius <= 0) return;
        // The outer stop keeps the colour's red, green and blue and drops only alpha, so the fade
        // doesn't darken towards black.
        using var paint = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(center, radius, new[] { color, color.WithAlpha(0) }, null, SKShaderTileMode.Clamp),
        };
        canvas.DrawCircle(center, radius, paint);
    }

    /// <summary>
    /// Without round caps the joins become mitred too, giving sharp corners.
    /// </summary>
    public static SKPaint StrokePaint(SKColor color, float width, bool roundCaps = true) => new()
    {
        IsAntialias = true,
        Style = SKPaintStyle.Stroke,
        Color = color,
        StrokeWidth = width,
        StrokeCap = roundCaps ? SKStrokeCap.Round : SKStrokeCap.Butt,
        StrokeJoin = roundCaps ? SKStrokeJoin.Round : SKStrokeJoin.Miter,
    };

    /// <summary>Blends two colours channel by channel (alpha included).</summary>
    public static SKColor Lerp(SKColor from, SKColor to, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        // The difference is an int, so falling channels work: 200 to 100 at 0.25 gives 175. Exact
        // halves round to the even number, so 2.5 becomes 2.
        static byte Mix(byte a, byte b, float t) => (byte)Math.Clamp((int)MathF.Round(a + (b - a) * t), 0, 255);
        return new SKColor(Mix(from.Red, to.Red, t), Mix(from.Green, to.Green, t), Mix(from.Blue, to.Blue, t), Mix(from.Alpha, to.Alpha, t));
    }
}
