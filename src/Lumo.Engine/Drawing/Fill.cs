using SkiaSharp;

namespace Lumo.Engine.Drawing;

/// <summary>
/// How a shape is filled: one colour, a linear gradient (top to bottom unless given an angle)
/// or a radial one. Gradient geometry is relative to the shape's bounds, so one fill serves any size.
/// </summary>
public sealed class Fill
{
    private enum Kind { Solid, Linear, Radial }

    private readonly Kind m_Kind;
    private readonly SKColor[] m_Colors;
    private readonly float[]? m_Stops;
    private readonly float m_Angle;
    private readonly SKPoint m_Center;
    private readonly float m_Radius;

    private Fill(Kind kind, SKColor[] colors, float[]? stops, float angle = 0, SKPoint center = default, float radius = 0)
    {
        if (colors.Length == 0) throw new ArgumentException("a fill needs at least one colour", nameof(colors));
        if (stops != null && stops.Length != colors.Length) throw new ArgumentException("one stop per colour", nameof(stops));
        m_Kind = kind;
        m_Colors = colors;
        m_Stops = stops;
        m_Angle = angle;
        m_Center = center;
        m_Radius = radius;
    }

    public static Fill Solid(SKColor color) => new(Kind.Solid, new[] { color }, null);

    /// <summary>A linear gradient across the bounds; angle 90 runs top to bottom, 0 left to right.</summary>
    public static Fill Linear(SKColor from, SKColor to, float angleDegrees = 90) => new(Kind.Linear, new[] { from, to }, null, angleDegrees);

    public static Fill Linear(SKColor[] colors, float[]? stops = null, float angleDegrees = 90) => new(Kind.Linear, colors, stops, angleDegrees);

    /// <summary>A radial gradient from the centre (relative to the bounds, 0.5/0.5 = middle) out to radius × the larger half side.</summary>
    public static Fill Radial(SKColor inner, SKColor outer, float centerX = 0.5f, float centerY = 0.5f, float radius = 1f) =>
        new(Kind.Radial, new[] { inner, outer }, null, 0, new SKPoint(centerX, centerY), radius);

    public static Fill Radial(SKColor[] colors, float[]? stops, float centerX = 0.5f, float centerY = 0.5f, float radius = 1f) =>
        new(Kind.Radial, colors, stops, 0, new SKPoint(centerX, centerY), radius);

    public static implicit operator Fill(SKColor color) => Solid(color);

    /// <summary>True for gradients (costly to fill on the CPU, worth caching).</summary>
    public bool IsGradient => m_Kind != Kind.Solid;

    /// <summary>True when every colour is fully opaque.</summary>
    public bool IsOpaque => m_Colors.All(c => c.Alpha == 255);

    /// <summary>The first colour (a solid fill's colour).</summary>
    public SKColor Color => m_Colors[0];

    /// <summary>A new antialiased fill paint for <paramref name="bounds"/>; the caller disposes it.</summary>
    public SKPaint CreatePaint(SKRect bounds, float opacity = 1f)
    {
        var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill };
        var colors = opacity >= 1f ? m_Colors : Array.ConvertAll(m_Colors, c => c.WithAlpha((byte)(c.Alpha * Math.Clamp(opacity, 0f, 1f))));
        switch (m_Kind)
        {
            case Kind.Solid:
                paint.Color = colors[0];
                break;
            case Kind.Linear:
            {
                var rad = m_Angle * MathF.PI / 180f;
                var dx = MathF.Cos(rad) * bounds.Width / 2;
                var dy = MathF.Sin(rad) * bounds.Height / 2;
                var c = new SKPoint(bounds.MidX, bounds.MidY);
                paint.Shader = SKShader.CreateLinearGradient(new SKPoint(c.X - dx, c.Y - dy), new SKPoint(c.X + dx, c.Y + dy), colors, m_Stops, SKShaderTileMode.Clamp);
                break;
            }
            case Kind.Radial:
            {
                var center = new SKPoint(bounds.Left + bounds.Width * m_Center.X, bounds.Top + bounds.Height * m_Center.Y);
                var radius = Math.Max(0.001f, m_Radius * Math.Max(bounds.Width, bounds.Height) / 2);
                paint.Shader = SKShader.CreateRadialGradient(center, radius, colors, m_Stops, SKShaderTileMode.Clamp);
                break;
            }
        }
        return paint;
    }
}
