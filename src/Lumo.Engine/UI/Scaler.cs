using System.Numerics;

namespace Lumo.Engine.UI;

public enum ScaleMode
{
    /// <summary>Blends between matching the width and matching the height by <see cref="Scaler.MatchWidthOrHeight"/>.</summary>
    MatchWidthOrHeight,
    /// <summary>The smaller ratio: the whole reference area always fits.</summary>
    Expand,
    /// <summary>The larger ratio: the reference area always covers the screen.</summary>
    Shrink,
}

/// <summary>
/// Maps the screen's pixels to the layout's logical units. The layout is designed for
/// <see cref="ReferenceWidth"/> × <see cref="ReferenceHeight"/>; a screen taller than
/// <see cref="DesiredAspect"/> (height ÷ width) is scaled as if it were only that tall, so very tall
/// screens get the layout of a 1.7877778 screen plus extra room.
/// </summary>
public sealed class Scaler
{
    public const float DesiredAspect = 1.7877778f;
    private const float kLogBase = 2f;

    public float ReferenceWidth { get; set; } = 540;
    public float ReferenceHeight { get; set; } = 960;
    public ScaleMode Mode { get; set; } = ScaleMode.Expand;

    /// <summary>0 matches the width, 1 the height (in <see cref="ScaleMode.MatchWidthOrHeight"/>).</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>The screen size the scale is computed from: the pixel size with the height capped at width × <see cref="DesiredAspect"/>.</summary>
    public static Vector2 EffectiveScreenSize(float pixelWidth, float pixelHeight)
    {
        var height = pixelWidth > 0 && pixelHeight / pixelWidth > DesiredAspect ? pixelWidth * DesiredAspect : pixelHeight;
        return new Vector2(pixelWidth, height);
    }

    /// <summary>Pixels per logical unit for a screen of this pixel size.</summary>
    public float ScaleFactor(float pixelWidth, float pixelHeight)
    {
        if (!(pixelWidth > 0) || !(pixelHeight > 0) || !(ReferenceWidth > 0) || !(ReferenceHeight > 0)) return 1f;
        var screen = EffectiveScreenSize(pixelWidth, pixelHeight);
        var rx = screen.X / ReferenceWidth;
        var ry = screen.Y / ReferenceHeight;
        switch (Mode)
        {
            case ScaleMode.Expand: return Math.Min(rx, ry);
            case ScaleMode.Shrink: return Math.Max(rx, ry);
            default:
                var match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
                var logW = MathF.Log(rx, kLogBase);
                var logH = MathF.Log(ry, kLogBase);
                return MathF.Pow(kLogBase, logW + (logH - logW) * match);
        }
    }
}
