using System.Numerics;
using Lumo.Engine.Drawing;
using SkiaSharp;

namespace Lumo.Engine.UI;

/// <summary>
/// A rounded rectangle drawn in code: a fill (colour or gradient), an optional border and an
/// optional soft drop shadow. The building block of cards, windows, tiles and button faces.
/// </summary>
public class Panel : View
{
    public Panel(Fill? fill = null, float cornerRadius = 0, string? name = null) : base(name)
    {
        Fill = fill;
        CornerRadius = cornerRadius;
    }

    public Fill? Fill { get; set; }
    public float CornerRadius { get; set; }
    public SKColor BorderColor { get; set; } = SKColors.Transparent;
    public float BorderWidth { get; set; }

    /// <summary>Shadow colour; transparent = none.</summary>
    public SKColor ShadowColor { get; set; } = SKColors.Transparent;
    public float ShadowBlur { get; set; } = 8;
    public Vector2 ShadowOffset { get; set; } = new(0, 4);

    protected internal override void OnDraw(SKCanvas canvas) => DrawFace(canvas, Bounds);

    /// <summary>Draws the shadow, fill and border into <paramref name="rect"/>.</summary>
    protected void DrawFace(SKCanvas canvas, SKRect rect)
    {
        var r = Math.Min(CornerRadius, Math.Min(rect.Width, rect.Height) / 2);
        if (ShadowColor.Alpha > 0) Shapes.Shadow(canvas, rect, r, ShadowColor, ShadowBlur, ShadowOffset.X, ShadowOffset.Y);
        if (Fill != null) Shapes.RoundRect(canvas, rect, r, Fill);
        if (BorderWidth > 0 && BorderColor.Alpha > 0)
        {
            var inset = rect;
            inset.Inflate(-BorderWidth / 2, -BorderWidth / 2);
            Shapes.StrokeRoundRect(canvas, inset, Math.Max(0, r - BorderWidth / 2), BorderColor, BorderWidth);
        }
    }
}

/// <summary>A view that clips its children to its (rounded) rectangle: drawing and touches alike.</summary>
public class Mask : View
{
    public Mask(float cornerRadius = 0, string? name = null) : base(name)
    {
        ClipChildren = true;
        ClipCornerRadius = cornerRadius;
    }
}

/// <summary>Draws whatever the given painter draws into the view's rectangle (code-drawn art: chests, stars, avatars).</summary>
public class Drawn : View
{
    public Drawn(Action<SKCanvas, SKRect>? painter = null, string? name = null) : base(name) => Painter = painter;

    /// <summary>Called with the canvas (in the view's coordinates) and the view's bounds.</summary>
    public Action<SKCanvas, SKRect>? Painter { get; set; }

    protected internal override void OnDraw(SKCanvas canvas) => Painter?.Invoke(canvas, Bounds);
}

/// <summary>One of the code-drawn <see cref="Icons"/> by name, in a colour.</summary>
public class IconView : View
{
    public IconView(string icon, SKColor? color = null, string? name = null) : base(name ?? "Icon:" + icon)
    {
        Icon = icon;
        Color = color ?? SKColors.White;
    }

    public string Icon { get; set; }
    public SKColor Color { get; set; }

    protected internal override void OnDraw(SKCanvas canvas) => Icons.Draw(canvas, Icon, Bounds, Color);
}
